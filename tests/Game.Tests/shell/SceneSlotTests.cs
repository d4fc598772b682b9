/*
 * Checks the slots that show SlotItem data, both inside a grid and as single cells. The test slots
 * record each draw, so a needless redraw shows up as an extra entry. Fixture gives the grid its
 * create, destroy and optional bulk delegates, which write to a journal, so a test can tell slots
 * that were kept from slots that were made or dropped. Items come from one static table, and
 * SlotItem has no equality of its own, so the same letter means the same object and thus unchanged
 * data.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

public sealed class SlotItem(string name) : IReuseCellData
{
    public string Name { get; } = name;

    public int Index { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// A second kind of cell data, used to hand a TestReuseSlot something that is not a SlotItem.
/// </summary>
public sealed class OtherCellData : IReuseCellData
{
    public int Index { get; set; }
}

/// <summary>A grid slot that records every draw.</summary>
public sealed class TestDynamicSlot : SceneMarlDynamicSlot<SlotItem, TestDynamicSlot>
{
    public List<string> Draws { get; } = [];

    /// <summary>
    /// Also called when the slot is left without data, which is recorded as "none".
    /// </summary>
    protected override void OnSetData(SlotItem? data) => Draws.Add(data?.Name ?? "none");
}

public sealed class TestReuseSlot : SceneMarlReuseSlot<SlotItem, TestReuseSlot>
{
    public List<string> Draws { get; } = [];

    protected override void OnSetData(SlotItem? data) => Draws.Add(data?.Name ?? "none");
}

public class SceneSlotTests
{
    private static readonly Dictionary<string, SlotItem> Items = "abcdefgh".ToDictionary(c => c.ToString(), c => new SlotItem(c.ToString()));

    /// <summary>
    /// Maps each letter to its shared item. Only a to h exist; another letter throws
    /// KeyNotFoundException.
    /// </summary>
    private static SlotItem[] List(string names) => names.Select(c => Items[c.ToString()]).ToArray();

    private sealed class Fixture
    {
        public Fixture(bool bulk)
        {
            Grid = new SceneMarlDynamicSlot<SlotItem, TestDynamicSlot>.Grid(
                item =>
                {
                    Journal.Add("create " + item.Name);
                    return Make(item);
                },
                slot =>
                {
                    // The name is read from the slot's data before the object is destroyed.
                    Journal.Add("destroy " + slot.data!.Name);
                    EngineObject.Destroy(slot.Owner);
                },
                bulk ? (reader, count) =>
                {
                    // The reader starts before its first item, so MoveNext comes ahead of Current.
                    // The array has the length the grid asked for, and for "ab" to "abcde" that is
                    // 3.
                    var made = new TestDynamicSlot[count];
                    for (var i = 0; i < count && reader.MoveNext(); i++)
                        made[i] = Make(reader.Current);
                    Journal.Add("bulk " + count);
                    return made;
                } : null);
        }

        public SceneMarlDynamicSlot<SlotItem, TestDynamicSlot>.Grid Grid { get; }

        public List<string> Journal { get; } = [];

        public string Shown()
        {
            var names = "";
            Grid.ForEach(s => names += s.data!.Name);
            return names;
        }

        public int Draws()
        {
            var n = 0;
            Grid.ForEach(s => n += s.Draws.Count);
            return n;
        }

        private static TestDynamicSlot Make(SlotItem item)
        {
            var slot = new SceneObject("slot " + item.Name).AddComponent<TestDynamicSlot>();
            // SetData draws, so each new slot starts with one recorded draw. The sum in the
            // ApplyList test counts on that.
            slot.SetData(item, null, null);
            return slot;
        }
    }

    [Theory]
    [InlineData(false, "abc", "abc", "", 0)]
    [InlineData(false, "abcd", "ab", "destroy c,destroy d", 0)]
    [InlineData(false, "abc", "", "destroy a,destroy b,destroy c", 0)]
    [InlineData(false, "ab", "abcd", "create c,create d", 0)]
    [InlineData(false, "abc", "axc", "", 1)]
    [InlineData(true, "ab", "abcde", "bulk 3", 0)]
    [InlineData(true, "", "abc", "bulk 3", 0)]
    [InlineData(true, "abcd", "ab", "destroy c,destroy d", 0)]
    [InlineData(true, "abc", "abc", "", 0)]
    public void ApplyList_brings_the_slots_in_step_and_redraws_only_changed_items(bool bulk, string before, string after, string journal, int redraws)
    {
        var f = new Fixture(bulk);
        // The letter x marks a changed item in the test data. It is not in the table, so g takes
        // its place.
        f.Grid.ApplyList(List(before.Replace("x", "g")));
        // The first ApplyList only sets the scene, so its create or bulk entries must not count.
        f.Journal.Clear();
        var drawsBefore = f.Draws();
        var slotsBefore = f.Grid.ToArray();

        f.Grid.ApplyList(List(after.Replace("x", "g")));

        Assert.Equal(journal, string.Join(",", f.Journal));
        Assert.Equal(after.Replace("x", "g"), f.Shown());
        Assert.Equal(after.Length, f.Grid.Count());
        // Leading slots are the same objects; only a changed item draws again.
        for (var i = 0; i < Math.Min(before.Length, after.Length); i++)
            Assert.Same(slotsBefore[i], f.Grid.GetSlotAt(i));
        var newSlots = Math.Max(0, after.Length - before.Length);
        // Draws of removed slots leave the total, and each new slot brings one. "abcd" to "ab"
        // gives 4 - 2 = 2, "abc" to "axc" gives 3 + 1 = 4, and "ab" to "abcde" gives 2 + 3 = 5.
        Assert.Equal(drawsBefore - slotsBefore.Skip(after.Length).Sum(s => s.Draws.Count) + redraws + newSlots, f.Draws());
    }

    [Fact]
    public void The_grid_reads_its_slots_and_an_index_outside_them_throws()
    {
        var f = new Fixture(false);
        f.Grid.ApplyList(List("abc"));
        Assert.Equal(1, f.Grid.FindIndex(s => s.data == Items["b"]));
        Assert.Equal(-1, f.Grid.FindIndex(s => s.data == Items["h"]));
        Assert.Same(f.Grid.GetSlotAt(2), f.Grid.FindSlot(s => s.data == Items["c"]));
        Assert.Null(f.Grid.FindSlot(s => s.data == Items["h"]));
        // Three slots have the indices 0 to 2. GetSlotAt throws outside them, whereas the searches
        // above report a miss as -1 or null.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Grid.GetSlotAt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Grid.GetSlotAt(-1));
    }

    [Fact]
    public void SetData_always_redraws_UpdateData_only_on_a_change_and_actions_get_the_slot_and_its_item()
    {
        var slot = new SceneObject("slot").AddComponent<TestDynamicSlot>();
        var clicks = new List<string>();
        slot.SetData(Items["a"], (s, d) => clicks.Add("click " + d!.Name + (s == slot)), null);
        // SetData replaces both actions, so the present click action is passed back in to keep it
        // while the long press is added.
        slot.SetData(Items["a"], slot.clickAction, (s, d) => clicks.Add("long " + d!.Name));
        slot.UpdateData(Items["a"], false);
        slot.UpdateData(Items["a"], true);
        slot.UpdateData(Items["b"], false);
        slot.InvalidateData();
        // Two draws come from SetData, none from the unforced update with the same item, one from
        // the forced update, one from the change to b, and one from InvalidateData.
        Assert.Equal(["a", "a", "a", "b", "b"], slot.Draws);

        slot.OnClick();
        slot.OnLongPress();
        slot.SetClickAction(null);
        slot.SetLongClickAction(null);
        slot.OnClick();
        slot.OnLongPress();
        // The actions get the item shown at the time of the click, b, not the a they were set
        // with. The clicks after both actions are set to null add nothing.
        Assert.Equal(["click bTrue", "long b"], clicks);
        Assert.Same(Items["b"], slot.GetData());
    }

    [Fact]
    public void A_reuse_slot_takes_cells_of_its_kind_and_shows_their_index()
    {
        using var log = new LogCapture();
        var slot = new SceneObject("cell").AddComponent<TestReuseSlot>();
        Assert.Equal(0, slot.Index);
        var item = new SlotItem("c") { Index = 7 };
        // The cast picks the overload that takes any kind of cell data. The second call brings the
        // same item and draws nothing.
        slot.UpdateData((IReuseCellData)item);
        slot.UpdateData((IReuseCellData)item);
        Assert.Equal(7, slot.Index);
        // Data of the wrong kind is treated as none: the slot drops its item, draws "none" and
        // answers 0 instead of 3.
        slot.UpdateData(new OtherCellData { Index = 3 });
        Assert.Null(slot.GetData());
        Assert.Equal(0, slot.Index);
        Assert.Equal(["c", "none"], slot.Draws);
        slot.OnDragFinished(null);
        Assert.False(log.Contains(LogLevel.Warning, "override me"));
    }

    /// <summary>
    /// Overrides what it must and leaves Index to the base class, whose getter logs the warning and
    /// returns 0.
    /// </summary>
    private sealed class BareCell : UIReuseScrollViewCell
    {
        public override void UpdateData(IReuseCellData? CellData)
        {
        }

        public override void OnDragFinished(IReuseCellData? CellData)
        {
        }
    }

    [Fact]
    public void A_cell_kind_that_does_not_know_its_index_says_so_and_answers_0()
    {
        using var log = new LogCapture();
        var cell = new SceneObject("bare").AddComponent<BareCell>();
        Assert.Equal(0, cell.Index);
        Assert.True(log.Contains(LogLevel.Warning, "override me"));
    }
}
