/*
 * Builds a slider with a track, a fill bar and a thumb, then checks it by touch, by direct
 * assignment and by a captured image. One value drives everything: a touch or an assignment is
 * clamped and snapped to a step, and the fill's width and the thumb's position follow it.
 * Listeners hear only real changes and read the sender from WidgetSlider.Current, which is null
 * again once they have run.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetSliderTests
{
    // A track 400 wide centred on the screen, its fill growing from the left end, and a thumb in front.
    private static WidgetSlider Slider(Transform? parent = null)
    {
        var o = new SceneObject("slider") { Layer = 8 };
        if (parent != null)
            o.Transform.SetParent(parent, false);
        o.AddComponent<BoxCollider>().Size = new Vector3(400, 40, 0);
        var back = o.AddComponent<WidgetTexture>();
        back.Width = 400;
        back.Height = 16;
        back.Color = new Color(0.3f, 0.3f, 0.35f);
        var fill = new SceneObject("fill") { Layer = 8 };
        fill.Transform.SetParent(o.Transform, false);
        // The fill is pinned by its left edge at -200, the track's left end, so a change of width
        // moves only its right edge.
        fill.Transform.LocalPosition = new Vector3(-200, 0, 0);
        var fg = fill.AddComponent<WidgetTexture>();
        fg.Pivot = WidgetPivot.Left;
        fg.Height = 16;
        fg.Depth = 1;
        fg.Color = new Color(0.2f, 0.7f, 1f);
        var bar = o.AddComponent<WidgetProgressBar>();
        bar.Foreground = fg;
        bar.FullWidth = 400;
        bar.Value = 0f;
        var thumb = new SceneObject("thumb") { Layer = 8 };
        thumb.Transform.SetParent(o.Transform, false);
        thumb.Transform.LocalPosition = new Vector3(0, 0, -1);
        // The thumb has its own collider, so a touch can land on it instead of on the track; both
        // must lead to the same value.
        thumb.AddComponent<BoxCollider>().Size = new Vector3(40, 40, 0);
        var knob = thumb.AddComponent<WidgetTexture>();
        knob.Width = 30;
        knob.Height = 30;
        knob.Depth = 2;
        var slider = o.AddComponent<WidgetSlider>();
        slider.Thumb = thumb.Transform;
        return slider;
    }

    [Fact]
    public void A_press_on_the_track_and_a_drag_of_the_thumb_set_the_value_under_the_finger()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var slider = Slider();
        var heard = new List<float>();
        slider.OnChange.Add(() => heard.Add(WidgetSlider.Current!.Value));
        host.RunFrame();

        // A press three quarters along the track; the thumb follows.
        TouchScreen.Current.Press(0, 740, 360);
        host.RunFrame();
        TouchScreen.Current.Release(0);
        host.RunFrame();
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(100f, slider.Thumb!.LocalPosition.X, 3);
        Assert.Equal(300, slider.GetComponent<WidgetProgressBar>()!.Foreground!.Width);

        // The thumb dragged past the left end stops there.
        TouchScreen.Current.Press(0, 740, 360);
        host.RunFrame();
        TouchScreen.Current.Move(0, 500, 365);
        host.RunFrame();
        TouchScreen.Current.Move(0, 300, 365);
        host.RunFrame();
        TouchScreen.Current.Release(0);
        host.RunFrame();
        // Three entries, not four: the second press at 740 leaves the value at 0.75 and is not
        // heard. The move to 500 gives 60 / 400 = 0.15, and 300 lies left of the track and clamps
        // to 0.
        Assert.Equal([0.75f, 0.15f, 0f], heard.Select(v => MathF.Round(v, 4)));
        Assert.Null(WidgetSlider.Current);

        // With five steps the value snaps to quarters; set without notification nothing is heard.
        heard.Clear();
        // Five steps include both ends: 0, 0.25, 0.5, 0.75 and 1. So 0.4 goes to 0.5 and 0.9 goes
        // to 1.
        slider.NumberOfSteps = 5;
        slider.Value = 0.4f;
        slider.Set(0.9f, notify: false);
        Assert.Equal([0.5f], heard);
        Assert.Equal(1f, slider.Value);
    }

    [Theory]
    [InlineData(float.NaN, 0.5f, 0)]
    [InlineData(2f, 1f, 1)]
    [InlineData(-1f, 0f, 1)]
    [InlineData(0.5f, 0.5f, 0)]
    public void Progress_bars_and_sliders_clamp_their_value_and_ignore_nan(float set, float expected, int changes)
    {
        using var host = new HeadlessHost();
        var slider = Slider();
        var bar = slider.GetComponent<WidgetProgressBar>()!;
        var sliderChanges = 0;
        var barChanges = 0;
        slider.Set(0.5f, false);
        bar.Set(0.5f, false);
        slider.OnChange.Add(() => sliderChanges++);
        bar.OnChange.Add(() => barChanges++);
        slider.Value = set;
        // The same value is set twice because the second must not notify: 2 clamps to 1 both times
        // and counts as one change.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(changes, sliderChanges);
        // The slider also drives the bar on its object, so the bar is put back to 0.5 silently
        // before its own round.
        bar.Set(0.5f, false);
        bar.Value = set;
        bar.Value = set;
        Assert.Equal(expected, bar.Value);
        Assert.Equal(changes, barChanges);
    }

    [Fact]
    public void A_slider_shows_its_fill_and_thumb_at_its_value()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(60);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var slider = Slider(panel.Transform);
        // At 0.6 the fill is 240 wide and the thumb is centred at 40, right where the fill ends.
        slider.Value = 0.6f;
        host.RunFrame();
        GoldenImage.AssertMatches("widget_slider", host.CaptureFrame(440, 60));
    }
}
