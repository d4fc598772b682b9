/*
 * Drives a WidgetButton with simulated touches, one frame at a time, and records which of its
 * action lists fire. Time passes only through RunFrame, so the number of frames between press and
 * release decides how long the button was held.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetButtonTests
{
    /// <summary>
    /// The half second needed for a long press falls between 27 and 33 frames. At 90 frames it
    /// still fires just once and the click is dropped. A drag of 60 calls off the long press, yet
    /// the finger is still over the 300 wide collider, so the release clicks.
    /// </summary>
    [Theory]
    [InlineData(27, 0f, "click")]
    [InlineData(33, 0f, "long")]
    [InlineData(90, 0f, "long")]
    [InlineData(90, 60f, "click")]
    public void A_press_held_long_enough_fires_the_long_press_once_instead_of_the_click(int heldFrames, float dragX, string expected)
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var o = new SceneObject("button") { Layer = 8 };
        o.AddComponent<BoxCollider>().Size = new Vector3(300, 100, 0);
        var button = o.AddComponent<WidgetButton>();
        button.LongPressTime = 0.5f;
        var got = new List<string>();
        button.OnClickList.Add(() => got.Add("click"));
        button.OnLongPressList.Add(() => got.Add("long"));

        TouchScreen.Current.Press(0, 640, 360);
        host.RunFrame();
        if (dragX != 0f)
            TouchScreen.Current.Move(0, 640 + dragX, 360);
        for (var i = 0; i < heldFrames; i++)
            host.RunFrame();
        TouchScreen.Current.Release(0);
        // Two frames follow the release, so a second or late event would still be caught in the
        // joined list.
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(expected, string.Join(",", got));
    }

    [Fact]
    public void A_button_without_long_press_actions_clicks_however_long_it_was_held()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var o = new SceneObject("button") { Layer = 8 };
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        var button = o.AddComponent<WidgetButton>();
        var clicks = 0;
        button.OnClickList.Add(() => clicks++);
        TouchScreen.Current.Press(0, 640, 360);
        for (var i = 0; i < 120; i++)
            host.RunFrame();
        TouchScreen.Current.Release(0);
        host.RunFrame();
        Assert.Equal(1, clicks);
    }
}
