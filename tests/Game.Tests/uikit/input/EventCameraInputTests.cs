/*
 * Checks what the event camera sends for the mouse, keys, stick, typed text and presses made by
 * code. A test builds an EventRig with one box, A, feeds it a script of frames through Play and
 * compares the log of messages. Play starts its frame count again at 1, but hover, selection and
 * held keys live on in the camera, so the order of plays within a test matters. The camera's state
 * is static, which is why the class shares a collection with the other screen tests and does not
 * run beside them.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.input;

[Collection(VirtualScreenCollection.Name)]
public class EventCameraInputTests
{
    /// <summary>
    /// With desktop false the rig keeps what the camera chose at wake, which is no mouse, keyboard
    /// or controller; with true they are switched on afterwards.
    /// </summary>
    private static EventRig Scene(out MessageRecorder a, bool desktop)
    {
        var rig = new EventRig();
        if (desktop)
            rig.UseEverything();
        a = rig.Box("A", 100, 100, 300, 300);
        return rig;
    }

    /// <summary>
    /// The press is at x = 120 and the furthest move ends at 230, still inside A (100 to 300), so
    /// the distance alone decides the click. All four moves are past their button's drag threshold,
    /// so OnDrag comes even where the click is kept.
    /// </summary>
    [Theory]
    // The left button drags past 4 pixels and, for a control that asks, stops clicking past 10.
    [InlineData("MD0", "MU0", 9, true)]
    [InlineData("MD0", "MU0", 11, false)]
    // The other buttons use the touch thresholds: 40 to drag, 108 to stop clicking on 1080 pixels.
    [InlineData("MD1", "MU1", 100, true)]
    [InlineData("MD1", "MU1", 110, false)]
    public void Mouse_buttons_press_drag_and_click_with_their_own_thresholds(string down, string up, int move, bool clicks)
    {
        using var rig = Scene(out var a, desktop: true);
        a.ClickStateAtPress = Lumo2UICamera.ClickNotification.BasedOnDelta;
        var heard = rig.Play($"M@120,200 | {down} | M@{120 + move},200 | {up}");
        Assert.Equal(
            $"1 A:OnHover true; 2 A:OnPress true; 3 A:OnDrag {move},0; 4 A:OnPress false; 4 A:OnHover true; 4 A:OnSelect true"
            + (clicks ? "; 4 A:OnClick" : ""),
            heard);
    }

    [Fact]
    public void The_hovered_object_scrolls_shows_its_tooltip_after_the_delay_and_loses_both_when_the_mouse_leaves()
    {
        using var rig = Scene(out var a, desktop: true);
        Assert.Equal("1 A:OnHover true; 2 A:OnScroll 0.5", rig.Play("M@200,200 | S:0.5"));
        Assert.Same(a.Owner, Lumo2UICamera.hoveredObject);
        // Hovered two frames before this play, the tooltip is due a second (64 frames) after that, strictly.
        Assert.Equal("64 A:OnTooltip true; 70 A:OnTooltip false; 70 A:OnHover false", rig.Play("w:69 | M@700,700"));
        Assert.Null(Lumo2UICamera.hoveredObject);
    }

    /// <summary>
    /// A finger keeps its own number, mouse buttons count down from -1, the submit key is -100 and
    /// a press made by code is -200. LogIds puts the number after "#" in the press messages. The
    /// key has no position: it reaches A because the clicks before it left A selected.
    /// </summary>
    [Fact]
    public void Each_source_has_its_pointer_id()
    {
        using var rig = Scene(out var a, desktop: true);
        a.LogIds = true;
        Assert.Contains("A:OnPress true #3", rig.Play("M@700,700 | d3@200,200 | u3"));
        Assert.Contains("A:OnPress true #-1", rig.Play("M@200,200 | MD0 | MU0"));
        Assert.Contains("A:OnPress true #-2", rig.Play("MD1 | MU1"));
        Assert.Contains("A:OnPress true #-3", rig.Play("MD2 | MU2"));
        Assert.Contains("A:OnPress true #-100", rig.Play("K+Return | K-Return"));
        Lumo2UICamera.SetCustomInput(new Vector2(200, 200), 1);
        Assert.Contains("A:OnPress true #-200", rig.Play("."));
        Assert.Null(Lumo2UICamera.currentTouch);
    }

    /// <summary>
    /// The press starts in the first frame whatever the count, and a count of 0 behaves as 1. With
    /// 3 the release waits until frame 3. The second play shows that the press is used up and does
    /// not repeat.
    /// </summary>
    [Theory]
    [InlineData(1, "1 A:OnPress true; 1 A:OnPress false; 1 A:OnSelect true; 1 A:OnClick")]
    [InlineData(0, "1 A:OnPress true; 1 A:OnPress false; 1 A:OnSelect true; 1 A:OnClick")]
    [InlineData(3, "1 A:OnPress true; 3 A:OnPress false; 3 A:OnSelect true; 3 A:OnClick")]
    public void A_custom_press_of_n_frames_releases_in_the_nth_processed_frame(int frames, string expected)
    {
        using var rig = Scene(out var a, desktop: false);
        Lumo2UICamera.SetCustomInput(a.Owner, frames);
        Assert.Equal(expected, rig.Play("w:4"));
        Assert.Equal("", rig.Play("w:4"));
    }

    [Fact]
    public void On_a_phone_navigation_keys_and_the_stick_do_nothing_while_submit_cancel_and_text_reach_the_selection()
    {
        using var rig = Scene(out var a, desktop: false);
        Assert.False(rig.UICam.useMouse || rig.UICam.useKeyboard || rig.UICam.useController);
        // The tap selects A; without a selection the keys below would have no receiver.
        rig.Play("d0@200,200 | u0");
        Assert.Same(a.Owner, Lumo2UICamera.selectedObject);

        var nothing = "K+UpArrow K+DownArrow K+LeftArrow K+RightArrow K+W K+A K+S K+D K+Tab K+Delete J:1,1 | "
            + "K-UpArrow K-DownArrow K-LeftArrow K-RightArrow K-W K-A K-S K-D K-Tab K-Delete J:0,0 | w:20";
        // Covers the frame the keys go down, the frame they go up and 20 idle frames, longer than
        // the stick's repeat time of 16 frames.
        Assert.Equal("", rig.Play(nothing));

        Assert.Equal("1 A:OnPress true; 2 A:OnPress false; 2 A:OnClick", rig.Play("K+Return | K-Return"));
        // The 20 idle frames keep this click more than a quarter second after the last one, so no
        // OnDoubleClick joins it.
        Assert.Equal("21 A:OnPress true; 22 A:OnPress false; 22 A:OnClick", rig.Play("w:20 | K+JoystickButton0 | K-JoystickButton0"));
        // Escape and the second joystick button arrive as the same key, 27, and the selection
        // stays.
        Assert.Equal("1 A:OnKey 27; 3 A:OnKey 27", rig.Play("K+Escape | K-Escape | K+JoystickButton1 | K-JoystickButton1"));
        Assert.Equal("1 A:OnInput hi", rig.Play("K+I T:hi | K-I"));
        Assert.Same(a.Owner, Lumo2UICamera.selectedObject);
    }

    [Fact]
    public void With_keys_and_controller_in_use_arrows_letters_tab_delete_and_the_stick_navigate_and_a_cancel_key_deselects()
    {
        using var rig = Scene(out var a, desktop: true);
        Lumo2UICamera.selectedObject = a.Owner;
        // Runs a frame and drops the messages that the selection itself caused.
        rig.Play(".");
        // W, S, A and D give the same codes as the up, down, left and right arrows. Delete arrives
        // as input text, logged as <bs>, not as a key.
        Assert.Equal(
            "1 A:OnKey 273; 2 A:OnKey 274; 3 A:OnKey 275; 4 A:OnKey 276; 5 A:OnKey 273; 6 A:OnKey 276; 7 A:OnKey 9; 8 A:OnInput <bs>",
            rig.Play("K+UpArrow | K-UpArrow K+S | K-S K+D | K-D K+LeftArrow | K-LeftArrow K+W | K-W K+A | K-A K+Tab | K-Tab K+Delete | K-Delete"));

        // A text field takes the letters for itself: only the arrows navigate it.
        var field = a.Owner.AddComponent<Lumo2UIInput>();
        Assert.Equal("2 A:OnKey 273; 3 A:OnInput w", rig.Play("K+W | K-W K+UpArrow | K-UpArrow T:w K+W | K-W"));
        rig.Play("K+Space");
        Assert.True(Lumo2UICamera.inputHasFocus);
        rig.Play("K-Space");
        Assert.False(Lumo2UICamera.inputHasFocus);
        // Without the field on A, keys and stick navigate normally again for the steps below.
        EngineObject.DestroyNow(field);

        // A held stick repeats every quarter second, strictly after it.
        var heard = rig.Play("J:0,1 | w:39 | J:0,0 | w:20");
        // A quarter second is 16 frames of 1/64, and the repeat needs more than that, so it comes
        // 17 frames on: 1, 18, 35. The next would be 52, but the stick is let go in frame 41.
        Assert.Equal("1 A:OnKey 273; 18 A:OnKey 273; 35 A:OnKey 273", heard);

        // With the mouse in use, a cancel key takes the selection away before it could be sent.
        Assert.Equal("1 A:OnSelect false; 1 A:OnHover false", rig.Play("K+Escape | K-Escape"));
        Assert.Null(Lumo2UICamera.selectedObject);
    }
}
