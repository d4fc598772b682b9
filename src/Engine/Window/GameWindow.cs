using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// A desktop window through the system's SDL2 that stands in for a phone's screen: each frame the renderer
/// draws at the design size is handed to a thread of the window's own, which uploads it to a streaming texture
/// and shows it scaled to fit, letterboxed, while the next frame runs; the window's mouse, touch fingers, keys
/// and typed text go where a device's would. Frames follow the display's refresh; a frame whose update already
/// overran its refresh is not drawn, and one the screen could not take before the next is dropped, so none is
/// held behind another. A press that comes while the loop waits for the next refresh is taken at once, by a
/// frame of its own that is not drawn. Main thread only (the thread SDL's video was started on).
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    /// <summary>The finger the left mouse button presses; the touch screen's own fingers take the ids after it.</summary>
    public const int MouseFinger = 0;

    private readonly nint window;
    private readonly FramePresenter presenter;
    private readonly uint windowId;
    private readonly long interval;
    private readonly Func<bool> pressWaiting;
    private readonly (long SdlId, int Finger)[] fingers = new (long, int)[TouchScreen.MaxTouches];
    private readonly bool[] keysHeld = new bool[512];
    private readonly StringBuilder typed = new();
    private bool mouseFingerDown;
    private long nextSlot;
    private bool droppedLast;
    private bool pressed;
    private long late;
    private bool disposed;
    private long frameStart;
    private bool textInput;

    private GameWindow(nint window, FramePresenter presenter, int designWidth, int designHeight, int refreshRate)
    {
        this.window = window;
        this.presenter = presenter;
        windowId = Sdl.GetWindowId(window);
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        InputSize = (designWidth, designHeight);
        RefreshRate = refreshRate;
        interval = Stopwatch.Frequency / refreshRate;
        pressWaiting = PressWaiting;
    }

    /// <summary>SDL's id of the window, which its window events carry.</summary>
    internal uint WindowId => windowId;

    /// <summary>The size of the picture the game draws, in pixels.</summary>
    public int DesignWidth { get; }

    public int DesignHeight { get; }

    /// <summary>
    /// The size in pixels the game reads the mouse and touches in: its screen's render size, which a game may set
    /// below the picture's (the picture's size until set).
    /// </summary>
    public (int Width, int Height) InputSize { get; set; }

    /// <summary>The name of the renderer SDL chose (a GPU's, or its own software one).</summary>
    public string RendererName => presenter.RendererName;

    /// <summary>Refreshes per second of the window's display (60 where the display does not say).</summary>
    public int RefreshRate { get; }

    /// <summary>A refresh in the ticks of the clock the window paces by.</summary>
    internal long RefreshInterval => interval;

    /// <summary>Whether presenting waits for the display's refresh (the frames themselves are paced by the clock either way).</summary>
    public bool Vsync
    {
        get => presenter.Vsync;
        internal set => presenter.Vsync = value;
    }

    /// <summary>The window's close button (or the system's quit) was pressed.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>A touch screen reports to the window (a desktop's usually has none).</summary>
    public bool HasTouchScreen => Sdl.GetNumTouchDevices() > 0;

    /// <summary>Frames the window's thread has shown.</summary>
    public long PresentedFrames => presenter.Shown;

    /// <summary>
    /// Frames not shown: their update overran their refresh (they were not drawn), or a newer frame took their place
    /// before the screen took them (<see cref="ReplacedFrames"/>).
    /// </summary>
    public long DroppedFrames => late + presenter.Replaced;

    /// <summary>Frames not drawn because their update overran their refresh.</summary>
    public long LateFrames => late;

    /// <summary>Frames drawn and handed over that a newer one took the place of before they were shown.</summary>
    public long ReplacedFrames => presenter.Replaced;

    /// <summary>Frames drawn and handed over to be shown.</summary>
    public long HandedOverFrames { get; private set; }

    /// <summary>Frames run at once for a press that came while waiting for a refresh, and not drawn.</summary>
    public long InputFrames { get; private set; }

    /// <summary>The last frame given to <see cref="Present"/> was one of <see cref="InputFrames"/>.</summary>
    public bool LastWasInputFrame { get; private set; }

    /// <summary>Frames shown that were marked when handed over, and the milliseconds between two marked ones shown in a row.</summary>
    public long MarkedPresentedFrames => presenter.MarkedShown;

    public FrameTimeHistogram MarkedPresentIntervals => presenter.MarkedIntervals;

    /// <summary>
    /// Milliseconds the last frame took from its start (as given to <see cref="Present"/>) to its picture handed
    /// over to be shown: what it costs the frame loop, without the wait for its refresh.
    /// </summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>Milliseconds the renderer took to draw each frame shown.</summary>
    public FrameTimeHistogram DrawTimes { get; } = new();

    /// <summary>Milliseconds each frame shown took to upload and place in the window (before its present), on the window's thread.</summary>
    public FrameTimeHistogram UploadTimes => presenter.UploadTimes;

    /// <summary>
    /// Milliseconds each frame shown spent in the renderer's present: the hand-over to the display, which waits for
    /// its refresh where the renderer does.
    /// </summary>
    public FrameTimeHistogram PresentTimes => presenter.PresentTimes;

    /// <summary>Milliseconds between two frames shown (their presents' ends).</summary>
    public FrameTimeHistogram PresentIntervals => presenter.Intervals;

    /// <summary>Milliseconds between the beginnings of two frames' presents: the window's own pace, without the display's time to take each.</summary>
    public FrameTimeHistogram PresentStartIntervals => presenter.StartIntervals;

    /// <summary>
    /// Sees each key press and release (not a held key's repeats) before the game's keyboard, with the time the
    /// event arrived (as <see cref="FrameClock.RealElapsed"/>); true keeps the key from the keyboard.
    /// </summary>
    public Func<KeyCode, bool, double, bool>? KeyIntercept { get; set; }

    /// <summary>Raised when the window loses or regains the keyboard focus, after held keys and fingers were let go.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// Opens a window of the given size (or the whole display) showing a picture of the design size; hidden
    /// windows are for measuring. Throws <see cref="WindowUnavailableException"/> when there is no display
    /// to open it on.
    /// </summary>
    public static GameWindow Open(string title, int designWidth, int designHeight, int windowWidth, int windowHeight, bool fullscreen = false, bool hidden = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            throw new WindowUnavailableException("no display: neither DISPLAY nor WAYLAND_DISPLAY is set");
        try
        {
            // The process's own signal handling stays: Ctrl-C reaches the game's quit, not SDL's.
            Sdl.SetHint("SDL_NO_SIGNAL_HANDLERS", "1");
            // A touch is a finger and a click is the mouse: neither is made up from the other.
            Sdl.SetHint("SDL_TOUCH_MOUSE_EVENTS", "0");
            Sdl.SetHint("SDL_MOUSE_TOUCH_EVENTS", "0");
            Sdl.SetHint("SDL_MOUSE_FOCUS_CLICKTHROUGH", "1");
            Sdl.SetHint("SDL_RENDER_SCALE_QUALITY", "1");
            // The window's own pixels are the system's, not a texture of another renderer (see FramePresenter).
            Sdl.SetHint("SDL_FRAMEBUFFER_ACCELERATION", "0");
            Sdl.SetHint("SDL_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR", "0");
            if (Sdl.Init(Sdl.InitVideo | Sdl.InitEvents) != 0)
                throw new WindowUnavailableException("the display " + DisplayName() + " could not be opened: " + Sdl.GetError());
            FramePresenter.FilterEvents();
        }
        catch (DllNotFoundException e)
        {
            throw new WindowUnavailableException("SDL2 (libSDL2-2.0.so.0, Debian's libsdl2-2.0-0) is not installed", e);
        }
        nint w = 0;
        try
        {
            var flags = Sdl.WindowResizable | (hidden ? Sdl.WindowHidden : Sdl.WindowShown) | (fullscreen ? Sdl.WindowFullscreenDesktop : 0);
            // Made for GL from the start: a GL renderer given a window that is not would make the window again, on
            // the window's thread rather than this one.
            w = Sdl.CreateWindow(title, Sdl.WindowPosCentered, Sdl.WindowPosCentered, windowWidth, windowHeight, flags | Sdl.WindowOpengl);
            if (w == 0)
                w = Sdl.CreateWindow(title, Sdl.WindowPosCentered, Sdl.WindowPosCentered, windowWidth, windowHeight, flags);
            if (w == 0)
                throw new WindowUnavailableException("the display " + DisplayName() + " gave no window: " + Sdl.GetError());
            var refresh = Sdl.GetCurrentDisplayMode(Math.Max(0, Sdl.GetWindowDisplayIndex(w)), out var mode) == 0 && mode.RefreshRate is > 0 and <= 500 ? mode.RefreshRate : 60;
            var presenter = new FramePresenter(w, designWidth, designHeight, refresh);
            // Text comes only while the game's keyboard is open, as a phone's does: keys played meanwhile type nothing.
            Sdl.StopTextInput();
            return new GameWindow(w, presenter, designWidth, designHeight, refresh);
        }
        catch
        {
            if (w != 0)
                Sdl.DestroyWindow(w);
            Sdl.SetEventFilter(null, 0);
            Sdl.QuitSubSystem(Sdl.InitVideo | Sdl.InitEvents);
            throw;
        }
    }

    private static string DisplayName() =>
        Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? wayland : Environment.GetEnvironmentVariable("DISPLAY") ?? "?";

    /// <summary>
    /// Takes the window's events that arrived since the last call and feeds them to the world's touch screen,
    /// mouse and keyboard (or the open screen keyboard), each touch with the time its event arrived.
    /// </summary>
    public void Pump(SceneWorld world)
    {
        var clock = world.Clock;
        var touch = TouchScreen.For(world);
        var mouse = Mouse.For(world);
        var keyboard = Keyboard.For(world);
        var typing = ScreenKeyboard.Last is { Active: true, Done: false };
        if (typing != textInput)
        {
            textInput = typing;
            if (typing)
                Sdl.StartTextInput();
            else
                Sdl.StopTextInput();
        }
        var nowTicks = Sdl.GetTicks();
        var now = clock.RealElapsed;
        while (Sdl.PollEvent(out var e) != 0)
        {
            // The event's own time, moved onto the game's clock; never later than now.
            var time = now - (unchecked(nowTicks - e.Timestamp) / 1000.0);
            if (unchecked((int)(nowTicks - e.Timestamp)) < 0)
                time = now;
            switch (e.Type)
            {
                case Sdl.EventQuit:
                    CloseRequested = true;
                    break;
                case Sdl.EventWindow when e.WindowId == windowId:
                    if (e.WindowEvent == Sdl.WindowEventClose)
                        CloseRequested = true;
                    else if (e.WindowEvent == Sdl.WindowEventFocusLost)
                        LetGo(touch, keyboard, mouse, time, false);
                    else if (e.WindowEvent == Sdl.WindowEventFocusGained)
                        FocusChanged?.Invoke(true);
                    break;
                case Sdl.EventKeyDown or Sdl.EventKeyUp:
                    Key(keyboard, e.KeySym, e.Type == Sdl.EventKeyDown, e.KeyRepeat != 0, time);
                    break;
                case Sdl.EventTextInput:
                    Text(Utf8Z(e.Text));
                    break;
                case Sdl.EventMouseMotion when e.MouseWhich != Sdl.TouchMouseId:
                {
                    var (x, y) = ToInput(e.MouseX, e.MouseY);
                    mouse.MoveTo(x, y);
                    if (mouseFingerDown)
                        touch.Move(MouseFinger, x, y, time);
                    break;
                }
                case Sdl.EventMouseButtonDown or Sdl.EventMouseButtonUp when e.MouseWhich != Sdl.TouchMouseId:
                    MouseButton(touch, mouse, e, e.Type == Sdl.EventMouseButtonDown, time);
                    break;
                case Sdl.EventMouseWheel when e.MouseWhich != Sdl.TouchMouseId:
                    mouse.Scroll(e.WheelDirection == 1 ? -e.WheelY : e.WheelY);
                    break;
                case Sdl.EventFingerDown or Sdl.EventFingerMotion or Sdl.EventFingerUp:
                    Finger(touch, e, time);
                    break;
            }
        }
    }

    private void Key(Keyboard keyboard, int sym, bool down, bool repeat, double time)
    {
        var key = WindowKeys.Of(sym);
        var open = ScreenKeyboard.Last is { Active: true, Done: false } k ? k : null;
        if (down && open != null)
        {
            // The open keyboard edits its own text, as the phone's does: the game sees its text, not the keys.
            switch (key)
            {
                case KeyCode.Backspace:
                    if (open.Text.Length > 0)
                        open.Text = open.Text[..^(open.Text.Length > 1 && char.IsLowSurrogate(open.Text[^1]) ? 2 : 1)];
                    return;
                case KeyCode.Return:
                    if (!repeat)
                        open.Finish();
                    return;
                case KeyCode.Escape:
                    if (!repeat)
                        open.Finish(cancelled: true);
                    return;
            }
        }
        else if (down && open == null && key is KeyCode.Backspace or KeyCode.Return)
        {
            // Typed text carries these as characters too, as a desktop's does.
            keyboard.Type(key == KeyCode.Backspace ? "\b" : "\n");
        }
        if (repeat || key == KeyCode.None)
            return;
        if (KeyIntercept?.Invoke(key, down, time) == true)
            return;
        if ((int)key < keysHeld.Length)
            keysHeld[(int)key] = down;
        if (down)
            keyboard.Press(key);
        else
            keyboard.Release(key);
    }

    // Text input runs only while the game's keyboard is open (see Pump): the text goes to it.
    private void Text(string text)
    {
        if (text.Length == 0 || ScreenKeyboard.Last is not { Active: true, Done: false } open)
            return;
        TextsTyped++;
        open.Text += text;
    }

    private void MouseButton(TouchScreen touch, Mouse mouse, in Sdl.Event e, bool down, double time)
    {
        var button = e.MouseButton switch
        {
            Sdl.ButtonLeft => 0,
            Sdl.ButtonRight => 1,
            Sdl.ButtonMiddle => 2,
            _ => -1,
        };
        if (button < 0)
            return;
        var (x, y) = ToInput(e.MouseX, e.MouseY);
        mouse.MoveTo(x, y);
        if (down)
            mouse.Press(button);
        else
            mouse.Release(button);
        if (button == 0 && !down)
            Clicks++;
        if (button != 0 || down == mouseFingerDown)
            return;
        mouseFingerDown = down;
        if (down)
            touch.Press(MouseFinger, x, y, time);
        else
        {
            touch.Move(MouseFinger, x, y, time);
            touch.Release(MouseFinger, time);
        }
    }

    private void Finger(TouchScreen touch, in Sdl.Event e, double time)
    {
        Sdl.GetWindowSize(window, out var ww, out var wh);
        var (x, y) = ToInput(e.FingerX * ww, e.FingerY * wh);
        var slot = -1;
        for (var i = 0; i < fingers.Length; i++)
        {
            if (fingers[i].Finger != 0 && fingers[i].SdlId == e.FingerId)
                slot = i;
        }
        if (e.Type == Sdl.EventFingerDown)
        {
            if (slot >= 0)
            {
                touch.Move(fingers[slot].Finger, x, y, time);
                return;
            }
            for (var i = 0; i < fingers.Length; i++)
            {
                if (fingers[i].Finger == 0)
                {
                    fingers[i] = (e.FingerId, LowestFreeFinger());
                    touch.Press(fingers[i].Finger, x, y, time);
                    return;
                }
            }
            return;
        }
        if (slot < 0)
            return;
        touch.Move(fingers[slot].Finger, x, y, time);
        if (e.Type == Sdl.EventFingerUp)
        {
            touch.Release(fingers[slot].Finger, time);
            fingers[slot] = default;
        }
    }

    // The phone numbers its fingers from the lowest id not down; the mouse has the first.
    private int LowestFreeFinger()
    {
        for (var id = MouseFinger + 1; ; id++)
        {
            var used = false;
            foreach (var f in fingers)
                used |= f.Finger == id;
            if (!used)
                return id;
        }
    }

    // What is held when the window loses the focus would never see its release.
    private void LetGo(TouchScreen touch, Keyboard keyboard, Mouse mouse, double time, bool focused)
    {
        for (var i = 0; i < fingers.Length; i++)
        {
            if (fingers[i].Finger != 0)
                touch.Cancel(fingers[i].Finger, time);
            fingers[i] = default;
        }
        if (mouseFingerDown)
        {
            touch.Cancel(MouseFinger, time);
            mouseFingerDown = false;
        }
        for (var b = 0; b < Mouse.ButtonCount; b++)
            mouse.Release(b);
        for (var k = 0; k < keysHeld.Length; k++)
        {
            if (!keysHeld[k])
                continue;
            keysHeld[k] = false;
            if (KeyIntercept?.Invoke((KeyCode)k, false, time) != true)
                keyboard.Release((KeyCode)k);
        }
        FocusChanged?.Invoke(focused);
    }

    /// <summary>A point of the window (window coordinates, y down) as a point of the design picture (y up).</summary>
    public (float X, float Y) ToDesign(double windowX, double windowY)
    {
        Sdl.GetWindowSize(window, out var w, out var h);
        return Letterbox.Fit(w, h, DesignWidth, DesignHeight).ToDesign(windowX, windowY, DesignWidth, DesignHeight);
    }

    // A point of the window as the game reads it: in the design picture, scaled to the input size.
    private (float X, float Y) ToInput(double windowX, double windowY)
    {
        var (x, y) = ToDesign(windowX, windowY);
        var (w, h) = InputSize;
        return w == DesignWidth && h == DesignHeight ? (x, y) : (x * w / DesignWidth, y * h / DesignHeight);
    }

    /// <summary>A point as the game reads input (the input size's pixels, y up) as a point of the design picture.</summary>
    public (float X, float Y) InputToDesign(float x, float y)
    {
        var (w, h) = InputSize;
        return w == DesignWidth && h == DesignHeight ? (x, y) : (x * DesignWidth / w, y * DesignHeight / h);
    }

    /// <summary>Left-button releases the window has seen: clicks that reached the game.</summary>
    public long Clicks { get; private set; }

    /// <summary>Texts typed that the window has handed on.</summary>
    public long TextsTyped { get; private set; }

    /// <summary>
    /// Whether frames wait for their refresh and a late one is dropped (the default); unset, every frame is
    /// shown at once, for measuring what a frame costs.
    /// </summary>
    public bool PaceToRefresh { get; set; } = true;

    /// <summary>The clock frames are paced and timed by.</summary>
    internal PaceClock Pacing { get; set; } = PaceClock.Wall;

    /// <summary>While set, frames are not shown: the window keeps the last picture it showed.</summary>
    public bool Hold { get; set; }

    /// <summary>
    /// Draws the frame the world's cameras show now and hands it to the window's thread to show, unless the frame
    /// is late: its refresh had passed before it was drawn (then it is dropped, never two in a row, and false is
    /// returned); or it is a frame run for a press (see <see cref="WaitForFrame"/>), which is not drawn either.
    /// The frame's wait for its refresh is <see cref="WaitForFrame"/>, before it. marked: the caller's mark, which
    /// <see cref="MarkedPresentedFrames"/> counts by.
    /// </summary>
    public bool Present(SceneRenderer rendering, long frameStart = 0, bool marked = false)
    {
        // Events that came in the frame's update are taken now, so they keep about the time they arrived
        // rather than the next frame's start; the next Pump hands them on.
        Sdl.PumpEvents();
        var now = Pacing.Now;
        this.frameStart = frameStart != 0 ? frameStart : now;
        if (nextSlot == 0)
            nextSlot = now;
        LastWasInputFrame = pressed;
        if (pressed)
        {
            // Its refresh is still to come: the frame at it draws what this one took.
            pressed = false;
            InputFrames++;
            LastFrameWorkMs = (now - this.frameStart) * 1000.0 / Stopwatch.Frequency;
            return false;
        }
        if (Hold)
        {
            // Held frames keep the refresh's pace, not the processor's.
            nextSlot = Math.Max(nextSlot + interval, now);
            return false;
        }
        if (PaceToRefresh && now > nextSlot + interval && !droppedLast && HandedOverFrames > 0)
        {
            late++;
            droppedLast = true;
            // The next frame is drawn for the next refresh after now.
            nextSlot += ((now - nextSlot) / interval + 1) * interval;
            LastFrameWorkMs = (now - this.frameStart) * 1000.0 / Stopwatch.Frequency;
            return false;
        }
        droppedLast = false;
        rendering.Capture(presenter.Drawing);
        Sdl.PumpEvents();
        var drawn = Pacing.Now;
        DrawTimes.Add((drawn - now) * 1000.0 / Stopwatch.Frequency);
        HandedOverFrames++;
        LastFrameWorkMs = (drawn - this.frameStart) * 1000.0 / Stopwatch.Frequency;
        // The next refresh, which the frame is shown at and the next frame begins at. A frame drawn late lets the
        // next begin at once and keep the count; one more than a refresh late starts the count again from now.
        nextSlot += interval;
        if (drawn > nextSlot + interval)
            nextSlot = drawn;
        // A test's clock is not the one the window's thread waits by.
        presenter.HandOver(marked, PaceToRefresh && ReferenceEquals(Pacing, PaceClock.Wall) ? nextSlot : 0);
        return true;
    }

    /// <summary>
    /// Before a frame's input and update: waits for the frame's refresh, taking the window's events meanwhile. The
    /// wait comes before the frame rather than between its drawing and its hand-over, so the input its update
    /// reads is the newest and what it shows follows it at once. A key, button or finger going down or up ends the
    /// wait early: the frame then run takes it at once and is not drawn, and the next wait is for the same refresh.
    /// </summary>
    public void WaitForFrame()
    {
        if (PaceToRefresh && nextSlot != 0)
            pressed = Pacing.WaitUntil(nextSlot, pressWaiting);
    }

    /// <summary>Returns once every frame handed over has been shown or given way to a newer one.</summary>
    public void WaitShown() => presenter.WaitIdle();

    // A key (not a held key's repeat), a button or a finger going down or up is on SDL's queue.
    private bool PressWaiting()
    {
        if (Sdl.HasEvents(Sdl.EventMouseButtonDown, Sdl.EventMouseButtonUp) != 0 || Sdl.HasEvents(Sdl.EventFingerDown, Sdl.EventFingerUp) != 0)
            return true;
        var keys = stackalloc Sdl.Event[8];
        var n = Sdl.PeepEvents(keys, 8, Sdl.PeekEvent, Sdl.EventKeyDown, Sdl.EventKeyUp);
        for (var i = 0; i < n; i++)
        {
            if (keys[i].KeyRepeat == 0)
                return true;
        }
        return false;
    }

    /// <summary>The picture of the last frame handed over to be shown (RGBA, top row first), until the next is drawn.</summary>
    public SKBitmap LastFrame => presenter.LastHandedOver ?? presenter.Drawing;

    private static string Utf8Z(byte* text)
    {
        var n = 0;
        while (n < 32 && text[n] != 0)
            n++;
        return Encoding.UTF8.GetString(text, n);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (textInput)
            Sdl.StopTextInput();
        presenter.Dispose();
        Sdl.DestroyWindow(window);
        Sdl.SetEventFilter(null, 0);
        Sdl.QuitSubSystem(Sdl.InitVideo | Sdl.InitEvents);
    }
}
