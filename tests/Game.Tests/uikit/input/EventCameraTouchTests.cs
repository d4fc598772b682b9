/*
 * Checks how fingers become press, drag, drop, click and double click messages. A test sets up
 * three boxes, plays a script of finger events and compares the log, where a number is the frame
 * within that play. A pressed finger takes one of a limited number of slots, which holds its
 * pressed object, its movement and its last click time until another finger takes it over. Two
 * distances matter on this screen: 40 pixels to start a drag and 108 to lose a click that depends
 * on movement.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.input;

[Collection(VirtualScreenCollection.Name)]
public class EventCameraTouchTests
{
    // A and B touch at x = 300; C lies apart.
    private static EventRig Scene(out MessageRecorder a)
    {
        var rig = new EventRig();
        a = rig.Box("A", 100, 100, 300, 300);
        rig.Box("B", 300, 100, 500, 300);
        rig.Box("C", 1000, 100, 1200, 300);
        return rig;
    }

    /// <summary>
    /// A finger belongs to the object it pressed until it is released. In the first drag case it is
    /// 30 pixels away in frame 2, which is silent, and 50 away in frame 3, where OnDrag reports the
    /// whole 50; later drags report one frame's step. A release over the pressed object selects and
    /// clicks it, even after a drag. A release over another object sends that one OnDrop with the
    /// dragged object's name, and neither select nor click follows. Crossing onto B by 30 pixels is
    /// no drag, so A is still clicked.
    /// </summary>
    [Theory]
    [InlineData("tap", "d0@200,200 | u0", "1 A:OnPress true; 2 A:OnPress false; 2 A:OnSelect true; 2 A:OnClick")]
    [InlineData("cancel releases like an end", "d0@200,200 | x0", "1 A:OnPress true; 2 A:OnPress false; 2 A:OnSelect true; 2 A:OnClick")]
    [InlineData(
        "drag from A, drop on C",
        "d0@200,200 | m0@230,200 | m0@250,200 | m0@260,200 | m0@1100,200 | u0",
        "1 A:OnPress true; 3 A:OnDrag 50,0; 4 A:OnDrag 10,0; 5 A:OnDrag 840,0; 6 A:OnPress false; 6 C:OnDrop A")]
    [InlineData(
        "a move in the release frame drags first",
        "d0@200,200 | m0@260,200 | m0@1100,200 u0",
        "1 A:OnPress true; 2 A:OnDrag 60,0; 3 A:OnDrag 840,0; 3 A:OnPress false; 3 C:OnDrop A")]
    [InlineData(
        "the drag starts in the release frame",
        "d0@200,200 | m0@1100,200 u0",
        "1 A:OnPress true; 2 A:OnDrag 900,0; 2 A:OnPress false; 2 C:OnDrop A")]
    [InlineData(
        "sliding onto B within the drag threshold still clicks A",
        "d0@290,200 | m0@320,200 | u0",
        "1 A:OnPress true; 3 A:OnPress false; 3 A:OnSelect true; 3 A:OnClick")]
    [InlineData(
        "dragged away and back over A clicks A",
        "d0@200,200 | m0@260,200 | m0@200,200 | u0",
        "1 A:OnPress true; 2 A:OnDrag 60,0; 3 A:OnDrag -60,0; 4 A:OnPress false; 4 A:OnSelect true; 4 A:OnClick")]
    [InlineData("a drop on nothing goes nowhere", "d0@200,200 | m0@700,700 | u0", "1 A:OnPress true; 2 A:OnDrag 500,500; 3 A:OnPress false")]
    [InlineData("a press on nothing sends nothing", "d0@700,700 | m0@200,200 | u0", "")]
    // A quick click on another object is no double click, though it comes from the same slot.
    [InlineData(
        "a press elsewhere takes the selection away",
        "d0@200,200 | u0 | d0@1100,200 | u0",
        "1 A:OnPress true; 2 A:OnPress false; 2 A:OnSelect true; 2 A:OnClick; 3 C:OnPress true; 3 A:OnSelect false; 4 C:OnPress false; 4 C:OnSelect true; 4 C:OnClick")]
    [InlineData(
        "a second tap on the selection does not select again",
        "d0@200,200 | u0 | w:30 | d0@200,200 | u0",
        "1 A:OnPress true; 2 A:OnPress false; 2 A:OnSelect true; 2 A:OnClick; 33 A:OnPress true; 34 A:OnPress false; 34 A:OnClick")]
    public void One_finger_presses_drags_and_releases(string name, string script, string expected)
    {
        using var rig = Scene(out _);
        // The name only labels the case and has no effect on the script.
        Assert.True(name.Length > 0);
        Assert.Equal(expected, rig.Play(script));
    }

    /// <summary>
    /// With 11 idle frames the releases are in frames 2 and 15, 13 apart. With 14 they are in
    /// frames 2 and 18, and exactly a quarter second is already too late.
    /// </summary>
    [Theory]
    // Releases 13 frames (0.203 s) apart are a double click; 16 frames (0.25 s) apart are not.
    [InlineData(11, 0, true)]
    [InlineData(14, 0, false)]
    // Another finger gets the freed slot back, with the slot's last click time.
    [InlineData(11, 1, true)]
    public void A_second_click_in_the_same_slot_within_a_quarter_second_is_a_double_click(int idleFrames, int secondFinger, bool doubled)
    {
        using var rig = Scene(out _);
        var heard = rig.Play($"d0@200,200 | u0 | w:{idleFrames} | d{secondFinger}@200,200 | u{secondFinger}");
        // Two presses and two releases take four frames besides the idle ones, so the second
        // release is the last frame.
        var last = idleFrames + 4;
        // The second tap brings no OnSelect, as A is still selected, and a double click comes
        // after the ordinary click, not instead of it.
        var expected = $"1 A:OnPress true; 2 A:OnPress false; 2 A:OnSelect true; 2 A:OnClick; {last - 1} A:OnPress true; {last} A:OnPress false; {last} A:OnClick"
            + (doubled ? $"; {last} A:OnDoubleClick" : "");
        Assert.Equal(expected, heard);
    }

    /// <summary>
    /// The finger ends at x = 220 or 230, inside A in both cases, so the distance alone drops the
    /// click. Selection does not depend on it and follows either way.
    /// </summary>
    [Theory]
    // A control that clicks only short moves: on a 1080-pixel screen a touch's click threshold is 108 pixels.
    [InlineData(100, true)]
    [InlineData(110, false)]
    public void A_click_based_on_the_movement_is_dropped_past_the_click_threshold(int move, bool clicks)
    {
        using var rig = Scene(out var a);
        a.ClickStateAtPress = Lumo2UICamera.ClickNotification.BasedOnDelta;
        var heard = rig.Play($"d0@120,200 | m0@{120 + move},200 | u0");
        Assert.Equal($"1 A:OnPress true; 2 A:OnDrag {move},0; 3 A:OnPress false; 3 A:OnSelect true" + (clicks ? "; 3 A:OnClick" : ""), heard);
    }

    [Fact]
    public void A_control_that_turns_clicks_off_keeps_them_off_until_the_next_press()
    {
        using var rig = Scene(out var a);
        a.ClickStateAtPress = Lumo2UICamera.ClickNotification.None;
        // Turning clicks off leaves the selection as it is.
        Assert.Equal("1 A:OnPress true; 2 A:OnPress false; 2 A:OnSelect true", rig.Play("d0@200,200 | u0"));
        a.ClickStateAtPress = null;
        // The releases are two frames apart, yet there is no OnDoubleClick: the click that was
        // held back does not count as a first one.
        Assert.Equal("1 A:OnPress true; 2 A:OnPress false; 2 A:OnClick", rig.Play("d0@200,200 | u0"));
    }

    /// <summary>
    /// The first moves, 50 and 60 pixels, pass the drag threshold. After that even steps of 5 and 2
    /// pixels are reported, to the object that finger pressed.
    /// </summary>
    [Fact]
    public void Fingers_moving_in_one_frame_each_drag_by_their_own_movement()
    {
        using var rig = Scene(out _);
        var heard = rig.Play("d0@200,200 d1@1100,200 | m0@250,200 m1@1100,260 | m0@255,200 m1@1100,262");
        Assert.Equal("1 A:OnPress true; 1 C:OnPress true; 2 A:OnDrag 50,0; 2 C:OnDrag 0,60; 3 A:OnDrag 5,0; 3 C:OnDrag 0,2", heard);
    }

    [Fact]
    public void An_eleventh_finger_waits_for_a_free_slot()
    {
        using var rig = Scene(out var a);
        a.LogIds = true;
        var downs = string.Join(" ", Enumerable.Range(0, 11).Select(f => $"d{f}@200,200"));
        var heard = rig.Play(downs);
        // Ten slots are taken in finger order, and finger 10 is left without a message.
        Assert.Equal(string.Join("; ", Enumerable.Range(0, 10).Select(f => $"1 A:OnPress true #{f}")), heard);

        Assert.Equal("", rig.Frame());

        // Finger 0 lets go and frees its slot, which finger 10, still down and later in the frame, takes.
        Assert.Equal("1 A:OnPress false #0; 1 A:OnSelect true; 1 A:OnClick; 1 A:OnPress true #10", rig.Frame("u0"));
    }

    /// <summary>
    /// The number in the log is 1 although the finger is 0. Finger 1 is ignored both alone and
    /// beside finger 0.
    /// </summary>
    [Fact]
    public void Without_multi_touch_only_finger_0_is_handled_as_pointer_1()
    {
        using var rig = Scene(out var a);
        a.LogIds = true;
        rig.UICam.allowMultiTouch = false;
        Assert.Equal("", rig.Play("d1@200,200 | m1@600,200 | u1"));
        Assert.Equal(
            "1 A:OnPress true #1; 2 A:OnPress false #1; 2 A:OnSelect true; 2 A:OnClick",
            rig.Play("d0@200,200 d1@1100,200 | m1@1100,300 u0 | u1"));
    }

    [Fact]
    public void A_touch_first_seen_in_its_last_frame_is_a_press_and_a_release_at_once()
    {
        using var rig = Scene(out _);
        rig.UICam.Owner.SetActive(false);
        // With the camera's object inactive, the finger goes down without being processed.
        rig.Play("d0@200,200");
        Assert.Equal(1, rig.Touches.TouchCount);
        rig.UICam.Owner.SetActive(true);
        // The camera first meets the touch as it ends, and still sends the complete press before
        // the release.
        Assert.Equal("1 A:OnPress true; 1 A:OnPress false; 1 A:OnSelect true; 1 A:OnClick", rig.Frame("u0"));
    }

    [Fact]
    public void A_pressed_object_hidden_before_the_release_still_hears_it_and_a_destroyed_one_is_none()
    {
        using var rig = Scene(out var a);
        rig.Play("d0@200,200");
        a.Owner.SetActive(false);
        // Shown for the one message and hidden again; the release is no click on it.
        Assert.Equal("1 A:OnPress false", rig.Frame("u0"));
        Assert.False(a.Owner.ActiveSelf);

        a.Owner.SetActive(true);
        rig.Play("d0@200,200");
        EngineObject.DestroyNow(a.Owner);
        // With its object gone, the finger's move and release have no receiver, and C gets no
        // drop.
        Assert.Equal("", rig.Play("m0@1100,200 | u0"));
        // The finger's slot is free again.
        Assert.Equal("1 C:OnPress true", rig.Frame("d0@1100,200"));
    }
}
