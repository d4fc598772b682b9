/*
 * Exercises a scrolling list that shows a hundred positions through seven reused rows. RankList
 * builds the clipped scroll view, the wrapping grid and the rows, and records in a dictionary
 * which index each row was last bound to. The tests run a frame to let the grid place its rows,
 * scroll by code or by a simulated drag, then compare the visible indexes, the bindings or a
 * rendered picture. Indexes run downwards from 0 to -99.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetWrapContentTests
{
    // A window 300 high over a pool of seven rows of 60 standing for list positions 0 .. 99 (real indexes 0 .. -99).
    private static (WidgetScrollView view, WidgetWrapContent grid, Dictionary<SceneObject, int> bound) RankList()
    {
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        var o = new SceneObject("ranks") { Layer = 8 };
        var panel = o.AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 300);
        // The fade of 10 at the top and bottom also counts when the list springs back to its end.
        panel.ClipSoftness = new Vector2(0, 10);
        var view = o.AddComponent<WidgetScrollView>();
        var g = new SceneObject("grid") { Layer = 8 };
        g.Transform.SetParent(o.Transform, false);
        // Row 0 is centred at 120 and reaches up to 150, the top edge of the window.
        g.Transform.LocalPosition = new Vector3(0, 120, 0);
        var grid = g.AddComponent<WidgetWrapContent>();
        grid.ItemSize = 60;
        grid.MinIndex = -99;
        grid.MaxIndex = 0;
        for (var i = 0; i < 7; i++)
        {
            var row = new SceneObject("row" + i) { Layer = 8 };
            row.Transform.SetParent(g.Transform, false);
            row.AddComponent<BoxCollider>().Size = new Vector3(190, 56, 0);
            // Passes drags on the row's collider to the scroll view; a finger on a row could not
            // scroll the list otherwise.
            row.AddComponent<WidgetDragScrollView>();
            var back = row.AddComponent<WidgetTexture>();
            back.Width = 190;
            back.Height = 56;
            var label = new SceneObject("rank") { Layer = 8 }.AddComponent<WidgetLabel>();
            label.Transform.SetParent(row.Transform, false);
            label.Font = font;
            label.FontSize = 24;
            label.Width = 180;
            label.Height = 40;
            label.Depth = 1;
            label.Color = new Color(0.1f, 0.1f, 0.1f);
        }
        var bound = new Dictionary<SceneObject, int>();
        grid.OnInitializeItem = (row, index) =>
        {
            bound[row] = index;
            // Index 0 shows rank 1 and index -99 rank 100. Child 0 is the label, as the background
            // is a component of the row itself.
            row.Transform.GetChild(0).Owner.GetComponent<WidgetLabel>()!.Text = "Rank " + (1 - index);
            row.GetComponent<WidgetTexture>()!.Color = (index & 1) == 0 ? new Color(0.9f, 0.8f, 0.5f) : new Color(0.6f, 0.8f, 0.95f);
        };
        return (view, grid, bound);
    }

    // The real indexes of the rows that overlap the window, top first.
    private static List<int> Visible(WidgetScrollView view, WidgetWrapContent grid)
    {
        // The region is in the panel's own space, so row positions are brought into that space
        // before comparing.
        var region = view.Panel!.FinalClipRegion;
        var shown = new List<(float y, int index)>();
        foreach (var row in grid.Rows)
        {
            if (!row.Owner.ActiveSelf)
                continue;
            var y = view.Transform.InverseTransformPoint(row.Position).Y;
            // 30 is half a row of 60. The comparisons are strict, so a row that only touches the
            // edge does not count: index -5 starts at -180 + 30 = -150, the window's bottom edge.
            if (y + 30 > region.Y - (region.W / 2) && y - 30 < region.Y + (region.W / 2))
                shown.Add((y, grid.RealIndexOf(row)!.Value));
        }
        return shown.OrderByDescending(s => s.y).Select(s => s.index).ToList();
    }

    [Fact]
    public void Rows_move_to_the_other_end_as_the_list_scrolls_and_are_bound_to_their_new_index()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var (view, grid, bound) = RankList();
        host.RunFrame();
        Assert.Equal([0, -1, -2, -3, -4], Visible(view, grid));
        // Five rows of 60 fill the window, a sixth is bound outside it, and the seventh stays
        // hidden and unbound.
        Assert.Equal(6, bound.Count);
        Assert.Single(grid.Rows, r => !r.Owner.ActiveSelf);

        // The window now covers -400 to -100 in the view's space and index i sits at 120 + 60 * i,
        // so -4 and -9 are both partly visible, six rows in all.
        view.MoveRelative(new Vector3(0, 250, 0));
        Assert.Equal([-4, -5, -6, -7, -8, -9], Visible(view, grid));
        foreach (var row in grid.Rows.Where(r => r.Owner.ActiveSelf))
            Assert.Equal(grid.RealIndexOf(row), bound[row.Owner]);

        // A fling far past the last index springs back to show it at the bottom, clear of the edge's fade.
        view.MoveRelative(new Vector3(0, 5400, 0));
        TouchScreen.Current.Press(0, 640, 300);
        host.RunFrame();
        for (var i = 1; i <= 4; i++)
        {
            TouchScreen.Current.Move(0, 640, 300 + (50 * i));
            host.RunFrame();
        }
        TouchScreen.Current.Release(0);
        // Runs at least two frames, so that the spring can start before IsMoving is trusted, and
        // at most 300, so that a list that never settles fails the test and does not hang it.
        for (var i = 0; i < 300 && (view.IsMoving || i < 2); i++)
            host.RunFrame();
        // The last row is centred at 120 - 99 * 60 = -5820 and ends at -5850. With the fade of 10
        // the window's bottom must be at -5860, which puts its centre at -5710 and the view at
        // 5710.
        Assert.Equal(5710f, view.Transform.LocalPosition.Y, 2);
        Assert.Equal([-95, -96, -97, -98, -99], Visible(view, grid));
    }

    [Fact]
    public void A_list_scrolled_part_way_shows_the_rows_bound_to_its_window()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(320);
        cam.BackgroundColor = new Color(0.12f, 0.12f, 0.16f);
        var (view, _, _) = RankList();
        host.RunFrame();
        // The window covers -1384 to -1084, so indexes -20 to -25 are in view, ranks 21 to 26,
        // with the first and last cut by the edges.
        view.MoveRelative(new Vector3(0, 1234, 0));
        host.RunFrame();
        GoldenImage.AssertMatches("widget_wrap_content", host.CaptureFrame(220, 320));
    }

    [Theory]
    [InlineData(0, -5, 0)]
    [InlineData(-60, -5, 0)]
    [InlineData(60, 1, 0)]
    public void A_grid_with_no_item_size_or_an_empty_range_logs_its_name_and_shows_no_rows(int itemSize, int min, int max)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (_, grid, bound) = RankList();
        // The name is built from the case's numbers, so the search of the log matches this case's
        // grid only.
        grid.Owner.Name = "rank grid " + itemSize + min;
        grid.ItemSize = itemSize;
        grid.MinIndex = min;
        grid.MaxIndex = max;
        host.RunFrame();
        // A second frame shows that the error is logged once and not again at each update.
        host.RunFrame();
        Assert.All(grid.Rows, r => Assert.False(r.Owner.ActiveSelf));
        Assert.Empty(bound);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"" + grid.Owner.Name + "\"", StringComparison.Ordinal));
    }
}
