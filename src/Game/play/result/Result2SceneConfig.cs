using System.Collections;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// The result scene's logic: the eye-catch loads, the play uploads behind it on the loading page, the clear page
/// shows the answer, and the rank page opens from it; leaving keeps the song's pack only for a replay.
/// </summary>
public class Result2SceneConfig : SceneKVWBindConfig, FreePassTimeSceneConfig
{
    public const int EyecatchCacheVersion = 0;
    public const int EyecatchHurdleBytes = 10240;

    public Result2SceneView view = new();
    public Result2LoadingPage? loadingPage;
    public Result2ClearPage? clearPage;
    public Result2RankPage? rankPage;
    public Texture2D? eyecatchCashed;
    public FreePassTimeProcessor? freePassProcessor;

    /// <summary>Eye-catch loads started; an answer whose number is no longer the last is dropped.</summary>
    public static int asyncHandleCounter;

    /// <summary>Set while the rank page is being made for the first time.</summary>
    public static bool rankPageAsyncLoading;

    public Result2SceneInitData? InitData => SceneKVW?.InitData as Result2SceneInitData;

    /// <summary>The upload's processed answer, once it came.</summary>
    public PlayResultProcessor.Result? ProcResult { get; private set; }

    protected override void OnAwake()
    {
        BindChildren();
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (LoadingIndicator.IsOpen)
            LoadingIndicator.Close();
        SceneMarlOld.CleanUp();
        var data = InitData ?? new Result2SceneInitData();
        freePassProcessor?.StopProcess();
        freePassProcessor = new FreePassTimeProcessor(this, data.MyInfo?.FreePass ?? new MyInfo.MyFreePass());
        freePassProcessor.StartProcess();
        QuillonTopRecommendPopup.IncreasePlayCount();
        loadingPage?.Hide();
        clearPage?.Hide();
        rankPage?.Hide();
        LoadEyecatch(data.DiscInfo, OnEyecatch);
        if (data.IsOneTimePlayMode)
            FyberInstance.StartPrecachingVideo();
    }

    private void OnEyecatch(Texture2D? texture)
    {
        var data = InitData;
        eyecatchCashed = texture;
        loadingPage?.Initialize(new Result2LoadingPage.InitData { Eyecatch = texture });
        loadingPage?.Show();
        freePassProcessor?.UpdateOnce();
        if (data?.PlayInfo == null || data.PlayData == null)
        {
            Debug.LogError("Result2Scene: no play to upload");
            return;
        }
        new PlayResultProcessor(data.PlayInfo, data.PlayData, data.MyInfo, data.AchieveTable, data.QuestDescTable).Process(OnResult);
    }

    private void OnResult(PlayResultProcessor.Result result)
    {
        if (!IsLive())
            return;
        ProcResult = result;
        var data = InitData;
        OstrafelBgmPlayer.PlayBGM(BgmDefine.ResultBgmName);
        loadingPage?.Hide();
        clearPage?.Initialize(new Result2ClearPage.InitData
        {
            Eyecatch = eyecatchCashed,
            ProcResult = result,
            DiscInfo = data?.DiscInfo,
            MyInfo = data?.MyInfo,
            OneTimePlayMode = data?.IsOneTimePlayMode ?? false,
        });
        clearPage?.Show();
    }

    /// <summary>
    /// The song's full eye-catch, from the image cache for a downloaded song, else from its pack; a failed load
    /// answers with none. An answer is dropped when a later load started or the scene was left meanwhile.
    /// </summary>
    public static void LoadEyecatch(DiscInfo? discInfo, Action<Texture2D?> callback)
    {
        var handle = ++asyncHandleCounter;
        if (discInfo == null)
        {
            Answer(handle, null, callback);
            return;
        }
        if (!discInfo.IsPackOpened)
            discInfo.OpenPack();
        if (discInfo.IsDownloadContents)
        {
            WWWImage.LoadFrom_FILE_or_WWW_Solo(discInfo.FullEyecatchRemoteUrl, discInfo.FullEyecatchPath, EyecatchCacheVersion, EyecatchHurdleBytes, false,
                r => Answer(handle, r.Value?.Texture, callback));
            return;
        }
        var load = NFLU.LoadYield(GameDefine.DiscStoragePathType, NFLU.RES_T.Texture, discInfo.FullEyecatchPath,
            r => Answer(handle, r.Count > 0 ? r[0].Raw as Texture2D : null, callback));
        if (load == null)
            Answer(handle, null, callback);
    }

    private static void Answer(int handle, Texture2D? texture, Action<Texture2D?> callback)
    {
        if (handle != asyncHandleCounter || SceneManager.CurrentSceneId != GameDefine.ENUM_SCENE_RESULT2)
            return;
        callback(texture);
    }

    protected override void OnStop()
    {
        OstrafelBgmPlayer.StopBGM();
        var next = SceneManager.NextSceneId;
        var discId = InitData?.PlayInfo?.DiscId ?? -1;
        if ((next != GameDefine.ENUM_SCENE_INGAME && next != GameDefine.ENUM_SCENE_INGAME2) || discId == -1)
            DiscInfo.ClosePackAll();
        else
            DiscInfo.ClosePackAnotherAll(InitData?.DiscInfo);
        base.OnStop();
    }

    protected override void OnClose()
    {
        freePassProcessor?.StopProcess();
        if (rankPage != null && rankPage.Initialized)
            rankPage.CancelAsyncOperations();
        base.OnClose();
    }

    /// <summary>Only the rank page answers the key: it goes back to the clear page.</summary>
    public override void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        if (rankPage != null && rankPage.IsShow() && !rankPageAsyncLoading)
            HideRankPage();
    }

    public void ShowRankPage()
    {
        rankPageAsyncLoading = false;
        if (rankPage == null)
            return;
        if (rankPage.Initialized)
        {
            rankPage.Show();
            clearPage?.Hide();
            return;
        }
        rankPageAsyncLoading = true;
        clearPage?.DisableAllAnimations();
        var data = InitData;
        rankPage.Initialize(new Result2RankPage.InitData
        {
            MyInfo = data?.MyInfo,
            DiscInfo = data?.DiscInfo,
            Line = data?.PlayInfo?.Line ?? 0,
            InitCallback = ShowRankPage,
        });
    }

    public void HideRankPage()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        rankPage?.Hide();
        clearPage?.Show();
    }

    public void OpenScene(int sceneId, object?[]? param) => m_Scene?.OpenScene(sceneId, param);

    public void OpenScene(int sceneId, bool isUpdateGC, Action? beforeOpen, object?[]? param) => m_Scene?.OpenScene(sceneId, isUpdateGC, beforeOpen, param);

    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    public void OnUpdateFreePassTime(bool active, string timeString) => clearPage?.OnUpdateFreePassTime(freePassProcessor, active, timeString);

    // The upload's answer may come after the scene was left.
    private bool IsLive() => !Owner.IsDestroyed && !Owner.IsDestroyQueued && m_Scene != null;
}
