using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// Base of every scene: the id, the started and suspended flags, an update and a post-update state,
/// per-frame tasks, delayed events and the open time. The scene manager drives it through its lifecycle.
/// </summary>
public abstract class Scene : ISceneEvent, ISceneMessage, IScenePost
{
    /// <summary>The back event given to <see cref="OnEvent"/>.</summary>
    public const int EVENT_BACK = 10000;

    private const int DelayEventCapacity = 4;

    // Moves whenever the pending events are dropped, so a pass that caused it stops.
    private int delayEventsEpoch;

    /// <summary>The host clock's 100 ns ticks when the scene class was first used.</summary>
    public static readonly long APPLICATION_START_TICK = ClockTicks();

    public delegate void State();

    public delegate void Task();

    public delegate void DelayedEvent(object? param);

    protected Scene(int sceneId)
    {
        SceneId = sceneId;
    }

    /// <summary>Run in every main step while the scene is started; may be empty.</summary>
    public State? CurrentUpdateState { get; set; }

    /// <summary>Run in every post step while the scene is started; may be empty.</summary>
    public State? CurrentPostUpdateState { get; set; }

    /// <summary>Run in every main step after the update state.</summary>
    public List<Task> Tasks { get; } = [];

    public int SceneId { get; }

    public bool IsStated { get; internal set; }

    public bool IsSuspeneded { get; internal set; }

    public FastArray<DelayEventData> DelayEvents { get; private set; } = new(DelayEventCapacity);

    /// <summary>The scene clock's milliseconds at the last open.</summary>
    public long SceneOpenMs { get; internal set; }

    public virtual bool OnPreload(bool isChange, int frameCount, object?[]? param) => true;

    public abstract bool OnOpen(object?[]? param);

    public virtual void OnStart(object?[]? param)
    {
    }

    public virtual void OnStop()
    {
    }

    public abstract void OnClose();

    public virtual void OnUpdateGC(bool isUpdateGC)
    {
    }

    public virtual void OnSuspend()
    {
    }

    public virtual void OnResume()
    {
    }

    public virtual bool OnEvent(int what) => false;

    public virtual bool OnMessage(int what, object? data) => false;

    public virtual bool OnPost(string title, object? data) => false;

    public bool Preload(bool isChange, int frameCount, object?[]? param) => OnPreload(isChange, frameCount, param);

    public bool Open(object?[]? param)
    {
        SceneOpenMs = GetAbsMs();
        CurrentUpdateState = null;
        CurrentPostUpdateState = null;
        return OnOpen(param);
    }

    public void Start(object?[]? param)
    {
        IsStated = true;
        OnStart(param);
    }

    public void Stop()
    {
        IsStated = false;
        CurrentUpdateState = null;
        CurrentPostUpdateState = null;
        Tasks.Clear();
        OnStop();
    }

    /// <summary>Drops pending delayed events unfired, then closes.</summary>
    public void Close()
    {
        DelayEvents = new FastArray<DelayEventData>(DelayEventCapacity);
        delayEventsEpoch++;
        OnClose();
    }

    public void UpdateGC(bool isUpdateGC) => OnUpdateGC(isUpdateGC);

    /// <summary>The per-frame step: the update state, the tasks, then the delayed events.</summary>
    public void FrameUpdate()
    {
        CurrentUpdateState?.Invoke();
        var tasks = Tasks;
        for (var i = 0; i < tasks.Count; i++)
            tasks[i]();
        RunDelayEvents();
    }

    public void PostUpdate() => CurrentPostUpdateState?.Invoke();

    public void Suspend()
    {
        IsSuspeneded = true;
        OnSuspend();
    }

    public void Resume()
    {
        IsSuspeneded = false;
        OnResume();
    }

    /// <summary>Sets the update state and clears the post-update state.</summary>
    public void SetState(State? next) => SetState(next, null);

    public void SetState(State? next, State? nextPost)
    {
        CurrentUpdateState = next;
        CurrentPostUpdateState = nextPost;
    }

    /// <summary>Fires <paramref name="ev"/> once both the frames and the time (from now) have passed.</summary>
    public void AddDelayEvent(object? param, int delayMs, int delayFrameCount, DelayedEvent? ev)
    {
        if (ev == null)
            return;
        DelayEvents.Add(new DelayEventData
        {
            even = ev,
            param = param,
            destMs = delayMs + (GetAbsMs() - SceneOpenMs),
            remainFrameCount = delayFrameCount,
        });
    }

    /// <summary>Clears both states, the tasks and the pending delayed events (the list keeps its capacity).</summary>
    public void ClearStateAndTasks()
    {
        CurrentUpdateState = null;
        CurrentPostUpdateState = null;
        Tasks.Clear();
        DelayEvents.Clear();
        delayEventsEpoch++;
    }

    /// <summary>Milliseconds since <see cref="APPLICATION_START_TICK"/> on the host's monotonic clock.</summary>
    public static long GetAbsMs() => ClockTicks() / 10000 - APPLICATION_START_TICK / 10000;

    /// <summary>Milliseconds since the last open.</summary>
    public long GetMs() => GetAbsMs() - SceneOpenMs;

    // The unscaled frame time never jumps with the device's time of day; rounding to whole ticks keeps
    // sums of fixed steps from landing a hair below a millisecond boundary. Whole milliseconds are cut
    // from each reading on its own, so a difference of two readings is the same wherever the start lies.
    private static long ClockTicks() => (long)Math.Round(SceneWorld.Current.Clock.UnscaledElapsed * 10_000_000.0);

    private void RunDelayEvents()
    {
        var list = DelayEvents;
        var n = list.Count;
        if (n == 0)
            return;
        var elapsed = GetAbsMs() - SceneOpenMs;
        var epoch = delayEventsEpoch;
        var fired = false;
        try
        {
            for (var i = 0; i < n; i++)
            {
                // A callback that closed the scene or cleared the list ends the pass.
                if (epoch != delayEventsEpoch)
                    break;
                var e = list.Pool[i];
                if (e is null)
                    continue;
                if (e.remainFrameCount > 0)
                {
                    e.remainFrameCount--;
                    continue;
                }
                if (elapsed < e.destMs)
                    continue;
                // Emptied before the call, so an event that throws never fires again.
                list.Pool[i] = null!;
                fired = true;
                e.even(e.param);
            }
        }
        finally
        {
            if (fired && epoch == delayEventsEpoch)
                Compact(list);
        }
    }

    private static void Compact(FastArray<DelayEventData> list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list.Pool[i] is null)
                list.RemoveAt(i);
        }
    }

    /// <summary>One pending delayed event.</summary>
    public sealed class DelayEventData
    {
        public DelayedEvent even = null!;
        public object? param;

        /// <summary>Scene-relative milliseconds at which it may fire.</summary>
        public long destMs;

        /// <summary>Frames still to wait.</summary>
        public long remainFrameCount;
    }
}
