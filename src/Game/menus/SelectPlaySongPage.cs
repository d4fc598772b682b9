using Kvw.CommonUi;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The song list page of the main menu: its home page, which carries the scene's top bar.</summary>
public partial class SelectPlaySongPage : SceneKVWPage
{
    /// <summary>Which songs the list shows.</summary>
    public enum Filter
    {
        All = 0,
        MySong = 1,
        AdMusic = 2,
        BetaTest4Line = 3,
        MusicList = 4,
    }

    /// <summary>What a tap on a song does.</summary>
    public enum SlotMode
    {
        Play = 0,
        Download = 1,
        AdMusic = 2,
    }

    public Filter filter = Filter.MusicList;
    public TopFrame? topFrame;
    public FreePassTimeFrame? freePassTimeFrame;
    public SelectPlaySongPageInitData? initData;

    /// <summary>The song to bring into view at the next list build; 0 none.</summary>
    public int selectedMusicId;

    public override void Initialize(InitDataBase? initData)
    {
        this.initData = initData as SelectPlaySongPageInitData;
        if (this.initData != null)
        {
            filter = this.initData.StartingFilter;
            selectedMusicId = this.initData.SelectedMusicId;
        }
        UpdateSongList(true);
    }

    public bool IsShow() => Owner.ActiveSelf;

    /// <summary>Rebuilds the list: after a purchase, a time-pass expiry or a filter change.</summary>
    public void UpdateSongList(bool initialize)
    {
        OnUpdateSongList(initialize);
    }

    /// <summary>The watcher's report: the time-pass frame shows it.</summary>
    public void OnUpdateFreePassTime(FreePassTimeProcessor? watcher, bool active, string timeString)
    {
        freePassTimeFrame?.ApplyLeftTime(active, timeString);
        OnFreePassReport(active);
    }

    /// <summary>Shows the player's name, level, balances and equipped items again.</summary>
    public void InvalidTopFrame() => topFrame?.Initialize();

    protected override void OnBind()
    {
        base.OnBind();
        if (sceneConfig != null)
            topFrame?.Bind(sceneConfig);
    }

    // The list itself is built by the song list's own code.
    partial void OnUpdateSongList(bool initialize);

    partial void OnFreePassReport(bool active);
}
