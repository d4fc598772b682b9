/*
 * Checks keys, typed text, mouse and stick as the static Input class reports them. Each test feeds
 * a device of the host's world, runs a frame and then reads, since device calls show only once a
 * frame has taken them in. Edges, typed text and wheel movement last one frame, while held buttons
 * and stick tilt stay until changed.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Input;

public class PointerAndKeysTests
{
    [Theory]
    [InlineData(KeyCode.Tab, 9)]
    [InlineData(KeyCode.Return, 13)]
    [InlineData(KeyCode.Escape, 27)]
    [InlineData(KeyCode.UpArrow, 273)]
    [InlineData(KeyCode.DownArrow, 274)]
    [InlineData(KeyCode.RightArrow, 275)]
    [InlineData(KeyCode.LeftArrow, 276)]
    [InlineData(KeyCode.JoystickButton0, 330)]
    [InlineData(KeyCode.JoystickButton1, 331)]
    public void Keys_carry_the_device_numbers_and_each_one_is_held_on_its_own(KeyCode key, int number)
    {
        Assert.Equal(number, (int)key);
        using var host = new HeadlessHost();
        var keys = Keyboard.For(host.World);
        keys.Press(key);
        host.RunFrame();
        Assert.True(Kvw.Engine.Input.GetKeyDown(key));
        Assert.True(Kvw.Engine.Input.AnyKey);
        // Asks for the other named keys too, so two keys sharing one state would be caught.
        foreach (var other in Enum.GetValues<KeyCode>())
        {
            if (other != key && other != KeyCode.None)
                Assert.False(keys.GetKey(other), other.ToString());
        }
        keys.Release(key);
        host.RunFrame();
        Assert.True(keys.GetKeyUp(key));
        Assert.False(Kvw.Engine.Input.AnyKey);
    }

    /// <summary>
    /// The number 14 lies between Return (13) and Escape (27), so a plain range check would let it
    /// through; only numbers that name a key are taken, both for pressing and for asking.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(340)]
    [InlineData(-1)]
    public void A_number_that_is_no_key_is_refused(int number)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Keyboard.Current.Press((KeyCode)number));
        Assert.Throws<ArgumentOutOfRangeException>(() => Keyboard.Current.GetKey((KeyCode)number));
    }

    [Fact]
    public void Typed_text_is_the_next_frames_only()
    {
        using var host = new HeadlessHost();
        var keys = Keyboard.Current;
        host.RunFrame();
        Assert.Equal("", Kvw.Engine.Input.InputString);
        // Typed after this frame's first read: the next frame's text.
        keys.Type("ab");
        keys.Type("c");
        Assert.Equal("", Kvw.Engine.Input.InputString);
        host.RunFrame();
        // Both Type calls are joined in the order they came, and the text stays hidden until a new
        // frame begins.
        Assert.Equal("abc", Kvw.Engine.Input.InputString);
        host.RunFrame();
        Assert.Equal("", Kvw.Engine.Input.InputString);
    }

    [Fact]
    public void Mouse_buttons_position_and_wheel_follow_the_frames()
    {
        using var host = new HeadlessHost();
        var mouse = Mouse.For(host.World);
        mouse.MoveTo(10, 20);
        mouse.Press(1);
        // Scrolls within one frame add up: 0.5 + 0.25 gives the 0.75 read below. These values are
        // exact in binary, so no tolerance is needed.
        mouse.Scroll(0.5f);
        mouse.Scroll(0.25f);
        host.RunFrame();
        Assert.Equal(new Vector2(10, 20), Kvw.Engine.Input.MousePosition);
        Assert.True(Kvw.Engine.Input.GetMouseButtonDown(1));
        Assert.True(Kvw.Engine.Input.GetMouseButton(1));
        Assert.False(Kvw.Engine.Input.GetMouseButton(0));
        Assert.True(Kvw.Engine.Input.AnyKey);
        Assert.Equal(0.75f, Kvw.Engine.Input.GetAxis(Kvw.Engine.Input.ScrollWheelAxis));

        // A click between two frames: down in one, up in the next.
        mouse.Release(1);
        mouse.Press(0);
        mouse.Release(0);
        host.RunFrame();
        Assert.Equal(0f, Kvw.Engine.Input.GetAxis("Mouse ScrollWheel"));
        Assert.True(mouse.GetButtonUp(1));
        Assert.True(mouse.GetButtonDown(0));
        host.RunFrame();
        Assert.True(mouse.GetButtonUp(0));
        // AnyKey counts mouse buttons as well as keys, but only held ones: button 0 coming up in
        // this frame does not make it true.
        Assert.False(Kvw.Engine.Input.AnyKey);
        Assert.Throws<ArgumentOutOfRangeException>(() => mouse.Press(3));
    }

    [Fact]
    public void The_stick_axes_hold_until_changed_and_unknown_axes_are_an_error()
    {
        using var host = new HeadlessHost();
        // The tilt is clamped to the range -1 to 1, so -2 is read as -1 while 0.8 passes
        // unchanged.
        Joystick.Current.Tilt(-2f, 0.8f);
        host.RunFrame();
        Assert.Equal(-1f, Kvw.Engine.Input.GetAxis("Horizontal"));
        Assert.Equal(0.8f, Kvw.Engine.Input.GetAxis("Vertical"));
        host.RunFrame();
        Assert.Equal(0.8f, Kvw.Engine.Input.GetAxis("Vertical"));
        // A tilt that is not a number is read as a centred stick, so NaN does not reach game code.
        Joystick.Current.Tilt(float.NaN, 0);
        host.RunFrame();
        Assert.Equal(0f, Kvw.Engine.Input.GetAxis("Horizontal"));
        var e = Assert.Throws<ArgumentException>(() => Kvw.Engine.Input.GetAxis("Jump"));
        // The message has to quote the axis asked for, so that a misspelt name can be found.
        Assert.Contains("'Jump'", e.Message);
    }
}
