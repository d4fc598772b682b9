/*
 * Checks how presses, moves, releases and cancels made between frames turn into touch phases. Most
 * tests read the screen from the host's Input hook, which adds one line of text per frame to a
 * list, and then compare the whole list. A finger shows one phase per frame, so events that arrive
 * together are spread over later frames.
 */
namespace Kvw.Engine.Tests.Input;

public class TouchScreenTests
{
    /// <summary>
    /// Gives texts such as "3:Began@10,20", joined by spaces in index order, and an empty string
    /// when there are no touches.
    /// </summary>
    private static string Frame(TouchScreen screen)
    {
        var parts = new List<string>();
        for (var i = 0; i < screen.TouchCount; i++)
        {
            var t = screen.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_touch_goes_through_its_phases_one_frame_at_a_time()
    {
        using var host = new HeadlessHost();
        var screen = TouchScreen.For(host.World);
        var seen = new List<string>();
        host.Input += () => seen.Add(Frame(TouchScreen.Current));

        screen.Press(3, 10, 20);
        host.RunFrame();
        host.RunFrame();
        screen.Move(3, 11, 21);
        host.RunFrame();
        // The ended touch is still listed for one frame at its last position, 11,21, and is gone
        // in the frame after.
        screen.Release(3);
        host.RunFrame();
        host.RunFrame();

        Assert.Equal(["3:Began@10,20", "3:Stationary@10,20", "3:Moved@11,21", "3:Ended@11,21", ""], seen);
    }

    [Fact]
    public void A_tap_within_one_frame_is_seen_down_then_up()
    {
        using var host = new HeadlessHost();
        var screen = TouchScreen.For(host.World);
        var seen = new List<string>();
        host.Input += () => seen.Add(Frame(TouchScreen.Current));

        screen.Press(1, 5, 5);
        // The release is held back so that the first frame still shows Began; Ended follows in the
        // second. Finger 2 stays down and is not delayed by it.
        screen.Release(1);
        screen.Press(2, 7, 7);
        host.RunFrames(3);

        Assert.Equal(["1:Began@5,5 2:Began@7,7", "1:Ended@5,5 2:Stationary@7,7", "2:Stationary@7,7"], seen);
    }

    [Fact]
    public void A_cancelled_touch_is_seen_once_then_leaves_and_its_finger_can_press_again()
    {
        using var host = new HeadlessHost();
        var screen = TouchScreen.For(host.World);
        var seen = new List<string>();
        host.Input += () => seen.Add(Frame(TouchScreen.Current));

        screen.Press(1, 5, 5);
        host.RunFrame();
        screen.Cancel(1);
        // This press waits until the cancel has been shown: the second frame reports Canceled at
        // 5,5 and only the third reports Began at 6,6.
        screen.Press(1, 6, 6);
        host.RunFrames(2);

        Assert.Equal(["1:Began@5,5", "1:Canceled@5,5", "1:Began@6,6"], seen);
    }

    [Fact]
    public void Events_carry_their_arrival_time_and_worlds_do_not_share_fingers()
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        // Six frames of 1/60 s pass before the press, so its time is 6/60 s, although the touch is
        // first seen in the seventh frame.
        host.RunFrames(6);
        TouchScreen.For(host.World).Press(1, 0, 0);
        host.RunFrame();
        other.RunFrame();

        Assert.Equal(1, TouchScreen.For(host.World).TouchCount);
        Assert.Equal(0, TouchScreen.For(other.World).TouchCount);
        Assert.Equal(6 / 60.0, TouchScreen.For(host.World).GetTouch(0).Time, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => TouchScreen.For(host.World).GetTouch(1));
    }
}
