using System.Globalization;
using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Menus;
using Kvw.Uikit;
using Web;

namespace Kvw.Play;

/// <summary>
/// A song's ranking as the result page and the song ranking scene show it: the song with its cover, the month and
/// the time to the reset, and the list: a pool of rows just taller than the window, rebound by real index as the
/// list scrolls (real index 0 at the top shows list position <c>roffset</c>, lower rows the positions after it).
/// </summary>
[Serializable]
public class Result2RankPageView
{
    public WidgetLabel? SongName;
    public WidgetLabel? ComposerName;
    public WidgetLabel? Line;
    public WidgetSprite? Eyecatch;
    public SceneObject? OutOfRank;
    public SceneObject? RankRoot;
    public WidgetLabel? Rank;
    public WidgetLabel? Score;
    public RankSlotView TopRankSlotView = new();
    public WidgetWrapContent? RankSlotGrid;
    public WidgetScrollView? RankSlotScrollView;
    public SceneObject? FirstRankObject;
    public WidgetLabel? CurrentMonth;
    public WidgetLabel? LeftTime;

    // The list shown is displayList from displayStart on, so rank 1 stays out of it without a copy.
    public List<RankSlotData> displayList = [];
    public int displayStart;
    public List<RankSlot> slotList = [];
    public int AsyncHandle;

    [NonSerialized]
    private int roffset;
    [NonSerialized]
    private Action<SceneObject, int>? initializeItem;

    private int DisplayCount => Math.Max(0, displayList.Count - displayStart);

    /// <summary>Makes the row pool: as many rows as the window's height holds, rounded up, and one more.</summary>
    public void Initialize(Action<int> onDisplayValidDataCallback)
    {
        var grid = RankSlotGrid;
        var panel = RankSlotScrollView?.Panel;
        if (grid == null || panel == null)
            return;
        panel.UpdateAnchors();
        var height = (int)panel.BaseClipRegion.W;
        var item = Math.Max(1, grid.ItemSize);
        var count = (height / item) + (height % item > 0 ? 1 : 0) + 1;
        for (var i = 0; i < count; i++)
        {
            var slot = RankSlot.CreateInstance();
            slot.InitializeDisplayValidDataCallback(onDisplayValidDataCallback);
            slot.Owner.Name = RankSlot.NameOf(i);
            slot.Transform.SetParent(grid.Transform, false);
            slot.Transform.LocalPosition = Vector3.Zero;
            Lumo2Tools.SetLayer(slot.Owner, grid.Owner.Layer);
            slotList.Add(slot);
        }
        initializeItem ??= InitializeItem;
        grid.OnInitializeItem = initializeItem;
        grid.SortByName();
    }

    public void ApplyTopRankSlot(RankSlotData? data) => TopRankSlotView.ApplyRankSlotData(data);

    public void ApplyRankSlotDataList(List<RankSlotData> list, bool resetPosition, int offset) => ApplyRankSlotDataList(list, 0, resetPosition, offset);

    /// <summary>Shows <paramref name="list"/> from <paramref name="start"/> on, list position <paramref name="offset"/> at the top when the list is longer than the pool.</summary>
    public void ApplyRankSlotDataList(List<RankSlotData> list, int start, bool resetPosition, int offset)
    {
        displayList = list;
        displayStart = start;
        var n = DisplayCount;
        var pool = slotList.Count;
        roffset = pool < n ? offset : 0;
        var grid = RankSlotGrid;
        if (grid != null)
        {
            // An empty list keeps one (blank) row rather than a range the grid reports as showing nothing.
            grid.MaxIndex = roffset;
            grid.MinIndex = n == 0 ? roffset : roffset - n + 1;
        }
        var scrolls = pool < n;
        foreach (var slot in slotList)
        {
            var shown = slot.GetData();
            var next = shown == null ? null : Find(shown.Index);
            if (next?.Score != null)
                slot.UpdateData(next, false);
            else
                slot.UpdateData(null, false);
            var drag = slot.GetComponent<WidgetDragScrollView>();
            if (drag != null)
                drag.Enabled = scrolls;
        }
        if (resetPosition)
            ResetPosition();
    }

    private void ResetPosition()
    {
        var grid = RankSlotGrid;
        var scroll = RankSlotScrollView;
        var panel = scroll?.Panel;
        if (grid == null || scroll == null || panel == null)
            return;
        grid.SortByName();
        var v = (panel.BaseClipRegion.W * 0.5f) - (grid.ItemSize / 2);
        panel.ClipOffset = new Vector2(panel.ClipOffset.X, -v);
        scroll.Transform.LocalPosition = new Vector3(0f, v, 0f);
        scroll.StopMotion();
        grid.Rebind();
    }

    private void InitializeItem(SceneObject row, int realIndex)
    {
        RankSlot? slot = null;
        foreach (var s in slotList)
        {
            if (s.Owner == row)
            {
                slot = s;
                break;
            }
        }
        if (slot == null)
            return;
        var p = roffset - realIndex;
        slot.UpdateData(p >= 0 && p < DisplayCount ? displayList[displayStart + p] : null, true);
    }

    // Entries sit at their index in the merged list; a search is only the fallback.
    private RankSlotData? Find(int index)
    {
        if (index >= 0 && index < displayList.Count && displayList[index].Index == index)
            return displayList[index];
        for (var i = displayStart; i < displayList.Count; i++)
        {
            if (displayList[i].Index == index)
                return displayList[i];
        }
        return null;
    }

    public const string ResetTextKey = "FRIEND_RANKING_001_RESET_DESC";

    public static string LineText(int line) => line switch
    {
        3 => "2 Line",
        4 => "3 Line",
        _ => "4 Line",
    };

    /// <summary>The song's names and line; its cover is asked for, and only the answer to the latest request is shown.</summary>
    public void ApplyDiscInfo(DiscInfo? disc, int line)
    {
        if (SongName != null)
            SongName.Text = disc?.FullName ?? string.Empty;
        if (ComposerName != null)
            ComposerName.Text = disc?.MusicArtist ?? string.Empty;
        if (Line != null)
            Line.Text = LineText(line);
        var cover = Eyecatch;
        if (cover == null)
            return;
        cover.Enabled = false;
        var handle = ++AsyncHandle;
        if (disc == null)
            return;
        var name = disc.ResourceName;
        OnDemandTextureLoader.Instance.LoadSprite(name, atlas =>
        {
            if (handle == AsyncHandle && !cover.IsDestroyed)
                ApplyCoverImage(atlas, name);
        });
    }

    /// <summary>A cover that did not load leaves the sprite empty and off.</summary>
    public void ApplyCoverImage(WidgetAtlas? atlas, string spriteName)
    {
        var cover = Eyecatch;
        if (cover == null)
            return;
        cover.Atlas = atlas;
        cover.SpriteName = atlas != null ? spriteName : string.Empty;
        cover.Enabled = atlas != null;
    }

    /// <summary>A cover still on its way is dropped when it comes.</summary>
    public void CancelAsyncOperations() => AsyncHandle = -1;

    /// <summary>The month of <paramref name="now"/> and the days, hours and minutes left until the next month begins.</summary>
    public void ApplyTime(DateTime now)
    {
        if (CurrentMonth != null)
            CurrentMonth.Text = now.ToString("MMMM, yyyy", CultureInfo.InvariantCulture);
        if (LeftTime != null)
        {
            var left = TimeToReset(now);
            LeftTime.Text = string.Format(CultureInfo.InvariantCulture, QVA.StringTable.GetLocalizeString(ResetTextKey), left.Days, left.Hours, left.Minutes);
        }
    }

    /// <summary>The time from <paramref name="now"/> to 00:00 of the next month's first day.</summary>
    public static TimeSpan TimeToReset(DateTime now)
    {
        var next = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1);
        return next - now;
    }

    /// <summary>The player's own entry, or the unranked mark for none or rank 0.</summary>
    public void ApplyMySongRank(ScoresWithLevel? score)
    {
        var ranked = score != null && score.Rank != 0;
        if (ranked)
        {
            if (Rank != null)
                Rank.Text = score!.Rank.ToString("N0", CultureInfo.InvariantCulture);
            if (Score != null)
                Score.Text = score!.Score.ToString("N0", CultureInfo.InvariantCulture);
        }
        RankRoot?.SetActive(ranked);
        OutOfRank?.SetActive(!ranked);
    }
}
