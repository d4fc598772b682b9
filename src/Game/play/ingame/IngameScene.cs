/*
 * Runs the life of one play from opening to closing. OnOpen checks the parameter array, finds the
 * scene's configuration component and gathers both in LD, the object the later steps share.
 * OnStart then begins loading, either through the network step or straight from a given pattern
 * path. OnStop must come before OnClose: it closes the game player through LD, and OnClose sets LD
 * to null, after which StopDisc finds nothing to close. What opening and starting switch on, such
 * as running in the background, is undone in these last two steps.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Vantor.Foundation;
using Kvw.Shell;
using Kvw.Uikit;
using VELMORAOSTRAFEL;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// Scene 6, one play: reads the play parameters, loads the pattern (parsed on a worker thread) and its
/// sounds, plays it through the game player with the rules attached, pauses with a 3-2-1 count-down on
/// resume, and leaves for the result, a restart, the menu, or (in test mode) the end of the application.
/// </summary>
public partial class IngameScene : SceneMarlOld
{
    public const int SCENE_ID = 6;

    /// <summary>
    /// Positions in the parameter array. Indexes 0 to 9 make up the ten required entries, so
    /// N_IDX_ONETIME at 10 and the three item entries up to 13 are the optional ones; a new
    /// required entry would shift that border.
    /// </summary>
    public const int N_IDX_DISCNAME = 0;
    public const int N_IDX_PT_PATH = 1;
    public const int N_IDX_TEST = 2;
    public const int N_IDX_START_TICK = 3;
    public const int N_IDX_VIDEO_MODE = 4;
    public const int N_IDX_DISABLE_MODE = 5;
    public const int N_IDX_SET_INGAMEVIEW = 6;
    public const int N_IDX_GUEST = 7;
    public const int N_IDX_PT_AUDIO_FOLDER_PATH = 8;
    public const int N_IDX_PT_KEYSOUND = 9;
    public const int N_IDX_ONETIME = 10;
    public const int N_IDX_USE_INGAMEITEM1 = 11;
    public const int N_IDX_USE_INGAMEITEM2 = 12;
    public const int N_IDX_USE_INGAMEITEM3 = 13;

    /// <summary>Entries an opening needs; the later ones are read only when present.</summary>
    public const int REQUIRED_PARAM_COUNT = 10;

    public const int EVENT_PAUSE = 100;
    public const int EVENT_RESUME = 1000;
    public const int EVENT_RESTART = 1001;
    public const int EVENT_SELECTMUSIC = 1002;
    public const int EVENT_SHOP = 1003;

    /// <summary>The scene bank, in <see cref="SFX"/> order.</summary>
    public static readonly string[] SceneSfxFiles =
    [
        "game_fever_1", "game_fever_2", "game_overstart", "game_pause", "game_count", "game_lucky",
    ];

    /// <summary>
    /// Null until OnOpen has found the configuration component, and again after OnClose. The
    /// getters below answer null or None in that time, so they can be asked at any moment.
    /// </summary>
    public LoadedData? LD;
    public Color JudgeColor;
    /// <summary>
    /// Read by OnStop to decide whether the song packs stay open, so it has to be set before the
    /// scene stops.
    /// </summary>
    public int NextsceneId;
    public bool TestMode;
    public DisableMode Disables;
    /// <summary>
    /// The rotation permissions that LockAutoRotation(true) saves and LockAutoRotation(false)
    /// writes back. OnClose writes them back even when no lock was taken, and then these starting
    /// values apply: both landscape sides allowed, both portrait ones not.
    /// </summary>
    public bool m_AutorotateToLandscapeLeft = true;
    public bool m_AutorotateToLandscapeRight = true;
    public bool m_AutorotateToPortrait;
    public bool m_AutorotateToPortraitUpsideDown;

    public IngameScene()
        : base(SCENE_ID)
    {
        loadingState = OnLoadFinish;
        readyState = OnReady;
        playingState = OnPlaying;
        // The template is built by code; whoever makes the scene can open it.
        IngameSceneConfig.RegisterMold();
    }

    public enum INGAME_LOADING_STATE
    {
        None = 0,
        Network2 = 1,
        Download = 2,
        Restart = 3,
        Loading = 4,
        LoadFinish = 5,
        Done = 6,
        Playing = 7,
        Error = 8,
    }

    public enum INGAME_POPUP_STATE
    {
        None = 0,
        Pause = 1,
        Continue = 2,
        GameOver = 3,
    }

    /// <summary>
    /// The values from 0 to 5 are indexes into SceneSfxFiles, cast to int when a sound is played,
    /// so both lists must change together. MaxNum equals the number of files.
    /// </summary>
    public enum SFX
    {
        None = -1,
        Fever1 = 0,
        Fever2 = 1,
        OverStart = 2,
        Pause = 3,
        Count = 4,
        Lucky = 5,
        MaxNum = 6,
    }

    /// <summary>"d_nk" and a random number from 00 to 09.</summary>
    public static string NoteSkinAtlasName_TestRandom => "d_nk" + WorldRandom.Range(0, 10).ToString("00");

    // Made once: the update state changes between them without allocating.
    private readonly State loadingState;
    private readonly State readyState;
    private readonly State playingState;

    /// <summary>
    /// Returns false on unreadable parameters, a refusal by the base class or a missing
    /// configuration component. All three are settled before LD is replaced.
    /// </summary>
    public override bool OnOpen(object?[]? param)
    {
        var read = ReadParams(param, out var error);
        if (read == null)
        {
            Debug.LogError(error);
            return false;
        }
        if (!base.OnOpen(param))
            return false;
        var config = GetSceneConfigComponent<IngameSceneConfig>();
        if (config == null)
        {
            Debug.LogError("IngameScene: " + ResourcePath + " has no IngameSceneConfig");
            return false;
        }

        // Made only once the configuration is known; everything below writes into this new object,
        // so nothing of an earlier play's LD carries over.
        LD = new LoadedData { Config = config };
        StopAnimations(config.MainPanel?.Owner);
        LD.PlayerConfig = config.kvbConfig;
        LD.PlayerRenderer = config.kvbRenderer;
        LD.PlayerStartTick = 0;

        var renderer = LD.PlayerRenderer;
        if (renderer != null)
        {
            renderer.VideoMode = read.VideoMode;
            // Only a play without video takes the loading screen's picture as its background.
            if (!read.VideoMode)
                renderer.SetBGTexture(LoadingEyecatchHolder.GetTexture());
        }

        var rules = LD.PlayerProgram;
        rules.OnEventFeverFull += (_, _) => SceneSfxs.Play((int)SFX.Fever1);
        rules.OnEventFeverOn += (_, _) => SceneSfxs.Play((int)SFX.Fever2);
        rules.OnLucky += _ => SceneSfxs.Play((int)SFX.Lucky);

        LD.PatternFilePath = read.PatternFilePath;
        TestMode = read.TestMode;
        // The start tick counts in test mode only; a normal play keeps the 0 set above, whatever
        // the parameter says.
        if (TestMode)
            LD.PlayerStartTick = read.StartTick;
        LD.DiscName = read.DiscName;

        var playInfo = QVA.PlayInfo;
        if (renderer != null && playInfo != null)
        {
            renderer.FadeEffectId = playInfo.EffectFade;
            renderer.TimelineEffectId = playInfo.EffectTimeline;
            renderer.BlinkEffectId = playInfo.EffectBlink;
        }

        // Cleared first, so that parameters without disables leave none set from an earlier
        // opening.
        Disables.Clear();
        if (read.Disables is { } disables)
            Disables = disables;

        LD.NeedSetIngameView = read.NeedSetIngameView;
        LD.IsGuestMode = read.IsGuestMode;
        LD.PatternAudioFolderPath = read.PatternAudioFolderPath;
        LD.UseKeySound = read.UseKeySound;
        LD.IsOneTimePlayMode = read.IsOneTimePlayMode;
        LD.UseIngameItem1 = read.UseIngameItem1;
        LD.UseIngameItem2 = read.UseIngameItem2;
        LD.UseIngameItem3 = read.UseIngameItem3;

        // Counted once every check has passed but before the pattern is loaded, so a play whose
        // loading fails later is counted too.
        AddTotalPlayCount();
        return true;
    }

    public override void OnStart(object?[]? param)
    {
        base.OnStart(param);
        if (LD == null)
            return;
        // Without a pattern path the play goes through the network step first; with one, loading
        // starts directly.
        if (string.IsNullOrEmpty(LD.PatternFilePath))
            StartNetwork2();
        else
            StartLoading(null);
        // OnStop switches this off under the same TestMode condition, so the two must stay a pair.
        if (!TestMode)
            ApplicationExtension.SetRunInBackground(true);
    }

    public override void OnStop()
    {
        base.OnStop();
        // The player is closed before the audio context is reset and the common sounds are
        // restored.
        StopDisc();
        LLAudio.ResetContext();
        CommonSfxs.Restore();
        // Going to one of these four scenes keeps the song packs open. 6 is SCENE_ID, so a play
        // followed by another play does not close them; any other value, including the initial 0,
        // does.
        if (NextsceneId is not (7 or 30 or 6 or 31))
            DiscInfo.ClosePackAll();
        if (!TestMode)
            ApplicationExtension.SetRunInBackground(false);
        Lumo2UIFont.IsUpdateDynamicFontMap = true;
    }

    public override void OnClose()
    {
        EnableMultiTouch(false);
        SetSkinName(null, null);
        SetNoteSkinName(null, null);
        LD = null;
        base.OnClose();
        LockAutoRotation(false);
        RebuildOwnedItems();
    }

    /// <summary>Closes the game player unless there is none or it is closed.</summary>
    public void StopDisc()
    {
        var player = LD?.Player;
        if (player == null || player.State == ScorePlayer.Base.ScorePlayerBase.STATE.Closed)
            return;
        // A failing close is logged and not passed on, because OnStop still has to reset the audio
        // and close the packs after this call.
        try
        {
            player.Close();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public KVBScorePlayer? GetPlayer() => LD?.Player;

    public INGAME_LOADING_STATE GetLoadingState() => LD?.LoadingState ?? INGAME_LOADING_STATE.None;

    public INGAME_POPUP_STATE GetPopupState() => LD?.PopupState ?? INGAME_POPUP_STATE.None;

    /// <summary>Keeps the current landscape side only (true), or gives back the saved permissions (false).</summary>
    public void LockAutoRotation(bool flag)
    {
        Debug.Log("LockAutoRotation: " + flag);
        if (flag)
        {
            var orientation = Screen.Orientation;
            Debug.Log("Orientation: " + orientation + " L=" + Screen.AutorotateToLandscapeLeft + " R=" + Screen.AutorotateToLandscapeRight
                + " P=" + Screen.AutorotateToPortrait + " U=" + Screen.AutorotateToPortraitUpsideDown);
            // Saved before anything is cleared below. Each lock overwrites the saved values, so a
            // lock needs its unlock before the next lock.
            m_AutorotateToLandscapeLeft = Screen.AutorotateToLandscapeLeft;
            m_AutorotateToLandscapeRight = Screen.AutorotateToLandscapeRight;
            m_AutorotateToPortrait = Screen.AutorotateToPortrait;
            m_AutorotateToPortraitUpsideDown = Screen.AutorotateToPortraitUpsideDown;
            // The side now in use keeps the permission it had. Held in LandscapeLeft, for example,
            // the left permission is untouched while the right and both portrait ones become
            // false.
            if (orientation != ScreenOrientation.LandscapeLeft)
                Screen.AutorotateToLandscapeLeft = false;
            if (orientation != ScreenOrientation.LandscapeRight)
                Screen.AutorotateToLandscapeRight = false;
            Screen.AutorotateToPortrait = false;
            Screen.AutorotateToPortraitUpsideDown = false;
        }
        else
        {
            Screen.AutorotateToLandscapeLeft = m_AutorotateToLandscapeLeft;
            Screen.AutorotateToLandscapeRight = m_AutorotateToLandscapeRight;
            Screen.AutorotateToPortrait = m_AutorotateToPortrait;
            Screen.AutorotateToPortraitUpsideDown = m_AutorotateToPortraitUpsideDown;
        }
    }

    /// <summary>Multi-touch on the event cameras of both toolkits.</summary>
    private static void EnableMultiTouch(bool on)
    {
        // Each toolkit has its own event camera and either may be missing, so they are checked
        // separately.
        var older = Lumo2UICamera.eventHandler;
        if (older != null)
            older.allowMultiTouch = on;
        var newer = WidgetEventCamera.Main;
        if (newer != null)
            newer.AllowMultiTouch = on;
    }

    private static void StopAnimations(SceneObject? root)
    {
        if (root == null)
            return;
        foreach (var animation in root.GetComponentsInChildren<Animation>(true))
            animation.Stop();
    }
}
