/*
 * Checks that presses and releases made between frames reach the game as states lasting whole
 * frames. Frame first runs a host frame and then words the key's state, so each call also moves
 * time on and the order of the assertions matters.
 */
namespace Kvw.Engine.Tests.Input;

public class KeyboardTests
{
    private static string Frame(HeadlessHost host, Keyboard keys, KeyCode key)
    {
        host.RunFrame();
        return (keys.GetKeyDown(key) ? "down " : "") + (keys.GetKey(key) ? "held" : "free") + (keys.GetKeyUp(key) ? " up" : "");
    }

    [Fact]
    public void A_key_goes_down_is_held_and_comes_up_one_frame_at_a_time()
    {
        using var host = new HeadlessHost();
        var keys = Keyboard.For(host.World);
        keys.Press(KeyCode.LeftControl);
        Assert.Equal("down held", Frame(host, keys, KeyCode.LeftControl));
        Assert.Equal("held", Frame(host, keys, KeyCode.LeftControl));
        keys.Release(KeyCode.LeftControl);
        Assert.Equal("free up", Frame(host, keys, KeyCode.LeftControl));
        Assert.Equal("free", Frame(host, keys, KeyCode.LeftControl));
        Assert.Equal("free", Frame(host, keys, KeyCode.RightControl));
    }

    [Fact]
    public void A_tap_between_two_frames_is_down_for_one_frame_and_up_in_the_next()
    {
        using var host = new HeadlessHost();
        var keys = Keyboard.Current;
        keys.Press(KeyCode.A);
        keys.Release(KeyCode.A);
        keys.Press(KeyCode.B);
        Assert.Equal("down held", Frame(host, keys, KeyCode.A));
        // Read directly, because Frame would run another frame and B's down state would be gone.
        Assert.True(keys.GetKeyDown(KeyCode.B));
        Assert.Equal("free up", Frame(host, keys, KeyCode.A));
        // B was never released, so it stays held while A's tap ends, and the static Input sees the
        // same keyboard.
        Assert.True(Kvw.Engine.Input.GetKey(KeyCode.B));
        Assert.False(Kvw.Engine.Input.GetKeyUp(KeyCode.B));
        Assert.Throws<ArgumentOutOfRangeException>(() => keys.Press((KeyCode)999));
    }
}
