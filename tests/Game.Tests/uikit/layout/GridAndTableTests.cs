/*
 * Checks where the grid and table layouts put their children, by building small scenes without a
 * window and comparing local positions. Each test builds its layout object inactive, adds and
 * configures the component, then activates the object and runs a frame, because the layout happens
 * in that frame and must see the final settings. Parent makes bare children for the grid tests,
 * and TableOf makes children with measurable quads for the table tests. Places turns the resulting
 * positions into one string to compare. The last test puts a table in a draggable panel instead
 * and looks at the panel's bounds and scroll bar.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.drag;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.layout;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with each other, so the layout tests
/// that carry this name take turns.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class GridAndTableTests
{
    /// <summary>
    /// Returns an inactive object, so the caller can add and set up a layout before activating it.
    /// Every child starts at (7, 7, 3): a (7, 7) in a result means the layout left that child
    /// alone, and a z of 3 means its depth was kept.
    /// </summary>
    private static SceneObject Parent(params string[] names)
    {
        var go = new SceneObject("layout");
        go.SetActive(false);
        foreach (var n in names)
            UiScene.Child(n, go.Transform, new Vector3(7, 7, 3));
        return go;
    }

    /// <summary>
    /// Lists children in sibling order, not in layout order, so a sorted layout shows up as changed
    /// positions rather than changed order. Numbers are formatted with the invariant culture to
    /// match the expected strings on any machine.
    /// </summary>
    private static string Places(SceneObject go, bool withNames = false)
    {
        var parts = new List<string>();
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var t = go.Transform.GetChild(i);
            var p = t.LocalPosition;
            parts.Add((withNames ? t.Owner.Name + "=" : "") + FormattableString.Invariant($"({p.X}, {p.Y})"));
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(Lumo2UIGrid.Arrangement.Horizontal, 2, "(0, 0) (200, 0) (0, -200) (200, -200) (0, -400)")]
    [InlineData(Lumo2UIGrid.Arrangement.Vertical, 2, "(0, 0) (0, -200) (200, 0) (200, -200) (400, 0)")]
    [InlineData(Lumo2UIGrid.Arrangement.Horizontal, 0, "(0, 0) (200, 0) (400, 0) (600, 0) (800, 0)")]
    [InlineData(Lumo2UIGrid.Arrangement.Vertical, -1, "(0, 0) (0, -200) (0, -400) (0, -600) (0, -800)")]
    public void A_grid_fills_rows_or_columns_of_cells_and_wraps_only_with_a_line_length(Lumo2UIGrid.Arrangement arrangement, int perLine, string expected)
    {
        using var host = new HeadlessHost();
        var go = Parent("a", "b", "c", "d", "e");
        var grid = go.AddComponent<Lumo2UIGrid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;

        go.SetActive(true);
        // The call alone moves nothing: the children are still at their starting place until the
        // frame runs.
        grid.Reposition();
        Assert.Equal("(7, 7) (7, 7) (7, 7) (7, 7) (7, 7)", Places(go));
        host.RunFrame();

        Assert.Equal(expected, Places(go));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(3f, go.Transform.GetChild(i).LocalPosition.Z));
    }

    /// <summary>
    /// The middle child b is inactive. When hidden it keeps (7, 7) and c moves up to the second
    /// cell at 200; otherwise b takes that cell and c goes to 400. In the sorted cases the siblings
    /// are c, b, a, yet a still gets the first cell.
    /// </summary>
    [Theory]
    [InlineData(false, true, "a=(0, 0) b=(7, 7) c=(200, 0)")]
    [InlineData(false, false, "a=(0, 0) b=(200, 0) c=(400, 0)")]
    [InlineData(true, true, "c=(200, 0) b=(7, 7) a=(0, 0)")]
    [InlineData(true, false, "c=(400, 0) b=(200, 0) a=(0, 0)")]
    public void Inactive_children_take_no_cell_when_hidden_and_sorting_goes_by_name(bool sorted, bool hideInactive, string expected)
    {
        using var host = new HeadlessHost();
        var go = Parent(sorted ? ["c", "b", "a"] : ["a", "b", "c"]);
        go.Transform.GetChild(1).Owner.SetActive(false);
        var grid = go.AddComponent<Lumo2UIGrid>();
        grid.sorted = sorted;
        grid.hideInactive = hideInactive;

        go.SetActive(true);
        host.RunFrame();

        Assert.Equal(expected, Places(go, withNames: true));
    }

    /// <summary>Children each holding a quad of a size centred on them.</summary>
    private static SceneObject TableOf(Transform? parent, params Vector2[] sizes)
    {
        var go = new SceneObject("table");
        go.SetActive(false);
        // False keeps the local position, so the table's place is relative to its new parent.
        if (parent != null)
            go.Transform.SetParent(parent, false);
        for (var i = 0; i < sizes.Length; i++)
        {
            // The start is far from any expected place, so a child that was not laid out is easy
            // to tell; the z of 2 checks that depth survives.
            var child = UiScene.Child("row" + i, go.Transform, new Vector3(500, 500, 2));
            UiScene.AddQuad(child.Transform, UiScene.NewMaterial("cell"), Vector2.Zero, sizes[i]);
        }
        return go;
    }

    /// <summary>
    /// A child's origin is the centre of its 100 by 50 quad, so the first one sits at (50, -25).
    /// Padding counts on both sides of a cell: with 10 across, a cell is 120 wide and the second
    /// child lands at 120 + 10 + 50 = 180. Zero columns means a single line.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 2, "(50, -25) (150, -25)")]
    [InlineData(0, 10f, 5f, 2, "(60, -30) (180, -30)")]
    [InlineData(2, 0f, 0f, 4, "(50, -25) (150, -25) (50, -75) (150, -75)")]
    [InlineData(2, 0f, 0f, 3, "(50, -25) (150, -25) (50, -75)")]
    public void A_table_packs_measured_children_into_columns_and_lines_with_padding(int columns, float px, float py, int count, string expected)
    {
        using var host = new HeadlessHost();
        var go = TableOf(null, Enumerable.Repeat(new Vector2(100, 50), count).ToArray());
        var table = go.AddComponent<Lumo2UITable>();
        table.columns = columns;
        table.padding = new Vector2(px, py);
        var calls = 0;
        // Counts the callbacks, to show that the first frame lays the table out once and not
        // repeatedly.
        table.onReposition = () => calls++;

        go.SetActive(true);
        host.RunFrame();

        Assert.Equal(expected, Places(go));
        Assert.Equal(1, calls);
        Assert.Equal(2f, go.Transform.GetChild(0).LocalPosition.Z);
    }

    /// <summary>
    /// The second cell shows both corrections: x is 100 + 30 for its column and half width, plus 10
    /// for the left edges, giving 140; y is 15 for its half height, less half of 50 - 30, giving 5.
    /// </summary>
    [Fact]
    public void Lines_going_up_and_cells_shorter_than_their_line_and_narrower_than_their_column()
    {
        using var host = new HeadlessHost();
        var go = TableOf(null, new Vector2(100, 50), new Vector2(60, 30), new Vector2(40, 10), new Vector2(80, 20));
        var table = go.AddComponent<Lumo2UITable>();
        table.columns = 2;
        table.direction = Lumo2UITable.Direction.Up;

        go.SetActive(true);
        host.RunFrame();

        // Columns are 100 and 80 wide, lines 50 and 20 tall; a cell narrower than its column moves in by the
        // difference of their left edges, one shorter than its line down by half the difference.
        Assert.Equal("(50, 25) (140, 5) (50, 50) (140, 60)", Places(go));
    }

    /// <summary>
    /// The list is read before the first child is destroyed and then handed back to the table,
    /// which must place the two survivors as if they were the only ones. Setting repositionNow
    /// afterwards takes a frame to act, and that layout leaves two children in the table's list.
    /// </summary>
    [Fact]
    public void A_destroyed_child_between_layouts_is_skipped_and_a_layout_request_waits_for_the_frame()
    {
        using var host = new HeadlessHost();
        var go = TableOf(null, new Vector2(100, 50), new Vector2(100, 50), new Vector2(100, 50));
        var table = go.AddComponent<Lumo2UITable>();
        go.SetActive(true);
        host.RunFrame();
        var kept = table.children;
        Assert.Equal(3, kept.Count);

        EngineObject.Destroy(go.Transform.GetChild(0).Owner);
        host.RunFrame();
        table.RepositionVariableSize(kept);

        Assert.Equal("(50, -25) (150, -25)", Places(go));
        table.repositionNow = true;
        host.RunFrame();
        Assert.Equal(2, table.children.Count);
    }

    /// <summary>
    /// Three rows of 150 are scrolled to the end, then two are removed, which leaves the panel
    /// scrolled past its content. The table must pull the content back and reset the bar from 1 to
    /// 0 by itself.
    /// </summary>
    [Fact]
    public void A_table_kept_within_a_draggable_panel_refreshes_its_bars_and_is_moved_back_inside_at_once()
    {
        using var d = new DragRig(p => p.dragEffect = Lumo2UIDraggablePanel.DragEffect.MomentumAndSpring);
        var bar = d.Drag.verticalScrollBar = d.Bar("v");
        var go = TableOf(d.PanelObject.Transform, new Vector2(100, 150), new Vector2(100, 150), new Vector2(100, 150));
        go.Transform.LocalPosition = new Vector3(-100, 100, 0);
        var table = go.AddComponent<Lumo2UITable>();
        table.keepWithinPanel = true;
        table.columns = 1;
        go.SetActive(true);
        d.Start();
        Assert.Equal(0f, bar.scrollValue);
        d.Drag.SetDragAmount(0, 1, false);
        d.Drag.UpdateScrollbars(false);
        Assert.Equal(1f, bar.scrollValue, 3);

        // Two rows go: the content is now shorter than the scrolled-to place.
        EngineObject.Destroy(go.Transform.GetChild(2).Owner);
        EngineObject.Destroy(go.Transform.GetChild(1).Owner);
        d.Play(".");
        // No frame runs after this call, so the checks below see only what it does at once.
        table.Reposition();

        // The panel's drag effect allows a spring, so a missing or disabled one shows that the
        // content was moved directly and is not still sliding into place.
        var spring = d.PanelObject.GetComponent<Lumo2SpringPanel>();
        Assert.True(spring == null || !spring.Enabled);
        var b = d.Drag.bounds;
        var clip = d.Clip;
        Assert.InRange(b.Max.Y, clip.Y + 99.9f, clip.Y + 100.1f);
        Assert.Equal(0f, bar.scrollValue);
    }
}
