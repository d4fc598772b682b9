/*
 * Tests a carousel whose slides are brought to the middle of a window by a spring. Carousel builds
 * the window, the content object and four slides; a test then asks for a centre by code, by
 * message or by a swipe, and Settle runs frames until the spring rests. With a scroll view the
 * window moves and its clip offset moves the opposite way; without one the content object moves
 * instead.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetCenterOnChildTests
{
    // Four slides 200 apart under a content object, in a window 200 wide.
    private static (WidgetCenterOnChild centring, List<Transform> slides, Transform window) Carousel(bool scrollView)
    {
        var o = new SceneObject("window") { Layer = 8 };
        var panel = o.AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        if (scrollView)
        {
            o.AddComponent<WidgetScrollView>().Movement = WidgetScrollMovement.Horizontal;
            o.AddComponent<BoxCollider>().Size = new Vector3(200, 200, 0);
        }
        var content = new SceneObject("content") { Layer = 8 };
        content.Transform.SetParent(o.Transform, false);
        var centring = content.AddComponent<WidgetCenterOnChild>();
        var slides = new List<Transform>();
        for (var i = 0; i < 4; i++)
        {
            var s = new SceneObject("slide" + i) { Layer = 8 };
            s.Transform.SetParent(content.Transform, false);
            s.Transform.LocalPosition = new Vector3(200 * i, 0, 0);
            var w = s.AddComponent<WidgetTexture>();
            w.Width = 180;
            w.Height = 180;
            slides.Add(s.Transform);
        }
        return (centring, slides, o.Transform);
    }

    /// <summary>
    /// Runs frames only while the spring moves, 300 at most, so a spring that never comes to rest
    /// fails the assertion instead of looping for ever.
    /// </summary>
    private static void Settle(HeadlessHost host, WidgetCenterOnChild centring)
    {
        for (var i = 0; i < 300 && centring.IsSpringing; i++)
            host.RunFrame();
        Assert.False(centring.IsSpringing);
    }

    [Fact]
    public void Centring_a_child_reports_it_at_once_and_springs_the_scroll_view_until_it_sits_in_the_middle()
    {
        using var host = new HeadlessHost();
        var (centring, slides, window) = Carousel(scrollView: true);
        var told = new List<string>();
        centring.OnCenter = o => told.Add(o.Name);
        centring.CenterOn(slides[2]);
        // The callback has already run when CenterOn returns, before a frame has passed or
        // anything has moved.
        Assert.Equal(["slide2"], told);
        host.RunFrame();
        // After one frame the window must be on its way: neither still at 0 nor already at -400,
        // which would be a jump.
        Assert.InRange(window.LocalPosition.X, -399f, -1f);
        Settle(host, centring);
        Assert.Equal(-400f, window.LocalPosition.X, 3);
        Assert.Equal(0f, slides[2].Position.X, 3);
        Assert.Equal(400f, window.GetComponent<WidgetPanel>()!.ClipOffset.X, 3);

        // Asked by name, it centres the closest child; a transform from elsewhere is ignored.
        window.LocalPosition += new Vector3(-110, 0, 0);
        window.GetComponent<WidgetPanel>()!.ClipOffset += new Vector2(110, 0);
        centring.Owner.SendMessage("Recenter");
        centring.CenterOn(new SceneObject("stranger").Transform);
        Settle(host, centring);
        Assert.Equal(["slide2", "slide3"], told);
        Assert.Equal(slides[3].Owner, centring.CenteredObject);
        Assert.Equal(0f, slides[3].Position.X, 3);
    }

    [Fact]
    public void A_released_drag_centres_the_slide_it_is_heading_for()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var (centring, slides, window) = Carousel(scrollView: true);
        var told = new List<string>();
        centring.OnCenter = o => told.Add(o.Name);
        host.RunFrame();
        // A quick swipe of 80 to the left: not past half a slide, but its speed carries it to the next.
        TouchScreen.Current.Press(0, 640, 360);
        host.RunFrame();
        // A step of 20 in each of four frames gives the drag its speed. The distance alone, 80, is
        // below the 100 at which slide 1 would be nearer than slide 0.
        for (var i = 1; i <= 4; i++)
        {
            TouchScreen.Current.Move(0, 640 - (20 * i), 360);
            host.RunFrame();
        }
        TouchScreen.Current.Release(0);
        host.RunFrame();
        Settle(host, centring);
        // The list also shows that neither the start-up frame nor the drag itself reported a
        // slide.
        Assert.Equal(["slide1"], told);
        Assert.Equal(0f, slides[1].Position.X, 3);
        Assert.Equal(-200f, window.LocalPosition.X, 3);
    }

    [Fact]
    public void Under_a_panel_without_a_scroll_view_the_grid_itself_moves()
    {
        using var host = new HeadlessHost();
        var (centring, slides, window) = Carousel(scrollView: false);
        centring.CenterOn(slides[1]);
        Settle(host, centring);
        // The window must stay where it was; the whole shift of -200 goes into the content object
        // that carries the centring component.
        Assert.Equal(Vector3.Zero, window.LocalPosition);
        Assert.Equal(-200f, centring.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, slides[1].Position.X, 3);
    }
}
