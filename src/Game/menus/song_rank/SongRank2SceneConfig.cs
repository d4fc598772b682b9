using System.Collections;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>
/// The song ranking scene's logic: one loader for the visit, the list shown as it arrives, the clock to the
/// monthly reset rewritten every minute, and the song's pack and preview, which the main menu keeps using when
/// the player goes back there and which every other way out gives up.
/// </summary>
public class SongRank2SceneConfig : SceneKVWBindConfig
{
    public const float ClockSeconds = 60f;

    private static readonly WaitSeconds ClockWait = new(ClockSeconds);

    public SongRank2SceneView? view;
    public TopFrame? topFrame;
    public SongRankViewProcessor? rankViewProcessor;
    public readonly RankListPresenter presenter = new();
    public Routine? timeUpdate;

    /// <summary>The clock the reset countdown reads; the device's UTC clock unless a test sets its own.</summary>
    public TimeProvider Clock { get; set; } = UtcClock.Instance;

    [NonSerialized]
    private readonly Action<int> onDisplayValidData;

    public SongRank2SceneConfig()
    {
        onDisplayValidData = OnDisplayValidData;
    }

    public SongRank2SceneInitData? InitData => SceneKVW?.InitData as SongRank2SceneInitData;

    public bool keepScrollCursor => presenter.keepScrollCursor;

    public int offset => presenter.offset;

    protected override void OnAwake()
    {
        BindChildren<TopFrame>();
        topFrame ??= Owner.GetComponentInChildren<TopFrame>(true);
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        view ??= Owner.GetComponent<SongRank2SceneView>();
        var init = InitData;
        var disc = init?.DiscInfo;
        if (view == null || init == null || disc == null)
        {
            Debug.LogError("SongRank2Scene: opened without its song");
            return;
        }
        rankViewProcessor = new SongRankViewProcessor(disc.Id, init.Line, UpdateMyRank, UpdateRankSlotDataList);
        topFrame?.Initialize();
        view.Initialize(onDisplayValidData);
        view.ApplyDiscInfo(disc, init.Line);
        if (!disc.IsPackOpened)
        {
            disc.OpenPack();
            OstrafelBgmPlayer.PauseBGM();
            OstrafelBgmPlayer.PlayPreview(disc);
        }
        ApplyTime();
        timeUpdate = StartRoutine(UpdateTime());
        presenter.keepScrollCursor = false;
        presenter.offset = 0;
        UpdateRankSlotDataList(rankViewProcessor.GetDataList());
        view.ApplyMySongRank(null);
        rankViewProcessor.AsyncLoadRankData(1);
    }

    private IEnumerator UpdateTime()
    {
        while (true)
        {
            yield return ClockWait;
            ApplyTime();
        }
    }

    public void ApplyTime() => view?.ApplyTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Rank 1 goes to its own row, the rest to the list; the list keeps its place once it showed entries.</summary>
    public void UpdateRankSlotDataList(List<RankSlotData> list)
    {
        if (view != null)
            presenter.Show(view.list, list);
    }

    public void UpdateMyRank() => view?.ApplyMySongRank(rankViewProcessor?.MyScore);

    public void OnClickMyRank()
    {
        if (view != null)
            presenter.JumpToMine(view.list, rankViewProcessor, rankViewProcessor?.MyScore);
    }

    private void OnDisplayValidData(int index) => rankViewProcessor?.AsyncLoadRankData(index);

    protected override void OnClose()
    {
        view?.CancelAsyncOperations();
        if (SceneManager.CurrentSceneId != GameDefine.ENUM_SCENE_MAIN_MENU2)
            ReleaseSong();
        base.OnClose();
    }

    public override void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        if (FreePassExpiry.EndedUnderChosenSong(InitData?.MyInfo?.FreePass))
        {
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, QVA.StringTable.GetLocalizeString("FREEPASS_003"), _ =>
            {
                ReleaseSong();
                m_Scene?.BackScene();
            }));
            return;
        }
        base.OnPressedBackButton();
    }

    private void ReleaseSong()
    {
        OstrafelBgmPlayer.StopPreview();
        OstrafelBgmPlayer.ResumeBGM();
        InitData?.DiscInfo?.ClosePack();
    }
}
