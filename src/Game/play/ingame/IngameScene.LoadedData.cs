/*
 * Holds the mutable state of one play as plain public fields, with no logic of its own: the score
 * player and its helpers, the pattern's paths, and the pause, guest and popup flags. A new
 * instance resets all of them together to the defaults given here.
 */
using Kvw.Engine;
using VELMORAOSTRAFEL;

namespace Kvw.Play;

public partial class IngameScene
{
    /// <summary>What one play keeps, from the scene's opening to its close.</summary>
    public class LoadedData
    {
        public IngameSceneConfig? Config;
        public bool IsPaused;
        public bool IsStarted = true;
        /// <summary>
        /// Null until assigned, like the config and renderer below, whereas the program and input
        /// objects exist from construction.
        /// </summary>
        public KVBScorePlayer? Player;
        public KVBMarlConfig? PlayerConfig;
        public KVBMarlRenderer? PlayerRenderer;
        public KVWProgram PlayerProgram = new();
        public KVWInput PlayerInput = new();
        public uint PlayerStartTick;
        public int SkipFrame;
        public INGAME_POPUP_STATE PopupState;
        public int Count321SfxPlayHandle;
        public Behaviour? IngameViewSettingPopup;
        public string DiscName = string.Empty;
        public string PatternFilePath = string.Empty;
        public string PatternAudioFolderPath = string.Empty;
        public bool UseKeySound;
        public bool NeedSetIngameView;
        public bool IsGuestMode;
        public bool IsGuestModeGameOverEnd;
        public bool IsOneTimePlayMode;
        public INGAME_LOADING_STATE LoadingState;
        public string? LastLoadNoteSkinAtlasName;
        public string? LastLoadSkinAtlasName;
        /// <summary>
        /// The three item switches start on, so a play has to turn them off explicitly.
        /// </summary>
        public bool UseIngameItem1 = true;
        public bool UseIngameItem2 = true;
        public bool UseIngameItem3 = true;
        public IngameUIEventCallback? UIEventCallback;
    }
}
