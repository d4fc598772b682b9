using System.Diagnostics;

namespace Kvw.Engine;

/// <summary>
/// Runs frames of one <see cref="SceneWorld"/> with no window: posted actions, input, starts,
/// the fixed physics steps the game time reached, update, routines, animations, late update, render, end-of-frame routines, deferred destroys. The clock is
/// simulated (fixed step, deterministic) unless the host is made with the real clock.
/// Creating a host makes its world current for the creating execution flow.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private bool stopped;

    /// <summary>A host with a fresh world of its own; a real clock reads wallClock when given, else the system's.</summary>
    public HeadlessHost(bool realClock = false, double step = 1.0 / 60.0, TimeProvider? wallClock = null)
        : this(new SceneWorld(), realClock, step, wallClock)
    {
    }

    /// <summary>A host driving the given world (the process's <see cref="SceneWorld.Default"/> for the game).</summary>
    public HeadlessHost(SceneWorld world, bool realClock = false, double step = 1.0 / 60.0, TimeProvider? wallClock = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        World.Clock.Step = step;
        if (realClock)
            World.Clock.UseRealClock(wallClock);
        World.ClearQuit();
        World.MakeCurrent();
        World.HostMadeOnThread();
    }

    public SceneWorld World { get; }

    public FrameClock Clock => World.Clock;

    /// <summary>False once a quit was requested and the host stopped.</summary>
    public bool IsRunning => !stopped;

    /// <summary>On the simulated clock, holds <see cref="Run"/>'s frames to the wall clock when set.</summary>
    public WallClockPacer? Pacer { get; set; }

    /// <summary>Feeds the frame's input, before any start or update.</summary>
    public event Action? Input;

    /// <summary>Draws the frame, after late update and before the end-of-frame routines.</summary>
    public event Action? Render;

    /// <summary>Runs one frame. Nothing happens once the host has stopped.</summary>
    public void RunFrame()
    {
        if (stopped)
            return;
        var previous = SceneWorld.EnterFrame(World);
        try
        {
            World.Clock.BeginFrame();
            World.RunPosted();
            Raise(Input);
            World.RunStarts();
            World.RunFixedSteps();
            World.RunUpdates();
            World.RunRoutines();
            World.RunAnimations();
            World.RunLateUpdates();
            World.PluginEventQueue.Run();
            World.Rendering.RunRenderHooks();
            World.Gui.Run();
            Raise(Render);
            World.RunEndOfFrame();
            World.RunDestroys();
            Resources.CollectUnloaded();
        }
        finally
        {
            SceneWorld.LeaveFrame(World, previous);
        }
        if (World.IsQuitRequested)
            Stop();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !stopped; i++)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (stopped)
                return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame), each frame only once the bounded
    /// background work begun before it (loads, decodes, this world's web requests) has ended, so a load or a
    /// peer's answer started in one frame is seen done in a later one however busy the machine is. False if
    /// it never held, or the work did not end within the limit.
    /// </summary>
    public bool RunUntilSettled(Func<bool> condition, TimeSpan workLimit, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (stopped || !WaitForWork(workLimit))
                return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Waits until the loads, decodes and this world's web requests begun so far have ended; false when the limit passed first.</summary>
    public bool WaitForWork(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        if (!BackgroundWork.WaitIdle(limit))
            return false;
        var left = deadline - DateTime.UtcNow;
        return World.WaitWebIdle(left > TimeSpan.Zero ? left : TimeSpan.Zero) && BackgroundWork.WaitIdle(limit);
    }

    /// <summary>Runs frames until at least this much unscaled time has passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.UnscaledElapsed + seconds - 1e-7;
        while (!stopped && Clock.UnscaledElapsed < end)
            RunFrame();
    }

    /// <summary>
    /// Runs until a quit is requested or the token is cancelled; on the real clock frames are
    /// paced to the target frame rate, on the simulated one to the wall clock when a pacer is set.
    /// </summary>
    public void Run(CancellationToken cancel = default)
    {
        var pace = Stopwatch.StartNew();
        while (!stopped && !cancel.IsCancellationRequested)
        {
            var began = pace.Elapsed.TotalSeconds;
            if (Clock.IsSimulated)
            {
                Pacer?.WaitFor(Clock.UnscaledElapsed, Clock.Step);
                RunFrame();
                continue;
            }
            RunFrame();
            var rate = Clock.TargetFrameRate > 0 ? Clock.TargetFrameRate : 60;
            var left = 1.0 / rate - (pace.Elapsed.TotalSeconds - began);
            if (left > 0.001)
                Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>The frame as the cameras show it now, drawn at a size (the screen's when not given), as a texture.</summary>
    public Texture2D CaptureFrame(int width = 0, int height = 0) =>
        World.Rendering.CaptureTexture(width > 0 ? width : Screen.Width, height > 0 ? height : Screen.Height);

    /// <summary>The frame as the cameras show it now, drawn at a size (the screen's when not given), as PNG bytes.</summary>
    public byte[] CapturePng(int width = 0, int height = 0) =>
        World.Rendering.CapturePng(width > 0 ? width : Screen.Width, height > 0 ? height : Screen.Height);

    /// <summary>Tells every active behaviour the application was paused or resumed.</summary>
    public void SetPaused(bool paused) => SendApplicationEvent(0, paused);

    /// <summary>Tells every active behaviour the application gained or lost focus.</summary>
    public void SetFocused(bool focused) => SendApplicationEvent(1, focused);

    /// <summary>
    /// A stay in the background: behaviours hear the pause and the loss of focus, the clock moves by the
    /// whole span with no frame run, then they hear focus and resume.
    /// </summary>
    public void StayInBackground(TimeSpan span)
    {
        if (span < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(span), span, "A stay cannot be negative.");
        SetPaused(true);
        SetFocused(false);
        Clock.Advance(span);
        SetFocused(true);
        SetPaused(false);
    }

    /// <summary>
    /// Sends the quit hook to every active behaviour and stops running frames; the game's own
    /// world also saves changed preferences.
    /// </summary>
    public void Stop()
    {
        if (stopped)
            return;
        stopped = true;
        SendApplicationEvent(2, true);
        if (ReferenceEquals(World, SceneWorld.Default))
            Preferences.Store.SaveIfChanged();
    }

    /// <summary>Stops and destroys every object of the world at once.</summary>
    public void Dispose()
    {
        Stop();
        World.HostGoneFromThread();
        var previous = SceneWorld.EnterFrame(World);
        try
        {
            var roots = World.Roots.ToArray();
            foreach (var root in roots)
                EngineObject.DestroyNow(root);
        }
        finally
        {
            SceneWorld.LeaveFrame(World, previous);
        }
    }

    private void SendApplicationEvent(int which, bool flag)
    {
        var previous = SceneWorld.EnterFrame(World);
        try
        {
            var found = new List<Behaviour>();
            foreach (var root in World.Roots.ToArray())
                root.GetComponentsInChildren(found);
            foreach (var b in found)
            {
                if (b.IsActiveAndEnabled)
                    b.SendApplicationEvent(which, flag);
            }
        }
        finally
        {
            SceneWorld.LeaveFrame(World, previous);
        }
    }

    private static void Raise(Action? hook)
    {
        if (hook is null)
            return;
        try
        {
            hook();
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e);
        }
    }
}
