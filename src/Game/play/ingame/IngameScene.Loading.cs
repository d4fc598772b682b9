using System.Collections;
using System.Runtime;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation;
using Kvw.Media;
using Kvw.Uikit;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using Vantor.Foundation.FileSystem;
using VELMORAOSTRAFEL;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

public partial class IngameScene
{
    internal const string DefaultNoteSkinSprite = "i0_nk00";
    private const float TestSyncBeatLowering = 0.068f;
    private const float SyncBeatLowering = 0.178f;
    private const int CalibrationLatencyMs = 100;

    /// <summary>Frames counted in Done before play starts: the eleventh frame finds the count above this.</summary>
    private const int ReadySkipFrames = 9;

    private static readonly WaitSeconds ParsePoll = new(0.1f);
    private static readonly WaitSeconds SkinPoll = new(0.1f);

    /// <summary>Stores the state, sets the per-frame update it needs and reports the change to the HUD.</summary>
    public void SetLoadingState(INGAME_LOADING_STATE nextState)
    {
        var ld = LD;
        if (ld == null)
            return;
        var prev = ld.LoadingState;
        ld.LoadingState = nextState;
        SetState(nextState switch
        {
            INGAME_LOADING_STATE.LoadFinish => loadingState,
            INGAME_LOADING_STATE.Done => readyState,
            INGAME_LOADING_STATE.Playing => playingState,
            _ => null,
        });
        ld.UIEventCallback?.OnChangeLoadingState(prev, nextState);
    }

    /// <summary>Starts the loading: a first load from Download (or any state in test mode), or a restart's status reload.</summary>
    public void StartLoading(byte[]? bytes)
    {
        var ld = LD;
        if (ld == null)
            return;
        var playInfo = QVA.PlayInfo;
        if (playInfo != null && playInfo.DiscId != -1)
            KVBMarlScore.FPKID = PackIdOf(playInfo.DiscId);
        KVBMarlScore.LoadProgress = 0f;
        switch (ld.LoadingState)
        {
            case INGAME_LOADING_STATE.Download:
                break;
            case INGAME_LOADING_STATE.Restart:
                SetLoadingState(INGAME_LOADING_STATE.Loading);
                AddTask(LoadingIngameStatusTask(true));
                return;
            default:
                if (!TestMode)
                {
                    ClearStateAndTasks();
                    Debug.LogError("LOGIC_ERROR: " + ld.LoadingState);
                    return;
                }
                break;
        }
        ld.LoadingState = INGAME_LOADING_STATE.Loading;
        if (ld.NeedSetIngameView)
            Kvw.Account.GAManager.Instance.LogScene("Setting Ingame View");
        SetStateLoading(bytes);
    }

    public Routine? SetStateLoading(byte[]? bytes)
    {
        SetLoadingState(INGAME_LOADING_STATE.Loading);
        var ld = LD!;
        return AddTask(LoadingTask(ld.DiscName, ld.PatternFilePath, bytes));
    }

    /// <summary>Creates the player, reads and parses the pattern on a worker, configures and opens it.</summary>
    public IEnumerator LoadingTask(string discName, string patternFilePath, byte[]? bytes)
    {
        var ld = LD;
        if (ld == null)
            yield break;
        try
        {
            if (ld.Player != null)
            {
                ld.Player.Close();
            }
            else
            {
                var score = new KVBMarlScore();
                ld.Player = new KVBScorePlayer(score, ld.PlayerConfig!, ld.PlayerRenderer, ld.PlayerProgram, ld.PlayerInput);
            }
        }
        catch (Exception e)
        {
            // Left in Loading nothing would ever move again: a player that cannot be made ends the loading.
            LoadingFailed(e);
            yield break;
        }

        if (bytes == null)
        {
            byte[]? read = null;
            var load = NFLU.LoadYield(NFLU.PATH_T.Custom, NFLU.RES_T.Bytes, patternFilePath, r =>
            {
                if (r.Count > 0)
                    read = r[0].Bytes;
            });
            if (load != null)
                yield return load;
            yield return null;
            if (read == null)
            {
                LoadingFailed(new IOException("the pattern file could not be read: " + patternFilePath));
                yield break;
            }
            bytes = read;
        }

        var parse = new PatternParse(bytes, discName, patternFilePath, TestMode, ld.PatternAudioFolderPath);
        var thread = new Thread(parse.Run) { IsBackground = true, Name = "PatternParse" };
        Kvw.Engine.BackgroundWork.Begin();
        thread.Start();
        // Looked at from the next poll on, never in the frame that started it: how fast the thread is
        // must not decide which frame sees the result.
        do
            yield return ParsePoll;
        while (!parse.Done);
        if (LD != ld)
            yield break;
        if (parse.Failure != null || parse.Data == null)
        {
            Debug.LogError("IngameScene: the pattern could not be parsed: " + parse.Failure?.Message);
            LoadingFailed(parse.Failure);
            yield break;
        }

        var player = ld.Player!;
        try
        {
            Configure(ld, player);
        }
        catch (Exception e)
        {
            LoadingFailed(e);
            yield break;
        }

        var status = AddTask(LoadingIngameStatusTask(false));
        if (status != null)
            yield return status;
        if (LD != ld)
            yield break;

        LLAudio.ResetContext();
        CommonSfxs.Restore();
        SceneSfxs.Open(SceneSfxFiles);

        try
        {
            player.Open(parse.Data);
        }
        catch (Exception e)
        {
            LoadingFailed(e);
            yield break;
        }
        SetLoadingState(INGAME_LOADING_STATE.LoadFinish);
        Debug.Log("Loading Complete");
    }

    private void Configure(LoadedData ld, KVBScorePlayer player)
    {
        // A test play skips the pattern selection that chooses the judgement table; without one the
        // engine configuration refuses to open.
        var game = Kvw.Shell.CGameSystem.Instance;
        if (TestMode && game.gamePatternTypeName is < DiscInfo.PATTERN_TYPE_NAME.Bigener or >= DiscInfo.PATTERN_TYPE_NAME.MaxNum)
            game.gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.Original;
        var calibration = OptionCalibration();
        var renderer = ld.PlayerRenderer;
        if (renderer != null)
        {
            if (!TestMode)
                renderer.SetupBgaPath(SongVideoUri());
            renderer.TIMELINE_SYNC_BEAT -= TestMode ? TestSyncBeatLowering : SyncBeatLowering;
        }
        player.Calibration = TestMode ? -calibration : -(calibration + CalibrationLatencyMs);
        if (renderer != null)
        {
            renderer.DisableAll = Disables.DisableRenderer;
            renderer.DisableNote = Disables.DisableNote;
            renderer.DisableEffect = Disables.DisableEffect;
            renderer.DisableBga = Disables.DisableBga;
            renderer.DisableHUD = Disables.DisableHUD;
        }
        var score = (KVBMarlScore)player.Score;
        score.DisableBgm = Disables.DisableBgm;
        var keySoundsOff = Disables.DisableKeySound || !ld.UseKeySound;
        score.DisableKeySound = keySoundsOff;
        player.DisableKeySounds = keySoundsOff;
        var screen = Lumo2Screen.Inst;
        if (screen != null)
        {
            player.SetResolutionScale(screen.RateScaleWidth, screen.RateScaleHeight, screen.AspectRatioManual, screen.AspectRatioCurrent,
                screen.ManualWidth, screen.ManualHeight);
        }
        player.SetPlayEventNotify(KVBDefine.ENUM_NOTIFY_MOVIE_PLAY_TRACK, true);
        if (!ld.UseKeySound)
            player.SetPlayEventNotify(KVBDefine.ENUM_NOTIFY_2TRACK_PLAY_TRACK, true);
    }

    /// <summary>Applies the play's items, the add-on and the note skin to the rules; a restart then resets the player.</summary>
    public IEnumerator LoadingIngameStatusTask(bool isRestart)
    {
        var ld = LD;
        if (ld == null)
            yield break;
        var rules = ld.PlayerProgram;
        string atlasName;
        if (TestMode)
        {
            rules.SetupStatus(false, 0, 0, 0f, 0, 2, 0f, 0f, 0f, true);
            ld.PlayerRenderer?.SetupStatus(false);
            atlasName = "d_nk00";
        }
        else
        {
            var preview = Kvw.Shell.CGameSystem.Instance.previewPlay;
            var items = preview?.IngameItem;
            var fever = FirstEffect(items?.IngameItem1, ld.UseIngameItem1);
            var gauge = FirstEffect(items?.IngameItem2, ld.UseIngameItem2);
            var shield = FirstEffect(items?.IngameItem3, ld.UseIngameItem3);
            var feverLimit = fever?.EffectCount ?? 2;
            var feverPlus = fever != null ? (float)fever.EffectPoint : 0f;
            var breakShieldCount = shield?.EffectCount ?? 0;
            var breakShieldJudgement = shield != null ? (byte)shield.EffectPoint : (byte)0;
            var gaugeRefill = gauge != null ? (float)gauge.EffectPoint : 0f;

            ReloadEquipment();
            var addOn = EquippedAddOnType();
            var luckyMax = Math.Clamp(preview?.NoteCount ?? 0, 0, 100);
            rules.SetupStatus(OptionVibration(), luckyMax, feverLimit, feverPlus, breakShieldCount, breakShieldJudgement, gaugeRefill, 0f, 0f,
                addOn == ItemBuffInfo.TYPE.AntiGameOver);
            ld.PlayerRenderer?.SetupStatus(addOn == ItemBuffInfo.TYPE.AntiEffector);
            atlasName = NoteSkinAtlasName(EquippedNoteSkinSprite() ?? DefaultNoteSkinSprite);
        }

        var told = false;
        SetNoteSkinName(atlasName, atlas =>
        {
            rules.SetNoteSkin(atlas);
            told = true;
        });
        while (!told)
            yield return SkinPoll;
        if (LD != ld)
            yield break;

        if (isRestart)
        {
            ld.Player?.Reset();
            SetLoadingState(INGAME_LOADING_STATE.LoadFinish);
        }
    }

    /// <summary>"d_" and the part of the sprite name after its first '_'; a name without '_' is taken whole.</summary>
    public static string NoteSkinAtlasName(string spriteName)
    {
        var cut = spriteName.IndexOf('_');
        return cut < 0 ? spriteName : UIDlcSprite.AtlasPrefix + spriteName[(cut + 1)..];
    }

    private static global::Web.ItemEffects? FirstEffect(global::Web.IngameItemEffect? item, bool use)
    {
        var effects = item?.ItemEffects;
        return use && effects is { Count: > 0 } ? effects[0] : null;
    }

    public void SetNoteSkinName(string? skinName, UIDlcSprite.OnAtlasLoadCompleteCallback? callback)
    {
        if (LD == null)
        {
            callback?.Invoke(null);
            return;
        }
        HoldAtlas(ref LD.LastLoadNoteSkinAtlasName, skinName, callback);
    }

    public void SetSkinName(string? skinName, UIDlcSprite.OnAtlasLoadCompleteCallback? callback)
    {
        if (LD == null)
        {
            callback?.Invoke(null);
            return;
        }
        HoldAtlas(ref LD.LastLoadSkinAtlasName, skinName, callback);
    }

    private static void HoldAtlas(ref string? held, string? name, UIDlcSprite.OnAtlasLoadCompleteCallback? callback)
    {
        if (string.IsNullOrEmpty(name))
        {
            if (!string.IsNullOrEmpty(held))
                UIDlcSprite.CloseUnmanagedDlcAtlas(held);
            held = null;
            callback?.Invoke(null);
            return;
        }
        if (!string.IsNullOrEmpty(held) && held != name)
            UIDlcSprite.CloseUnmanagedDlcAtlas(held);
        held = name;
        // Asking for an atlas that is not loaded yet is reported as an error: ask only once it is there.
        if (UIDlcSprite.IsEnabled(name))
        {
            callback?.Invoke(UIDlcSprite.GetUnmanagedDlcAtlas(name));
            return;
        }
        // An atlas that is not registered is never loaded and the callback would never come: tell none now.
        if (!UIDlcSprite.OpenUnmanagedDlcAtlas(name, callback))
            callback?.Invoke(null);
    }

    /// <summary>Each frame in LoadFinish: waits for the player's sounds, then readies the play.</summary>
    public void OnLoadFinish()
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        if (player.Waiting())
        {
            LoadingEyecatchHolder.SetProgress(KVBMarlScore.LoadProgress);
            return;
        }
        LoadingEyecatchHolder.SetProgress(1f);
        ld.IsStarted = false;
        LockAutoRotation(true);
        ld.SkipFrame = 0;
        Kvw.Engine.Resources.UnloadUnusedAssets();
        // Full and finished here: one still running in the background when play begins ends in a frame of play
        // that the machine's load picks, and that frame's thread counts its unused allocation area as allocated.
        // Where the run has storage set aside that no collection may start in, none comes during the play either.
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        SetLoadingState(INGAME_LOADING_STATE.Done);
    }

    /// <summary>Each frame in Done: the player steps, and play begins on the eleventh frame.</summary>
    public void OnReady()
    {
        var ld = LD;
        var player = ld?.Player;
        if (ld == null || player == null)
            return;
        if (IsSuspeneded)
        {
            ld.SkipFrame = 0;
            return;
        }
        player.Update(true);
        if (ld.SkipFrame <= ReadySkipFrames)
        {
            ld.SkipFrame++;
            return;
        }
        BeginPlayView();
        EnableMultiTouch(true);
        if (!TestMode)
            ApplicationExtension.SetRunInBackground(false);
        Lumo2UIFont.IsUpdateDynamicFontMap = false;
        player.Play(ld.PlayerStartTick);
        SetLoadingState(INGAME_LOADING_STATE.Playing);
    }

    /// <summary>Reads a pattern out of a song pack: mounted for the read only. Null when the pack or the file is not there.</summary>
    public static byte[]? LoadPatternFromFPK(string fpkPath, string patternName)
    {
        int id;
        try
        {
            id = VirtualFileSystem.MountFpkFromUri(fpkPath);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
        if (id < 0)
        {
            Debug.LogError("IngameScene: no pack " + fpkPath);
            return null;
        }
        try
        {
            return VirtualFileSystem.LoadFileBytesFromUri(string.Format("fpk://{0}:/{1}", id, patternName));
        }
        finally
        {
            VirtualFileSystem.UnmountFpk(id);
        }
    }

    private Routine? AddTask(IEnumerator routine) => CoroutineTaskManager.AddTask(routine);

    // The Error state is stored without a report and leaves the update state alone.
    private void StoreError()
    {
        if (LD != null)
            LD.LoadingState = INGAME_LOADING_STATE.Error;
    }

    private void LoadingFailed(Exception? e)
    {
        if (e != null)
        {
            Debug.LogWarning(e.StackTrace);
            Debug.LogException(e);
        }
        StoreError();
        if (!TestMode)
        {
            // The loading screen would otherwise stay for ever: the player may try again or leave.
            ShowNetworkFailed();
        }
        else
        {
            // Nobody is there to read a message: the test run ends, naming what it could not play.
            Debug.LogError("IngameScene: the test pattern could not be played: " + LD?.PatternFilePath);
            ApplicationExtension.ExitGame();
        }
    }

    /// <summary>The parse on its worker: it writes only its result or its failure.</summary>
    private sealed class PatternParse(byte[] bytes, string discName, string patternFilePath, bool usingAudioPath, string audioPath)
    {
        public ScoreLoadData? Data;
        public Exception? Failure;
        private volatile bool done;

        /// <summary>Set once the result or the failure is written.</summary>
        public bool Done => done;

        public void Run()
        {
            try
            {
                Data = ScoreLoadDataBytesParser.Parse(bytes, discName, patternFilePath, usingAudioPath, audioPath);
            }
            catch (Exception e)
            {
                Failure = e;
            }
            finally
            {
                done = true;
                Kvw.Engine.BackgroundWork.End();
            }
        }
    }
}
