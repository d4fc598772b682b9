using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The main menu's page where the player picks lines, difficulty, effectors and items, and starts the game.</summary>
public partial class SelectPatternPage : SceneKVWPage
{
    public SelectPatternPageInitData? initData;

    /// <summary>The song the page is open for.</summary>
    public PlaySongSlotModel? playSongSlotModel;

    /// <summary>The line code (3, 4 or 5) the page opens with.</summary>
    public int defaultLine = 3;

    public override void Initialize(InitDataBase? initData) => this.initData = initData as SelectPatternPageInitData;

    public bool IsShow() => Owner.ActiveSelf;

    /// <summary>Takes the song and the line code to open with.</summary>
    public void SetPlaySongSlotModel(PlaySongSlotModel? model, int defaultLine)
    {
        playSongSlotModel = model;
        this.defaultLine = defaultLine;
        OnSetPlaySongSlotModel();
    }

    public FreePassTimeFrame? freePassTimeFrame;

    /// <summary>The watcher's report: the time-pass frame shows it.</summary>
    public void OnUpdateFreePassTime(FreePassTimeProcessor? watcher, bool active, string timeString) =>
        freePassTimeFrame?.ApplyLeftTime(active, timeString);

    /// <summary>The back key: true when the page may be left, false when it stepped back inside itself.</summary>
    public virtual bool OnPressedBackButton() => OnPressedBackButtonInPage();

    partial void OnSetPlaySongSlotModel();

    // The effector phase steps back to the pattern phase itself; until it exists the page is always left.
    private bool OnPressedBackButtonInPage() => true;
}
