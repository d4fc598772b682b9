using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Kvw.Game.Tests.host;

namespace Kvw.Engine.Tests.Window;

/// <summary>A hidden window on an X server of the tests' own, its events put on SDL's queue as the system would.</summary>
public sealed partial class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Display = new VirtualDisplay(1024, 768);
        // SDL reads the display from the environment as the C library holds it.
        Environment.SetEnvironmentVariable("DISPLAY", Display.Name);
        setenv("DISPLAY", Display.Name, 1);
        // A window of 800x600 showing a 640x360 picture: 800x450 from row 75, at 0.8 design pixels a window pixel.
        Window = GameWindow.Open("kvw input", 640, 360, 800, 600, hidden: true);
    }

    internal VirtualDisplay Display { get; }

    public GameWindow Window { get; }

    public void Dispose()
    {
        Window.Dispose();
        Display.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

public sealed class GameWindowInputTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    private GameWindow Window => fixture.Window;

    private static void Push(Sdl.Event e) => Assert.Equal(1, Sdl.PushEvent(ref e));

    private static void Mouse(uint type, int x, int y, byte button = Sdl.ButtonLeft) =>
        Push(new Sdl.Event { Type = type, MouseWhich = 0, MouseButton = button, MouseX = x, MouseY = y });

    private static void Finger(uint type, long id, float x, float y) =>
        Push(new Sdl.Event { Type = type, TouchId = 1, FingerId = id, FingerX = x, FingerY = y });

    private static void Key(uint type, int sym, bool repeat = false) =>
        Push(new Sdl.Event { Type = type, KeySym = sym, KeyRepeat = repeat ? (byte)1 : (byte)0 });

    private static unsafe void Text(string text)
    {
        var e = new Sdl.Event { Type = Sdl.EventTextInput };
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < bytes.Length; i++)
            e.Text[i] = bytes[i];
        Push(e);
    }

    /// <summary>Each frame's touches as the game reads them: finger, phase and position in the design picture (y up).</summary>
    private List<string> Frames(HeadlessHost host, Action? read, params Action[] steps)
    {
        var seen = new List<string>();
        host.Input += () =>
        {
            Window.Pump(host.World);
            read?.Invoke();
            var screen = TouchScreen.Current;
            var parts = new List<string>();
            for (var i = 0; i < screen.TouchCount; i++)
            {
                var t = screen.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X:0},{t.Position.Y:0}");
            }
            seen.Add(string.Join(" ", parts));
        };
        foreach (var step in steps)
        {
            step();
            host.RunFrame();
        }
        return seen;
    }

    /// <summary>The left button is finger 0 and the mouse, through the letterbox; other buttons are only the mouse's.</summary>
    [Fact]
    public void The_mouse_is_finger_0_and_the_mouse_at_its_place_in_the_design_picture()
    {
        using var host = new HeadlessHost();
        var mouse = Kvw.Engine.Mouse.For(host.World);
        var held = new List<bool>();
        var seen = Frames(host, () => held.Add(mouse.GetButton(0)),
            () => Mouse(Sdl.EventMouseButtonDown, 400, 300),
            () => Mouse(Sdl.EventMouseMotion, 600, 525),
            // Beyond the picture's edge, on the bar: its nearest edge.
            () => Mouse(Sdl.EventMouseMotion, 700, 590),
            () => Mouse(Sdl.EventMouseButtonUp, 700, 590),
            () => Mouse(Sdl.EventMouseButtonDown, 100, 100, Sdl.ButtonRight),
            () => { });
        Assert.Equal(["0:Began@320,180", "0:Moved@480,0", "0:Moved@560,0", "0:Ended@560,0", "", ""], seen);
        Assert.Equal([true, true, true, false, false, false], held);
        Assert.True(mouse.GetButton(1));
        Assert.Equal(new System.Numerics.Vector2(80, 340), mouse.Position);
        Mouse(Sdl.EventMouseButtonUp, 100, 100, Sdl.ButtonRight);
        Window.Pump(host.World);
    }

    /// <summary>
    /// A game that renders below the picture's size (a large screen's lowered resolution) reads the mouse and the
    /// fingers in its render size's pixels, so that a touch meets what is drawn under it.
    /// </summary>
    [Fact]
    public void Below_the_picture_s_size_the_mouse_and_fingers_are_read_in_the_render_size()
    {
        using var host = new HeadlessHost();
        var mouse = Kvw.Engine.Mouse.For(host.World);
        Window.InputSize = (568, 320);
        try
        {
            var seen = Frames(host, null,
                () => Mouse(Sdl.EventMouseButtonDown, 400, 300),
                () => Mouse(Sdl.EventMouseButtonUp, 600, 525),
                () => Finger(Sdl.EventFingerDown, 7, 0.25f, 0.25f),
                () => Finger(Sdl.EventFingerUp, 7, 0.25f, 0.25f));
            Assert.Equal(["0:Began@284,160", "0:Ended@426,0", "1:Began@142,267", "1:Ended@142,267"], seen);
            Assert.Equal(new System.Numerics.Vector2(426, 0), mouse.Position);
        }
        finally
        {
            Window.InputSize = (Window.DesignWidth, Window.DesignHeight);
        }
    }

    /// <summary>Touch-screen fingers are fingers of their own, numbered after the mouse's from the lowest free one.</summary>
    [Fact]
    public void Touch_screen_fingers_are_the_games_fingers_numbered_from_the_lowest_free_one()
    {
        using var host = new HeadlessHost();
        var seen = Frames(host, null,
            () =>
            {
                Finger(Sdl.EventFingerDown, 77, 0.5f, 0.5f);
                Finger(Sdl.EventFingerDown, 99, 0.25f, 0.25f);
            },
            () => Finger(Sdl.EventFingerMotion, 99, 0.25f, 0.75f),
            () => Finger(Sdl.EventFingerUp, 77, 0.5f, 0.5f),
            // A finger going down while another is held takes the id the lifted one left.
            () => Finger(Sdl.EventFingerDown, 55, 1f, 0.5f),
            () =>
            {
                Finger(Sdl.EventFingerUp, 99, 0.25f, 0.75f);
                Finger(Sdl.EventFingerUp, 55, 1f, 0.5f);
            });
        Assert.Equal(
        [
            "1:Began@320,180 2:Began@160,300",
            "1:Stationary@320,180 2:Moved@160,60",
            "1:Ended@320,180 2:Stationary@160,60",
            "2:Stationary@160,60 1:Began@640,180",
            "2:Ended@160,60 1:Ended@640,180",
        ], seen);
    }

    /// <summary>
    /// Keys are the game's keys (Escape the back key, a held key's repeats ignored) unless the intercept keeps
    /// them, which sees each with its event's time; the close button asks to close.
    /// </summary>
    [Fact]
    public void Keys_reach_the_keyboard_or_the_intercept_with_their_time_and_the_close_button_asks_to_close()
    {
        using var host = new HeadlessHost(realClock: true);
        var keyboard = Keyboard.For(host.World);
        var kept = new List<(KeyCode Key, bool Down, double Time)>();
        Window.KeyIntercept = (key, down, time) =>
        {
            if (key != KeyCode.D)
                return false;
            kept.Add((key, down, time));
            return true;
        };
        try
        {
            var downs = new List<string>();
            host.Input += () =>
            {
                Window.Pump(host.World);
                downs.Add((keyboard.GetKeyDown(KeyCode.Escape) ? "Escape " : string.Empty) + (keyboard.GetKey(KeyCode.D) ? "D" : string.Empty));
            };
            var before = host.Clock.RealElapsed;
            Key(Sdl.EventKeyDown, 27);
            Key(Sdl.EventKeyDown, 'd');
            host.RunFrame();
            Key(Sdl.EventKeyDown, 27, repeat: true);
            Key(Sdl.EventKeyUp, 'd');
            host.RunFrame();
            Assert.Equal(["Escape ", string.Empty], downs);
            Assert.Equal([(KeyCode.D, true), (KeyCode.D, false)], kept.Select(k => (k.Key, k.Down)));
            Assert.All(kept, k => Assert.InRange(k.Time, before - 0.002, host.Clock.RealElapsed));
        }
        finally
        {
            Window.KeyIntercept = null;
        }
        Key(Sdl.EventKeyUp, 27);
        Assert.False(Window.CloseRequested);
        Push(new Sdl.Event { Type = Sdl.EventWindow, WindowId = Window.WindowId, WindowEvent = Sdl.WindowEventClose });
        Window.Pump(host.World);
        Assert.True(Window.CloseRequested);
    }

    /// <summary>
    /// A frame whose refresh passed while its update ran is neither drawn nor shown, so the window does not fall
    /// behind by the frames it missed; the frame after it is shown however late, never two dropped in a row.
    /// </summary>
    [Fact]
    public void A_late_frame_is_dropped_not_drawn_and_the_frame_after_it_is_shown()
    {
        using var window = GameWindow.Open("kvw pacing", 64, 36, 64, 36, hidden: true);
        using var host = new HeadlessHost();
        var clock = new SteppedPaceClock();
        window.Pacing = clock;
        var refresh = window.RefreshInterval;
        Assert.True(window.Present(host.World.Rendering));
        // An update that takes three refreshes: the frame's own one went by long before it was ready.
        clock.Time += refresh * 3;
        Assert.False(window.Present(host.World.Rendering));
        clock.Time += refresh * 3;
        Assert.True(window.Present(host.World.Rendering));
        Assert.Equal((2L, 1L, 2L), (window.HandedOverFrames, window.LateFrames, window.DrawTimes.Count));
        window.WaitShown();
        Assert.Equal(2L, window.PresentedFrames + window.ReplacedFrames);
    }

    /// <summary>
    /// Frames handed over faster than the window's thread shows them are each either shown or given way to a newer
    /// one: none is queued behind another or lost, and the last one is shown.
    /// </summary>
    [Fact]
    public void Frames_handed_over_faster_than_shown_are_shown_or_replaced_never_queued()
    {
        using var window = GameWindow.Open("kvw pacing", 64, 36, 64, 36, hidden: true);
        using var host = new HeadlessHost();
        window.PaceToRefresh = false;
        for (var i = 0; i < 200; i++)
            Assert.True(window.Present(host.World.Rendering));
        window.WaitShown();
        Assert.Equal(200L, window.HandedOverFrames);
        Assert.Equal(200L, window.PresentedFrames + window.ReplacedFrames);
        Assert.Equal(window.ReplacedFrames, window.DroppedFrames);
        // Once idle, a frame handed over is the next one shown.
        var shown = window.PresentedFrames;
        Assert.True(window.Present(host.World.Rendering));
        window.WaitShown();
        Assert.Equal(shown + 1, window.PresentedFrames);
    }

    /// <summary>
    /// Paced by the clock, a frame waits for its refresh before it takes its input, and its present follows its
    /// drawing at once, with no wait between; after a frame dropped the next one waits for the refresh after it.
    /// </summary>
    [Fact]
    public void Paced_by_the_clock_a_frame_waits_for_its_refresh_before_its_input_not_before_its_present()
    {
        using var window = GameWindow.Open("kvw pacing", 64, 36, 64, 36, hidden: true);
        using var host = new HeadlessHost();
        var clock = new SteppedPaceClock();
        window.Pacing = clock;
        window.Vsync = false;
        var refresh = window.RefreshInterval;
        var start = clock.Time;
        window.WaitForFrame();
        Assert.True(window.Present(host.World.Rendering));
        Assert.Equal(start, clock.Time);
        // A frame begun at once after the last is shown at once: its wait is the one before it.
        Assert.True(window.Present(host.World.Rendering));
        Assert.Equal(start, clock.Time);
        window.WaitForFrame();
        Assert.Equal(start + (2 * refresh), clock.Time);
        // An update that takes three refreshes: dropped, and the next frame begins at the refresh after it.
        clock.Time += refresh * 3;
        Assert.False(window.Present(host.World.Rendering));
        window.WaitForFrame();
        Assert.Equal(start + (6 * refresh), clock.Time);
        Assert.True(window.Present(host.World.Rendering));
        window.WaitForFrame();
        Assert.Equal(start + (7 * refresh), clock.Time);
        Assert.Equal((3L, 1L), (window.HandedOverFrames, window.LateFrames));
    }

    /// <summary>
    /// A key or button going down or up while the frame waits for its refresh ends the wait at once: that frame takes
    /// it and is not drawn, and the next one waits for the same refresh; a held key's repeats and the pointer's
    /// motion wake nothing.
    /// </summary>
    [Fact]
    public void A_press_ends_the_wait_for_the_refresh_and_its_frame_takes_it_undrawn()
    {
        using var window = GameWindow.Open("kvw pacing", 64, 36, 64, 36, hidden: true);
        using var host = new HeadlessHost();
        var clock = new SteppedPaceClock();
        window.Pacing = clock;
        try
        {
            var refresh = window.RefreshInterval;
            Assert.True(window.Present(host.World.Rendering));
            var slot = clock.Time + refresh;
            var (drawn, input) = (window.DrawTimes.Count, window.InputFrames);
            Key(Sdl.EventKeyDown, 'x', repeat: true);
            Mouse(Sdl.EventMouseMotion, 10, 100);
            window.WaitForFrame();
            Assert.Equal(slot, clock.Time);
            window.Pump(host.World);
            Assert.True(window.Present(host.World.Rendering));
            slot += refresh;
            foreach (var press in new Action[] { () => Key(Sdl.EventKeyDown, 'x'), () => Key(Sdl.EventKeyUp, 'x'), () => Mouse(Sdl.EventMouseButtonDown, 10, 100) })
            {
                press();
                window.WaitForFrame();
                Assert.True(clock.Time < slot);
                window.Pump(host.World);
                Assert.False(window.Present(host.World.Rendering));
                Assert.True(window.LastWasInputFrame);
            }
            Assert.Equal((drawn + 1, input + 3), (window.DrawTimes.Count, window.InputFrames));
            window.WaitForFrame();
            Assert.Equal(slot, clock.Time);
            Assert.True(window.Present(host.World.Rendering));
            Assert.False(window.LastWasInputFrame);
        }
        finally
        {
            Mouse(Sdl.EventMouseButtonUp, 10, 100);
            window.Pump(host.World);
        }
    }

    /// <summary>
    /// Typed text goes to the open screen keyboard, which Backspace edits and Return ends; with none open only
    /// Backspace and Return reach the frame's typed text.
    /// </summary>
    [Fact]
    public void Typed_text_goes_to_the_open_screen_keyboard_and_with_none_open_only_its_keys_are_typed()
    {
        using var host = new HeadlessHost();
        var keyboard = Keyboard.For(host.World);
        var typed = new List<string>();
        host.Input += () =>
        {
            Window.Pump(host.World);
            typed.Add(keyboard.InputString);
        };
        var open = ScreenKeyboard.Open("Mi");
        Text("ra7");
        Text("é");
        Key(Sdl.EventKeyDown, 8);
        host.RunFrame();
        Assert.Equal("Mira7", open.Text);
        Key(Sdl.EventKeyDown, 13);
        host.RunFrame();
        Assert.True(open.Done);
        Assert.False(open.WasCanceled);
        Text("ok");
        Key(Sdl.EventKeyDown, 8);
        host.RunFrame();
        Assert.Equal([string.Empty, string.Empty, "\b"], typed);
        Key(Sdl.EventKeyUp, 8);
        Key(Sdl.EventKeyUp, 13);
        Window.Pump(host.World);
    }
}

/// <summary>A pacing clock that stands still but where the test moves it; a wait moves it to its end.</summary>
internal sealed class SteppedPaceClock : PaceClock
{
    public long Time { get; set; } = 1_000_000;

    public override long Now => Time;

    public override bool WaitUntil(long timestamp, Func<bool>? woken = null)
    {
        Sdl.PumpEvents();
        if (Time < timestamp && woken?.Invoke() == true)
            return true;
        Time = Math.Max(Time, timestamp);
        return false;
    }
}
