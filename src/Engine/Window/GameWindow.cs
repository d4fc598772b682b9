using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// A desktop window through the system's SDL2 that stands in for a phone's screen: each frame the renderer
/// draws at the design size is uploaded to a streaming texture and shown scaled to fit, letterboxed; the
/// window's mouse, touch fingers, keys and typed text go where a device's would. Presentation follows the
/// display's refresh; a frame whose update already overran its refresh is not shown, so the next one is not
/// held behind it. Main thread only.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    /// <summary>The finger the left mouse button presses; the touch screen's own fingers take the ids after it.</summary>
    public const int MouseFinger = 0;

    private readonly nint window;
    private readonly nint renderer;
    private readonly nint texture;
    private readonly uint windowId;
    private readonly SKBitmap frame;
    private readonly long interval;
    private readonly (long SdlId, int Finger)[] fingers = new (long, int)[TouchScreen.MaxTouches];
    private readonly bool[] keysHeld = new bool[512];
    private readonly StringBuilder typed = new();
    private bool vsync;
    private bool mouseFingerDown;
    private long nextSlot;
    private long lastPresent;
    private bool droppedLast;
    private int vsyncChecks;
    private int vsyncTooFast;
    private bool disposed;
    private long frameStart;
    private bool textInput;
    private int textureScaleMode = -1;

    private GameWindow(nint window, nint renderer, nint texture, int designWidth, int designHeight, string rendererName, bool vsync, int refreshRate)
    {
        this.window = window;
        this.renderer = renderer;
        this.texture = texture;
        windowId = Sdl.GetWindowId(window);
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        RendererName = rendererName;
        this.vsync = vsync;
        RefreshRate = refreshRate;
        interval = Stopwatch.Frequency / refreshRate;
        frame = SceneRenderer.NewTarget(designWidth, designHeight);
    }

    /// <summary>SDL's id of the window, which its window events carry.</summary>
    internal uint WindowId => windowId;

    /// <summary>The size of the picture the game draws, in pixels.</summary>
    public int DesignWidth { get; }

    public int DesignHeight { get; }

    /// <summary>The name of the renderer SDL chose (a GPU's, or its own software one).</summary>
    public string RendererName { get; }

    /// <summary>Refreshes per second of the window's display (60 where the display does not say).</summary>
    public int RefreshRate { get; }

    /// <summary>Whether presenting waits for the display's refresh; where it does not, the window waits for its own.</summary>
    public bool Vsync
    {
        get => vsync;
        internal set => vsync = value;
    }

    /// <summary>The window's close button (or the system's quit) was pressed.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>A touch screen reports to the window (a desktop's usually has none).</summary>
    public bool HasTouchScreen => Sdl.GetNumTouchDevices() > 0;

    public long PresentedFrames { get; private set; }

    /// <summary>Frames not shown because their update overran their refresh.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>
    /// Milliseconds the last frame took from its start (as given to <see cref="Present"/>) to its picture ready
    /// to show: what it costs, without the wait for its refresh.
    /// </summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>Milliseconds the renderer took to draw each frame shown.</summary>
    public FrameTimeHistogram DrawTimes { get; } = new();

    /// <summary>Milliseconds each frame shown took to upload and place in the window (before its present).</summary>
    public FrameTimeHistogram UploadTimes { get; } = new();

    /// <summary>
    /// Milliseconds each frame shown spent in the renderer's present: the hand-over to the display, which waits for
    /// its refresh where the renderer does (not the window's own wait for it).
    /// </summary>
    public FrameTimeHistogram PresentTimes { get; } = new();

    /// <summary>Milliseconds between two frames shown.</summary>
    public FrameTimeHistogram PresentIntervals { get; } = new();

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
            Sdl.SetHint("SDL_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR", "0");
            if (Sdl.Init(Sdl.InitVideo | Sdl.InitEvents) != 0)
                throw new WindowUnavailableException("the display " + DisplayName() + " could not be opened: " + Sdl.GetError());
        }
        catch (DllNotFoundException e)
        {
            throw new WindowUnavailableException("SDL2 (libSDL2-2.0.so.0, Debian's libsdl2-2.0-0) is not installed", e);
        }
        nint w = 0, r = 0, t = 0;
        try
        {
            var flags = Sdl.WindowResizable | (hidden ? Sdl.WindowHidden : Sdl.WindowShown) | (fullscreen ? Sdl.WindowFullscreenDesktop : 0);
            w = Sdl.CreateWindow(title, Sdl.WindowPosCentered, Sdl.WindowPosCentered, windowWidth, windowHeight, flags);
            if (w == 0)
                throw new WindowUnavailableException("the display " + DisplayName() + " gave no window: " + Sdl.GetError());
            r = Sdl.CreateRenderer(w, -1, Sdl.RendererPresentVsync);
            if (r == 0)
                r = Sdl.CreateRenderer(w, -1, 0);
            if (r == 0)
                throw new WindowUnavailableException("the window has no renderer: " + Sdl.GetError());
            Sdl.GetRendererInfo(r, out var info);
            var name = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(info.Name) ?? "?";
            t = Sdl.CreateTexture(r, Sdl.PixelFormatAbgr8888, Sdl.TextureAccessStreaming, designWidth, designHeight);
            if (t == 0)
                throw new WindowUnavailableException("the window's renderer " + name + " gave no " + designWidth + "x" + designHeight + " texture: " + Sdl.GetError());
            var refresh = Sdl.GetCurrentDisplayMode(Math.Max(0, Sdl.GetWindowDisplayIndex(w)), out var mode) == 0 && mode.RefreshRate is > 0 and <= 500 ? mode.RefreshRate : 60;
            // Text comes only while the game's keyboard is open, as a phone's does: keys played meanwhile type nothing.
            Sdl.StopTextInput();
            return new GameWindow(w, r, t, designWidth, designHeight, name, (info.Flags & Sdl.RendererPresentVsync) != 0, refresh);
        }
        catch
        {
            if (t != 0)
                Sdl.DestroyTexture(t);
            if (r != 0)
                Sdl.DestroyRenderer(r);
            if (w != 0)
                Sdl.DestroyWindow(w);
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
                    var (x, y) = ToDesign(e.MouseX, e.MouseY);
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
        var (x, y) = ToDesign(e.MouseX, e.MouseY);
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
        var (x, y) = ToDesign(e.FingerX * ww, e.FingerY * wh);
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
    /// Shows the frame the world's cameras draw now, unless the frame is late: its refresh had passed before it
    /// was drawn (then it is dropped, never two in a row, and false is returned). Without a refresh-synced
    /// present, the frame's wait for its refresh is <see cref="WaitForFrame"/>, before it.
    /// </summary>
    public bool Present(SceneRenderer rendering, long frameStart = 0)
    {
        // Events that came in the frame's update are taken now, so they keep about the time they arrived
        // rather than the next frame's start; the next Pump hands them on.
        Sdl.PumpEvents();
        var now = Pacing.Now;
        this.frameStart = frameStart != 0 ? frameStart : now;
        if (nextSlot == 0)
            nextSlot = now;
        if (Hold)
        {
            // Held frames keep the refresh's pace, not the processor's.
            nextSlot = Math.Max(nextSlot + interval, now);
            return false;
        }
        if (PaceToRefresh && now > nextSlot + interval && !droppedLast && PresentedFrames > 0)
        {
            DroppedFrames++;
            droppedLast = true;
            // The next frame is shown at the next refresh after now.
            nextSlot += ((now - nextSlot) / interval + 1) * interval;
            LastFrameWorkMs = (now - this.frameStart) * 1000.0 / Stopwatch.Frequency;
            return false;
        }
        droppedLast = false;
        rendering.Capture(frame);
        Sdl.PumpEvents();
        var drawn = Pacing.Now;
        DrawTimes.Add((drawn - now) * 1000.0 / Stopwatch.Frequency);
        Show(drawn);
        return true;
    }

    /// <summary>Uploads the picture last drawn and shows it, waiting for the refresh as <see cref="Present"/> does.</summary>
    private void Show(long drawn)
    {
        Sdl.UpdateTexture(texture, null, (void*)frame.GetPixels(), frame.RowBytes);
        Sdl.GetRendererOutputSize(renderer, out var ow, out var oh);
        var box = Letterbox.Fit(ow, oh, DesignWidth, DesignHeight);
        var dst = new Sdl.Rect { X = box.X, Y = box.Y, W = box.Width, H = box.Height };
        // Shown at its own size a pixel is a pixel: no filter to run over the picture.
        var scaleMode = box.Width == DesignWidth && box.Height == DesignHeight ? Sdl.ScaleModeNearest : Sdl.ScaleModeLinear;
        if (scaleMode != textureScaleMode)
        {
            Sdl.SetTextureScaleMode(texture, scaleMode);
            textureScaleMode = scaleMode;
        }
        Sdl.SetRenderDrawColor(renderer, 0, 0, 0, 255);
        Sdl.RenderClear(renderer);
        Sdl.RenderCopy(renderer, texture, null, &dst);
        var copied = Pacing.Now;
        UploadTimes.Add((copied - drawn) * 1000.0 / Stopwatch.Frequency);
        LastFrameWorkMs = (copied - frameStart) * 1000.0 / Stopwatch.Frequency;
        var presenting = Pacing.Now;
        Sdl.RenderPresent(renderer);
        var shown = Pacing.Now;
        PresentTimes.Add((shown - presenting) * 1000.0 / Stopwatch.Frequency);
        if (lastPresent != 0)
        {
            var ms = (shown - lastPresent) * 1000.0 / Stopwatch.Frequency;
            PresentIntervals.Add(ms);
            CheckVsync(ms);
        }
        lastPresent = shown;
        PresentedFrames++;
        // The next refresh. Paced by the clock, a frame shown late lets the next begin at once and keep the count;
        // one more than a refresh late starts the count again from now.
        nextSlot += interval;
        if (shown > nextSlot + (vsync ? 0 : interval))
            nextSlot = shown;
    }

    /// <summary>
    /// Before a frame's input and update: where presenting does not wait for the refresh, waits for the frame's
    /// own, taking the window's events meanwhile. The wait comes before the frame rather than between its drawing
    /// and its present, so the input its update reads is the newest and what it shows follows it at once.
    /// </summary>
    public void WaitForFrame()
    {
        if (!vsync && PaceToRefresh && nextSlot != 0)
            Pacing.WaitUntil(nextSlot);
    }

    // A renderer may claim to wait for the refresh and not do it (a virtual display): frames shown sooner than
    // a refresh after the one before, in more than one of ten, give it away; then the window paces itself.
    private void CheckVsync(double ms)
    {
        if (!vsync)
            return;
        vsyncChecks++;
        if (ms < 900.0 / RefreshRate)
            vsyncTooFast++;
        if (vsyncTooFast > 12)
        {
            vsync = false;
            PlatformLog.Info("the window's renderer " + RendererName + " does not wait for the display's refresh: frames are paced to " + RefreshRate + " Hz by the clock");
        }
        else if (vsyncChecks == 120)
        {
            (vsyncChecks, vsyncTooFast) = (0, 0);
        }
    }


    /// <summary>The picture of the last frame shown (RGBA, top row first), as the window got it.</summary>
    public SKBitmap LastFrame => frame;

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
        Sdl.DestroyTexture(texture);
        Sdl.DestroyRenderer(renderer);
        Sdl.DestroyWindow(window);
        Sdl.QuitSubSystem(Sdl.InitVideo | Sdl.InitEvents);
        frame.Dispose();
    }
}
