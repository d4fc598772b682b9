using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Kvw.Engine;

/// <summary>
/// One object scene with its clock, frame lists, routines and main-thread queue. A process
/// normally has one (<see cref="Default"/>); each <see cref="HeadlessHost"/> of a test brings its own,
/// so tests running side by side never see each other's objects.
/// </summary>
public sealed class SceneWorld
{
    private static readonly AsyncLocal<SceneWorld?> ambient = new();

    [ThreadStatic]
    private static SceneWorld? running;

    // The world of the last live host made on this thread: a flow that lost the ambient world (a test
    // whose class constructor made the host) still finds that host's world instead of the shared default.
    [ThreadStatic]
    private static SceneWorld? madeOnThread;

    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<Behaviour> pendingStart = [];
    private readonly BehaviourList updates = new(BehaviourList.UpdatePhase);
    private readonly BehaviourList lateUpdates = new(BehaviourList.LateUpdatePhase);
    private readonly BehaviourList fixedUpdates = new(BehaviourList.FixedUpdatePhase);
    private readonly List<Routine> routines = [];
    // Room for a scene's animations from the start: those first enabled mid-play grow nothing.
    private readonly List<Animation> animations = new(64);
    private Animation[] animationPass = new Animation[64];
    private readonly List<EngineObject> pendingDestroy = [];
    // Per-world values by a number each type draws once: frames ask for them (loaders, registries) often.
    private static int sharedTypes;
    private object?[] shared = new object?[16];
    private List<Routine> endOfFrame = [];
    private List<Routine> endOfFrameSpare = [];
    private bool inFrame;

    internal readonly List<SceneObject> Roots = [];

    private readonly PendingCount webRequests = new();

    /// <summary>The process's own world, used when no host made another one current.</summary>
    public static SceneWorld Default { get; } = new();

    public SceneWorld()
    {
        Rendering = new SceneRenderer(Gui);
        // Made with the world: the first touch of a play casts into it and would make it mid-frame.
        SetShared(new PhysicsScene());
    }

    /// <summary>
    /// The world of the frame running on this thread, else the one made current in this
    /// execution flow (it follows into tasks and threads started from it), else the world of the last
    /// live host made on this thread, else <see cref="Default"/>.
    /// </summary>
    public static SceneWorld Current => running ?? ambient.Value ?? madeOnThread ?? Default;

    /// <summary>The world of the frame running on this thread, or null outside a frame: one read, for the frame's hot paths.</summary>
    internal static SceneWorld? Running => running;

    /// <summary>
    /// The world of the frame running on this thread, else the one made current in this execution flow;
    /// null for the shared default. Unlike <see cref="Current"/> it never guesses from the thread, so it
    /// names a world only for work that world's own flow or frames started.
    /// </summary>
    internal static SceneWorld? Own => (running ?? ambient.Value) is { } world && world != Default ? world : null;

    public FrameClock Clock { get; } = new();

    /// <summary>The seed every world's random numbers start from.</summary>
    public const int RandomSeed = 1;

    /// <summary>
    /// What the game draws at random: one generator per world, seeded alike, so two runs that draw in the same
    /// order see the same numbers. Main thread only.
    /// </summary>
    public Random Random { get; private set; } = new(RandomSeed);

    /// <summary>Starts the world's random numbers again from <paramref name="seed"/>.</summary>
    public void SeedRandom(int seed) => Random = new Random(seed);

    /// <summary>The world's cameras and renderers, and the captures of what they show.</summary>
    public SceneRenderer Rendering { get; }

    /// <summary>The immediate-mode labels of the world's last frame.</summary>
    public ImmediateGui Gui { get; } = new();

    /// <summary>Plugin render events waiting for this frame's render step.</summary>
    internal PluginEvents.Queue PluginEventQueue { get; } = new();

    /// <summary>The thread that runs this world's frames (the first one that ran one).</summary>
    public int MainThreadId { get; private set; } = -1;

    public bool IsQuitRequested { get; private set; }

    /// <summary>The world's log handler; null while it uses the default.</summary>
    internal ILogHandler? LogHandler { get; set; }

    /// <summary>The world's main-thread log hooks.</summary>
    internal LogCallback? LogHooks { get; set; }

    /// <summary>The level loaded last (see <see cref="Levels"/>), or null.</summary>
    public string? LevelName { get; internal set; }

    internal int RoutineCount => routines.Count;

    /// <summary>Makes this world current for the calling execution flow.</summary>
    public void MakeCurrent() => ambient.Value = this;

    /// <summary>Web requests of this world in flight.</summary>
    public int WebRequestsInFlight => webRequests.Value;

    /// <summary>The number of the frame running now, or -1 between frames.</summary>
    internal int RunningFrame => inFrame ? Clock.FrameCount : -1;

    /// <summary>A web request of this world was sent. Safe from any thread.</summary>
    internal void WebRequestBegun() => webRequests.Add(1);

    /// <summary>A web request of this world ended, failed or not. Safe from any thread.</summary>
    internal void WebRequestEnded() => webRequests.Add(-1);

    /// <summary>
    /// Waits until none of this world's web requests is in flight: a peer's answer is bounded work like a
    /// load, ended by the answer or the request's own time limit. False when the limit passed first.
    /// </summary>
    public bool WaitWebIdle(TimeSpan limit) => webRequests.WaitIdle(limit);

    /// <summary>A host of this world was made on the calling thread.</summary>
    internal void HostMadeOnThread() => madeOnThread = this;

    /// <summary>A host of this world was disposed on the calling thread.</summary>
    internal void HostGoneFromThread()
    {
        if (madeOnThread == this)
            madeOnThread = null;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>A value kept per world (one task host, one registry) instead of per process.</summary>
    public T? GetShared<T>() where T : class
    {
        var slots = shared;
        var i = SharedSlot<T>.Index;
        // Only SetShared<T> fills slot i, so what it holds is a T.
        return (uint)i < (uint)slots.Length ? Unsafe.As<T>(slots[i]) : null;
    }

    public void SetShared<T>(T? value) where T : class
    {
        var i = SharedSlot<T>.Index;
        if (i >= shared.Length)
        {
            if (value is null)
                return;
            Array.Resize(ref shared, Math.Max(i + 1, shared.Length * 2));
        }
        shared[i] = value;
    }

    private static class SharedSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref sharedTypes) - 1;
    }

    /// <summary>Root objects of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void RequestQuit() => IsQuitRequested = true;

    internal void ClearQuit() => IsQuitRequested = false;

    internal static SceneWorld? EnterFrame(SceneWorld world)
    {
        var previous = running;
        running = world;
        if (world.MainThreadId < 0)
            world.MainThreadId = Environment.CurrentManagedThreadId;
        world.inFrame = true;
        return previous;
    }

    internal static void LeaveFrame(SceneWorld world, SceneWorld? previous)
    {
        world.inFrame = false;
        running = previous;
    }

    internal void QueueStart(Behaviour b) => pendingStart.Add(b);

    internal void ListForUpdate(Behaviour b) => updates.Add(b);

    internal void ListForLateUpdate(Behaviour b) => lateUpdates.Add(b);

    internal void ListForFixedUpdate(Behaviour b) => fixedUpdates.Add(b);

    internal void AddRoutine(Routine r) => routines.Add(r);

    internal void ListAnimation(Animation a)
    {
        animations.Add(a);
        // Grown with the list, as the animation is enabled, rather than in a later frame's pass.
        if (animationPass.Length < animations.Capacity)
            animationPass = new Animation[animations.Capacity];
    }

    internal void UnlistAnimation(Animation a) => animations.Remove(a);

    internal void RunAnimations()
    {
        // A setter may enable or disable animations: the pass walks the ones listed when it began.
        var n = animations.Count;
        animations.CopyTo(animationPass);
        for (var i = 0; i < n; i++)
        {
            var a = animationPass[i];
            animationPass[i] = null!;
            if (!a.IsActiveAndEnabled)
                continue;
            try
            {
                a.Step();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, a);
            }
        }
    }

    internal void QueueEndOfFrame(Routine r) => endOfFrame.Add(r);

    internal void QueueDestroy(EngineObject obj)
    {
        // Outside a frame there is no end of frame to wait for.
        if (!inFrame)
            obj.RunDestroy();
        else
            pendingDestroy.Add(obj);
    }

    internal void StopRoutinesOf(Behaviour b)
    {
        if (b.LiveRoutines <= 0)
            return;
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.Owner, b))
                r.Stop();
        }
    }

    internal void RunPosted()
    {
        // Only what was posted before the frame began; later posts wait for the next frame.
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e);
            }
        }
    }

    internal void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        SortPendingStarts();
        // Behaviours created by a start join this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
            pendingStart[i].RunStart();
        pendingStart.Clear();
    }

    internal void RunUpdates() => updates.Run();

    internal void RunLateUpdates() => lateUpdates.Run();

    /// <summary>The fixed steps the game time has reached since the last frame.</summary>
    internal void RunFixedSteps()
    {
        while (Clock.BeginFixedStep())
            fixedUpdates.Run();
    }

    internal void RunRoutines()
    {
        var frame = Clock.FrameCount;
        var elapsed = Clock.Elapsed;
        var real = Clock.RealElapsed;
        var n = routines.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.LastStepFrame != frame && r.Kind != Routine.WaitKind.EndOfFrame)
            {
                bool ready;
                try
                {
                    ready = r.IsReady(elapsed, real);
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e, r.Owner);
                    r.Stop();
                    ready = false;
                }
                if (ready)
                    r.Step();
            }
            if (!r.IsDone)
                routines[write++] = r;
        }
        // Routines started during the pass have taken their first step already.
        for (var i = n; i < routines.Count; i++)
        {
            if (!routines[i].IsDone)
                routines[write++] = routines[i];
        }
        routines.RemoveRange(write, routines.Count - write);
    }

    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
            return;
        var current = endOfFrame;
        endOfFrame = endOfFrameSpare;
        endOfFrameSpare = current;
        foreach (var r in current)
        {
            if (r.Kind == Routine.WaitKind.EndOfFrame)
                r.Step();
        }
        current.Clear();
    }

    internal void RunDestroys()
    {
        // Destroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            try
            {
                pendingDestroy[i].RunDestroy();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, pendingDestroy[i]);
            }
        }
        pendingDestroy.Clear();
    }

    private void SortPendingStarts()
    {
        // Stable insertion sort: few entries, and no allocation.
        for (var i = 1; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            var j = i - 1;
            while (j >= 0 && Behaviour.RunsAfter(pendingStart[j], b))
            {
                pendingStart[j + 1] = pendingStart[j];
                j--;
            }
            pendingStart[j + 1] = b;
        }
    }
}
