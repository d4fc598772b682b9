using System.Collections;
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Web;

namespace Kvw.Play;

/// <summary>
/// The song's monthly ranking after a play: rank 1 in its own row, the rest in a recycled list that loads as it
/// scrolls, a jump to the player's own rank, and the time left until the ranking resets.
/// </summary>
public class Result2RankPage : SceneKVWPage
{
    public const float ClockSeconds = 60f;

    private static readonly WaitSeconds ClockWait = new(ClockSeconds);

    public Result2RankPageView view = new();
    public TopFrame? topFrame;
    public InitData? initData;
    public SongRankViewProcessor? rankViewProcessor;
    public Routine? timeUpdate;
    public readonly RankListPresenter presenter = new();

    /// <summary>The clock the reset countdown reads; the device's UTC clock unless a test sets its own.</summary>
    public TimeProvider Clock { get; set; } = UtcClock.Instance;

    [NonSerialized]
    private readonly Action<int> onDisplayValidData;

    public Result2RankPage()
    {
        onDisplayValidData = OnDisplayValidData;
    }

    public class InitData : InitDataBase
    {
        public MyInfo? MyInfo;
        public DiscInfo? DiscInfo;
        public int Line;
        public Action? InitCallback;
    }

    public bool Initialized => initData != null;

    public bool IsShow() => Owner.ActiveSelf;

    public override void Initialize(InitDataBase? data)
    {
        var init = data as InitData
            ?? throw new ArgumentException("Result2RankPage: the init data is not " + nameof(InitData), nameof(data));
        initData = init;
        rankViewProcessor = new SongRankViewProcessor(init.DiscInfo?.Id ?? 0, init.Line, UpdateMyRank, UpdateRankSlotDataList);
        topFrame?.Initialize();
        view.Initialize(onDisplayValidData);
        view.ApplyDiscInfo(init.DiscInfo, init.Line);
        var disc = init.DiscInfo;
        if (disc != null && !disc.IsPackOpened)
        {
            disc.OpenPack();
            OstrafelBgmPlayer.PauseBGM();
            OstrafelBgmPlayer.PlayPreview(disc);
        }
        presenter.keepScrollCursor = false;
        UpdateRankSlotDataList(rankViewProcessor.GetDataList());
        view.ApplyMySongRank(null);
        rankViewProcessor.AsyncLoadRankData(1);
        init.InitCallback?.Invoke();
    }

    /// <summary>Rank 1 goes to its own row, the rest to the list; the list keeps its place once it showed entries.</summary>
    public void UpdateRankSlotDataList(List<RankSlotData> list) => presenter.Show(view, list);

    public void UpdateMyRank() => view.ApplyMySongRank(rankViewProcessor?.MyScore);

    /// <summary>Scrolls to the player's own rank, loading the windows around it first when they are not here.</summary>
    public void OnClickMyRank() => presenter.JumpToMine(view, rankViewProcessor, rankViewProcessor?.MyScore);

    /// <summary>The list position shown at the top after the last own-rank jump.</summary>
    public int offset => presenter.offset;

    private void OnDisplayValidData(int index) => rankViewProcessor?.AsyncLoadRankData(index);

    public override void Show()
    {
        base.Show();
        view.RankSlotGrid?.SortByName();
        view.RankSlotScrollView?.ResetPosition();
        ApplyTime();
        if (timeUpdate != null)
            StopRoutine(timeUpdate);
        timeUpdate = StartRoutine(UpdateTime());
    }

    public override void Hide()
    {
        if (timeUpdate != null)
            StopRoutine(timeUpdate);
        timeUpdate = null;
        base.Hide();
    }

    private IEnumerator UpdateTime()
    {
        while (true)
        {
            yield return ClockWait;
            ApplyTime();
        }
    }

    public void ApplyTime() => view.ApplyTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Covers that arrive from now on are dropped, and the page lets its data go.</summary>
    public void CancelAsyncOperations()
    {
        if (!Initialized)
            return;
        view.CancelAsyncOperations();
        initData = null;
    }
}
