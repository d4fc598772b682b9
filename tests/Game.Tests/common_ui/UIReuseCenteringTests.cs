/*
 * Checks which item a horizontal pooled list brings to its middle after a flick, a drag or a
 * recentring, and that a click springs a cell of a vertical list there. Horizontal builds the rig,
 * lets the first centring settle and only then starts recording, so the log holds what the test
 * itself caused. Touches go in through the rig's Press, MoveTo and Release. The springs they start
 * need frames to finish, so positions are checked after RunUntilSpringStops and spring targets
 * before it.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// xunit does not run classes of one collection in parallel, which matters here because the touch
/// in progress is read from a static.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class UIReuseCenteringTests
{
    private static (ReuseGridRig rig, UIReuseCenterOnChild centre, List<(int index, bool touching)> centred) Horizontal(float threshold)
    {
        UIReuseCenterOnChild? centre = null;
        var rig = new ReuseGridRig(horizontal: true, items: 20, configureGrid: g =>
        {
            centre = g.Owner.AddComponent<UIReuseCenterOnChild>();
            centre.nextPageThreshold = threshold;
        });
        var centred = new List<(int, bool)>();
        rig.Host.RunFrame();
        rig.RunUntilSpringStops();
        // An index of -1 stands for a callback without data; the flag tells a centring made while
        // a touch is being handled from a later one.
        centre!.onCenter = d => centred.Add((d?.Index ?? -1, WidgetEventCamera.CurrentTouch != null));
        return (rig, centre, centred);
    }

    [Theory]
    [InlineData(5, 150f, 4)]
    [InlineData(5, -150f, 6)]
    [InlineData(0, 150f, 0)]
    [InlineData(19, -150f, 19)]
    public void A_flick_past_the_page_threshold_on_the_centred_item_centres_its_neighbour_and_skips_the_follow_up(int start, float drag, int expected)
    {
        var (rig, centre, centred) = Horizontal(100f);
        using var _ = rig;
        centre.CenterOnData(rig.Grid.GetCellData(start));
        rig.RunUntilSpringStops();
        Assert.Equal(-100f * start, rig.ScrollX, 3);
        centred.Clear();

        // Most of the way goes to starting the drag, so the picking point is still on the centred item.
        var sign = MathF.Sign(drag);
        rig.Press(0, 0);
        rig.MoveTo(sign * 120f, 0);
        rig.MoveTo(drag, 0);
        rig.Release();
        rig.RunUntilSpringStops();
        rig.Host.RunFrames(5);

        // A single entry, made with the touch still current: the release adds no second centring.
        // Items 0 and 19 have no neighbour on that side and are centred again themselves.
        Assert.Equal([(expected, true)], centred);
        Assert.Equal(expected, centre.centeredData!.Index);
        Assert.Equal(-100f * expected, rig.ScrollX, 3);
    }

    [Fact]
    public void A_flick_released_over_another_item_does_not_page()
    {
        var (rig, centre, centred) = Horizontal(100f);
        using var _ = rig;
        centre.CenterOnData(rig.Grid.GetCellData(5));
        rig.RunUntilSpringStops();
        centred.Clear();

        rig.Press(0, 0);
        rig.MoveTo(120f, 0);
        // With the first 120 spent on starting the drag, the list moves 80, more than half of the
        // 100 pitch, so item 5 is no longer under the middle.
        rig.MoveTo(200f, 0);
        rig.Release();
        Assert.DoesNotContain(centred, c => c.touching);
        rig.RunUntilSpringStops();
        Assert.DoesNotContain(centred, c => c.index == 4 - 1 || c.index == 5 + 1);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(-1f, 4)]
    [InlineData(1f, 3)]
    public void Recentring_picks_the_item_nearest_the_middle_less_the_momentums_run_the_lower_on_a_tie(float momentum, int expected)
    {
        var (rig, centre, centred) = Horizontal(0f);
        using var _ = rig;
        // 350 lies 50 from both item 3 at 300 and item 4 at 400, so a momentum of -1 is enough to
        // tip the choice to 4.
        rig.ScrollTo(350);
        rig.Scroll.currentMomentum = new Vector3(momentum, 0, 0);
        centre.Recenter();
        Assert.Equal([(expected, false)], centred);
        var spring = rig.Scroll.GetComponent<UIReuseSpringPanel>()!;
        Assert.True(spring.Enabled);
        Assert.Equal(8f, spring.strength);
        Assert.Equal(-100f * expected, spring.target.X, 3);
    }

    [Fact]
    public void Without_a_scroll_view_above_the_centring_warns_and_switches_itself_off()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var centre = new SceneObject("Grid").AddComponent<UIReuseCenterOnChild>();
        host.RunFrame();
        Assert.True(log.Contains(LogLevel.Warning, "UIReuseCenterOnChild requires UIReuseScrollView on a parent object in order to work"));
        Assert.False(centre.Enabled);
    }

    [Fact]
    public void A_clicked_cell_is_sprung_to_the_middle_with_strength_20_and_the_list_then_reports_its_drag_finish()
    {
        using var rig = new ReuseGridRig(factory: _ => ReuseGridRig.Cell(o => o.AddComponent<UIReuseCenterOnClick>()));
        rig.Host.RunFrame();
        rig.Press(0, -250);
        rig.Release();
        var spring = rig.Scroll.GetComponent<UIReuseSpringPanel>()!;
        Assert.Equal(20f, spring.strength);
        Assert.Equal(new Vector3(0, 250, 0), spring.target);
        Assert.All(rig.Grid.m_cellList, c => Assert.Equal(0, ((CountingCell)c).Finishes));
        // The cells hear of the finish when the spring arrives, not when it starts at the release.
        rig.RunUntilSpringStops();
        Assert.Equal(250f, rig.ScrollY);
        Assert.All(rig.Grid.m_cellList, c => Assert.Equal(1, ((CountingCell)c).Finishes));
    }
}
