/*
 * Checks how a long list is shown through a small pool of cells that are bound again as the list
 * scrolls. The list tests build a ReuseGridRig, by default a vertical grid of 50 items with a
 * pitch of 100, move it by ScrollTo, momentum or a grid call, and look at the pool. Item i is
 * shown by slot i modulo the pool size, so cells are looked up through Slot or sorted by index.
 * ScrollTo only moves the list; the binding follows in the next frame, which has to run before the
 * cells are checked. Counters on the cells tell one left alone from one bound again to the same
 * item.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class UIReuseGridTests
{
    [Fact]
    public void The_pool_fills_the_view_plus_two_cell_views_named_after_the_template_on_the_grids_layer()
    {
        using var rig = new ReuseGridRig();
        // The view is 450 high, so cells of 100 need five places to fill it, and two more make
        // seven.
        Assert.Equal(7, rig.Grid.cellViewCount);
        Assert.Equal(7, rig.Grid.CellViewListCount);
        for (var j = 0; j < 7; j++)
        {
            var cell = rig.Grid.m_cellList[j];
            Assert.Equal("cell: " + j, cell.Owner.Name);
            Assert.Same(rig.Grid.Transform, cell.Transform.Parent);
            Assert.Equal(ReuseGridRig.Layer, cell.Owner.Layer);
            Assert.Equal(ReuseGridRig.Layer, cell.Transform.GetChild(0).Owner.Layer);
        }
    }

    /// <summary>
    /// The expected start is the scroll distance over 100, rounded down, less one, and held between
    /// 0 and items minus 7. 1000 gives 10 − 1 = 9, while 3100 with 20 items stops at 20 − 7 = 13;
    /// item 13 then sits in slot 6 and item 14 in slot 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, 0)]
    [InlineData(50, 0f, 0)]
    [InlineData(50, 1000f, 9)]
    [InlineData(20, 3100f, 13)]
    public void The_window_binds_items_from_its_start_to_slots_by_index_modulo_the_pool(int items, float d, int start)
    {
        using var rig = new ReuseGridRig(items: items);
        rig.ScrollTo(d);
        rig.Host.RunFrame();
        for (var k = 0; k < 7; k++)
        {
            var i = start + k;
            var cell = rig.Slot(i % 7);
            if (i < items)
            {
                Assert.True(cell.Owner.ActiveSelf);
                Assert.Equal(i, cell.Index);
                Assert.Equal(new Vector3(0, -100 * i, 0), cell.Transform.LocalPosition);
            }
            else
            {
                Assert.False(cell.Owner.ActiveSelf);
            }
        }
    }

    /// <summary>
    /// 100 × 0.555 = 55.5 becomes 55, and −55.5 becomes −55, where rounding down would give −56.
    /// </summary>
    [Theory]
    [InlineData(100, 0.555f, 55)]
    [InlineData(100, -0.555f, -55)]
    [InlineData(101, 0.5f, 50)]
    public void Real_cell_sizes_truncate_toward_zero(int pitch, float scale, int real)
    {
        using var rig = new ReuseGridRig(init: false);
        rig.Grid.m_cellWidth = pitch;
        rig.Grid.m_cellHeight = pitch;
        rig.Grid.Transform.LocalScale = new Vector3(scale, scale, 1);
        Assert.Equal(real, rig.Grid.RealCellWidth);
        Assert.Equal(real, rig.Grid.RealCellHeight);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Items_added_without_refresh_bind_nothing_until_a_refresh_which_also_stops_a_fling(bool bySetPosition)
    {
        using var rig = new ReuseGridRig(items: 0);
        rig.Host.RunFrame();
        for (var i = 0; i < 100; i++)
            rig.Grid.AddItem(new ItemCellData { Index = i }, false);
        rig.Host.RunFrame();
        // A frame alone binds nothing here: passing false to AddItem leaves the refresh to the
        // caller, so a hundred items can be added at the cost of one refresh.
        Assert.All(rig.Grid.m_cellList, c => Assert.Null(((CountingCell)c).Shown));

        rig.Scroll.currentMomentum = new Vector3(0, 50, 0);
        if (bySetPosition)
            rig.Grid.SetPostion(0);
        else
            rig.Grid.UpdateAllCellData();
        Assert.False(rig.Scroll.Moving);
        var y = rig.ScrollY;
        rig.Host.RunFrames(5);
        Assert.Equal(y, rig.ScrollY);
        Assert.Equal(Enumerable.Range(0, 7), rig.Grid.m_cellList.Select(c => c.Index));
    }

    [Fact]
    public void Set_position_puts_an_item_at_the_top_wherever_the_list_stands()
    {
        using var rig = new ReuseGridRig();
        rig.Host.RunFrame();
        rig.Grid.SetPostion(10);
        // Item 10 stands at −1000 in the grid and the list lands at 950. The clip offset takes the
        // opposite value, which keeps the clipped window in place on screen while the content
        // moves under it.
        Assert.Equal(new Vector3(0, 950, 0), rig.Scroll.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, -950), rig.Panel.ClipOffset);
        // 950 holds nine whole pitches, and the window starts one item before that, at 8.
        Assert.Equal(8, rig.Grid.m_cellList.Min(c => c.Index));
        Assert.All(rig.Grid.m_cellList, c => Assert.Equal(1, ((CountingCell)c).Finishes));

        rig.ScrollTo(333);
        rig.Grid.SetPostion(10);
        Assert.Equal(950f, rig.ScrollY);
    }

    /// <summary>
    /// Fifty items are 5000 high and the view 450, so a vertical list stops at 4550. The horizontal
    /// one goes on to 49 × 100 = 4900. Its content moves towards negative x, hence the swapped
    /// signs.
    /// </summary>
    [Theory]
    [InlineData(false, 4550f)]
    [InlineData(true, 4900f)]
    public void Centring_an_item_is_kept_within_the_bounds_on_a_vertical_list_only(bool horizontal, float distance)
    {
        using var rig = new ReuseGridRig(horizontal: horizontal);
        rig.Host.RunFrame();
        rig.Grid.SetPostionCenter(49);
        Assert.Equal(distance, horizontal ? -rig.ScrollX : rig.ScrollY);
        Assert.Equal(distance, horizontal ? rig.Panel.ClipOffset.X : -rig.Panel.ClipOffset.Y);
    }

    [Fact]
    public void Single_updates_touch_only_the_cell_showing_the_item_and_the_frame_check_only_moves_along_the_axis()
    {
        using var rig = new ReuseGridRig();
        rig.Host.RunFrame();
        var binds = rig.Grid.m_cellList.Sum(c => ((CountingCell)c).Binds);
        // Items 0 to 6 fill the pool, so item 7 has no cell and the update binds nothing.
        rig.Grid.UpdateCellData(7);
        Assert.Equal(binds, rig.Grid.m_cellList.Sum(c => ((CountingCell)c).Binds));
        rig.Grid.UpdateCellData(3);
        Assert.Equal(binds + 1, rig.Grid.m_cellList.Sum(c => ((CountingCell)c).Binds));
        var replacement = new ItemCellData { Index = 3 };
        rig.Grid.UpdateCellData(3, replacement);
        Assert.Same(replacement, rig.Slot(3).Shown);
        binds += 2;

        rig.Host.RunFrames(3);
        rig.Scroll.Transform.LocalPosition = new Vector3(40, 0, 0);
        rig.Host.RunFrames(3);
        Assert.Equal(binds, rig.Grid.m_cellList.Sum(c => ((CountingCell)c).Binds));
        rig.ScrollTo(250);
        rig.Host.RunFrames(3);
        // At 250 the window is items 1 to 7. Six of them were already shown, yet the pass binds
        // all seven, and does so once although three frames run.
        Assert.Equal(binds + 7, rig.Grid.m_cellList.Sum(c => ((CountingCell)c).Binds));
    }

    [Fact]
    public void The_first_geometry_update_is_taken_over_once_and_the_kept_callback_put_back_and_called()
    {
        var kept = 0;
        Action keep = () => kept++;
        using var rig = new ReuseGridRig(init: false);
        rig.Panel.OnGeometryUpdated = keep;
        rig.Grid.InitData(rig.MakeCell);
        for (var i = 0; i < 30; i++)
            rig.Grid.AddItem(new ItemCellData { Index = i }, i == 29);
        // Scrolled past the end before the first update: the hook brings the list back and binds it.
        rig.ScrollTo(5000);
        Assert.NotSame(keep, rig.Panel.OnGeometryUpdated);
        // A second InitData while the hook is in place must not save the hook as the callback to
        // put back, or keep would be lost. It also leaves the thirty items in the list.
        rig.Grid.InitData(rig.MakeCell);

        rig.Host.RunFrame();
        Assert.Same(keep, rig.Panel.OnGeometryUpdated);
        Assert.Equal(1, kept);
        // 30 × 100 less the view's 450 gives 2550, where the last seven items are 23 to 29. They
        // are sorted before comparing because item 28 sits in slot 0.
        Assert.Equal(2550f, rig.ScrollY);
        Assert.Equal(Enumerable.Range(23, 7), rig.Grid.m_cellList.Select(c => c.Index).Order());
        rig.Panel.SetDirty();
        rig.Host.RunFrame();
        Assert.Equal(2, kept);
    }

    [Fact]
    public void Removing_all_cells_empties_data_and_pool_but_keeps_the_pool_size()
    {
        using var rig = new ReuseGridRig();
        var cells = rig.Grid.m_cellList.ToArray();
        rig.Grid.RemoveCellAll();
        Assert.Equal(0, rig.Grid.CellDataCount);
        Assert.Equal(0, rig.Grid.CellViewListCount);
        Assert.Equal(7, rig.Grid.cellViewCount);
        rig.Host.RunFrame();
        Assert.All(cells, c => Assert.True(c.Owner.IsDestroyed));
        rig.Grid.AddItem(new ItemCellData(), true);
        // A refresh binds to existing cells and does not rebuild the pool, so the new item is not
        // shown.
        Assert.Equal(0, rig.Grid.CellViewListCount);
    }

    [Fact]
    public void Data_operations_insert_remove_clear_and_replace_the_list()
    {
        using var rig = new ReuseGridRig(items: 3);
        var extra = new ItemCellData { Index = 9 };
        rig.Grid.InsertItem(1, extra, true);
        Assert.Same(extra, rig.Grid.GetCellData(1));
        Assert.Equal(9, rig.Slot(1).Index);
        rig.Grid.RemoveItem(extra, true);
        rig.Grid.RemoveItem(null, true);
        Assert.Equal(3, rig.Grid.CellDataCount);
        Assert.False(rig.Slot(3).Owner.ActiveSelf);
        var list = new List<IReuseCellData> { new ItemCellData() };
        rig.Grid.ChangeItem(list);
        // ChangeItem adopts the caller's list rather than copying it, so later changes to that
        // list are changes to the grid's data.
        Assert.Same(list, rig.Grid.DataList);
        rig.Grid.ClearItem(true);
        Assert.Null(rig.Grid.GetCellData(0));
        Assert.All(rig.Grid.m_cellList, c => Assert.False(c.Owner.ActiveSelf));
        // An empty list answers index 0 with null, but once it holds an item an index past the end
        // throws, so callers have to keep within the count.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            rig.Grid.AddItem(new ItemCellData(), false);
            return rig.Grid.GetCellData(1);
        });
    }

    [Fact]
    public void Drag_finish_reaches_only_shown_cells_and_messages_reach_the_pool()
    {
        using var rig = new ReuseGridRig(items: 3, factory: _ => ReuseGridRig.Cell(o => o.AddComponent<MessageProbe>()));
        rig.Scroll.onDragFinished!();
        Assert.Equal([1, 1, 1, 0, 0, 0, 0], rig.Grid.m_cellList.Select(c => ((CountingCell)c).Finishes));
        rig.Grid.SendMessageFromCellList("Ping");
        rig.Grid.SendMessageFromCellList("Ping", 2);
        rig.Grid.SendMessageFromCellList("Ping", 7);
        rig.Grid.SendMessageFromCellList("NoSuchHandler");
        // The broadcast pinged the three active cells, and the call for slot 2 added one there.
        // The four inactive cells got nothing, and neither a slot of 7 nor an unknown handler name
        // throws.
        Assert.Equal([1, 1, 2, 0, 0, 0, 0], rig.Grid.m_cellList.Select(c => c.GetComponent<MessageProbe>()!.Pings));
    }

    [Fact]
    public void The_sample_cell_shows_its_item_on_its_label_and_ignores_other_items()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var o = new SceneObject("cell");
        var cell = o.AddComponent<TestCell>();
        cell.label = o.AddComponent<WidgetLabel>();
        cell.UpdateData(new ItemCellData { Index = 4, ImgName = "jacket" });
        Assert.Equal("jacket 4", cell.label.Text);
        cell.UpdateData(new OtherItem());
        Assert.Equal("jacket 4", cell.label.Text);
        Assert.Equal(0, cell.Index);
        Assert.True(log.Contains(LogLevel.Warning, "override me"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grid_without_a_usable_scroll_view_logs_an_error_and_hooks_nothing(bool present)
    {
        // The log has to be opened first, because the error comes up while the rig is being built.
        using var log = new LogCapture();
        Action mine = () => { };
        using var rig = new ReuseGridRig(
            init: false,
            configure: s =>
            {
                s.movement = UIReuseScrollView.Movement.Unrestricted;
                s.onDragFinished = mine;
            },
            configureGrid: g =>
            {
                if (!present)
                    g.m_ReuseScrollView = null;
            });
        Assert.True(log.Contains(LogLevel.Error, present ? "Check... m_ReuseScrollView.movement" : "m_ReuseScrollView == null"));
        Assert.Same(mine, rig.Scroll.onDragFinished);
    }

    [Fact]
    public void Bad_calls_warn_or_throw_and_change_nothing()
    {
        using var log = new LogCapture();
        using var rig = new ReuseGridRig(init: false);
        rig.Grid.AddItem(new ItemCellData(), true);
        Assert.True(log.Contains(LogLevel.Warning, "m_listData null"));
        Assert.Equal(0, rig.Grid.CellDataCount);
        Assert.Null(rig.Grid.GetCellData(0));
    }

    /// <summary>
    /// 100 × 0.005 = 0.5 truncates to a real height of 0, the same as a height of 0 given outright.
    /// Scrolling and SetPostion afterwards must get by without dividing by that height.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(100, 0.005f)]
    public void A_cell_pitch_of_zero_logs_an_error_and_builds_no_pool(int pitch, float scale)
    {
        using var log = new LogCapture();
        using var rig = new ReuseGridRig(configureGrid: g =>
        {
            g.m_cellHeight = pitch;
            g.Transform.LocalScale = new Vector3(1, scale, 1);
        });
        Assert.True(log.Contains(LogLevel.Error, "UIReuseGrid 'Grid'"));
        Assert.Equal(0, rig.Grid.CellViewListCount);
        rig.ScrollTo(300);
        rig.Host.RunFrames(3);
        rig.Grid.SetPostion(3);
        Assert.Equal(0, rig.Grid.CellViewListCount);
    }

    [Fact]
    public void A_factory_object_without_a_cell_view_is_destroyed_and_the_pool_is_one_short()
    {
        using var log = new LogCapture();
        // The object is renamed with its number before it is rejected, which is why the log and
        // the lookup use 'plain: 2'.
        using var rig = new ReuseGridRig(factory: n => n == 2 ? new SceneObject("plain") : ReuseGridRig.Cell());
        Assert.True(log.Contains(LogLevel.Error, "'plain: 2'"));
        Assert.Equal(6, rig.Grid.CellViewListCount);
        rig.Host.RunFrame();
        Assert.Null(SceneObject.Find("plain: 2"));
        // Cells made after the gap move up one place, so the position left empty is 6, not 2.
        // Items are still spread modulo 7: of the window 9 to 15, item 13 falls on 13 % 7 = 6 and
        // item 12 on 5.
        rig.ScrollTo(1000);
        rig.Host.RunFrame();
        // Item 13 falls to the missing seventh slot; its neighbours still show.
        Assert.DoesNotContain(rig.Grid.m_cellList, c => c.Index == 13);
        Assert.Contains(rig.Grid.m_cellList, c => c.Index == 12);
    }

    [Fact]
    public void A_list_shortened_during_a_fling_is_never_read_past_its_end()
    {
        using var rig = new ReuseGridRig();
        rig.Host.RunFrame();
        rig.ScrollTo(2000);
        rig.Scroll.currentMomentum = new Vector3(0, 40, 0);
        rig.Host.RunFrames(2);
        // The list is shortened directly, without a refresh call, while the distance of about 2000
        // still points at items from 19 on. The grid has to notice the new count by itself as
        // frames run.
        rig.Grid.DataList!.RemoveRange(5, 45);
        rig.Host.RunFrames(30);
        Assert.All(rig.Grid.m_cellList, c => Assert.True(!c.Owner.ActiveSelf || c.Index < 5));
        Assert.Equal(5, rig.Grid.m_cellList.Count(c => c.Owner.ActiveSelf));
    }

    [Fact]
    public void A_fling_over_a_thousand_items_and_a_list_at_rest_allocate_nothing_per_frame()
    {
        using var rig = new ReuseGridRig(items: 1000);
        rig.Host.RunFrames(3);
        void Fling()
        {
            // A thousand items reach to 100000, so turning back at 90000 keeps the fling clear of
            // the end, where the bounds would take over.
            if (rig.ScrollY > 90000f)
                rig.ScrollTo(0);
            rig.Scroll.currentMomentum = new Vector3(0, 60, 0);
            rig.Host.RunFrame();
        }

        for (var i = 0; i < 20; i++)
            Fling();
        var before = rig.ScrollY;
        var binds = rig.Slot(0).Binds;
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (var i = 0; i < 10; i++)
                Fling();
        }));
        // Zero allocations would prove nothing if the list stood still, so the position and the
        // binds of slot 0 must both have grown.
        Assert.True(rig.ScrollY > before + 100f);
        Assert.True(rig.Slot(0).Binds > binds);

        rig.Scroll.StopScroll();
        rig.Host.RunFrames(5);
        Assert.Equal(0, Allocations.Quietest(() => rig.Host.RunFrames(10)));
    }

    [Theory]
    [InlineData("bent")]
    [InlineData("its bender disabled")]
    [InlineData("its bender's centre gone")]
    public void Bent_cells_keep_their_depth_on_the_arc_as_the_row_moves_and_others_go_back_to_the_row(string state)
    {
        // An arc of radius 1000 about a centre 1000 behind the row's plane, through the row's middle.
        SceneObject? centre = null;
        SceneObject? radius = null;
        using var rig = new ReuseGridRig(horizontal: true, factory: _ => ReuseGridRig.Cell(o =>
        {
            centre ??= new SceneObject("ArcCentre");
            centre.Transform.Position = new Vector3(0, 0, 1000);
            radius ??= new SceneObject("ArcRadius");
            var rotator = o.AddComponent<KVWGridItemRotator>();
            rotator.at = centre;
            rotator.r = radius;
        }));
        // The cells take on a depth at 30 first, so that a depth left over from there would show
        // up after the move to 70.
        rig.ScrollTo(30);
        rig.Host.RunFrames(2);
        var bent = true;
        switch (state)
        {
            case "its bender disabled":
                foreach (var c in rig.Grid.m_cellList)
                    c.GetComponent<KVWGridItemRotator>()!.Enabled = false;
                bent = false;
                break;
            case "its bender's centre gone":
                EngineObject.DestroyNow(centre);
                bent = false;
                break;
        }
        rig.ScrollTo(70);
        rig.Host.RunFrames(2);
        foreach (var cell in rig.Grid.m_cellList.Where(c => c.Owner.ActiveSelf))
        {
            // At a scroll of 70 item 3 is 230 from the middle, and its depth is 1000 − √(1000² −
            // 230²) ≈ 26.8. A cell without a working bender is expected flat at 0.
            var x = 100f * cell.Index;
            var world = x - 70f;
            var depth = bent ? 1000f - MathF.Sqrt((1000f * 1000f) - (world * world)) : 0f;
            Assert.Equal(new Vector3(x, 0, depth), cell.Transform.LocalPosition, new Vector3Close());
        }

        // Bound again where they stand, the cells are not moved at all.
        var version = rig.Grid.Transform.TreeVersion;
        rig.Grid.Validate(true, true);
        if (bent)
            Assert.Equal(version, rig.Grid.Transform.TreeVersion);
    }

    public sealed class MessageProbe : Behaviour
    {
        public int Pings;

        public void Ping() => Pings++;
    }

    /// <summary>
    /// Implements the cell data interface without being an ItemCellData, which is the case TestCell
    /// turns away.
    /// </summary>
    private sealed class OtherItem : IReuseCellData
    {
        public int Index { get; set; }
    }
}
