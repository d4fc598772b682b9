using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The touch screen of one world. Code feeds it finger events (tests, an auto player, a recorded touch
/// script); the game reads the touches once per frame through <see cref="Input"/>. Events fed between
/// two frames become visible together in the next frame, as a device batches them. Every press is seen
/// for at least one frame: a release that arrives in the frame of its own press waits for the next frame.
/// Main thread only.
/// </summary>
public sealed class TouchScreen
{
    /// <summary>Fingers the screen tracks at once; further presses are dropped, as a device drops them.</summary>
    public const int MaxTouches = 16;

    private enum EventKind
    {
        Press,
        Move,
        Release,
        Cancel,
    }

    private readonly struct Pending
    {
        public Pending(EventKind kind, int fingerId, Vector2 position, double time)
        {
            Kind = kind;
            FingerId = fingerId;
            Position = position;
            Time = time;
        }

        public EventKind Kind { get; }

        public int FingerId { get; }

        public Vector2 Position { get; }

        public double Time { get; }
    }

    private readonly FrameClock clock;
    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly List<Pending> pending = new(32);
    private readonly List<Pending> deferred = new(32);
    private int count;
    private int appliedFrame = -1;

    public TouchScreen(FrameClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>The touch screen of the current world, made on first use.</summary>
    public static TouchScreen Current => For(SceneWorld.Current);

    public static TouchScreen For(SceneWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = world.GetShared<TouchScreen>();
        if (screen is null)
        {
            screen = new TouchScreen(world.Clock);
            world.SetShared(screen);
        }
        return screen;
    }

    /// <summary>Touches of the current frame, in the order the fingers went down.</summary>
    public int TouchCount
    {
        get
        {
            Advance();
            return count;
        }
    }

    public Touch GetTouch(int index)
    {
        Advance();
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index out of bounds.");
        return touches[index];
    }

    /// <summary>A finger goes down at (x, y).</summary>
    public void Press(int fingerId, float x, float y) => Feed(EventKind.Press, fingerId, new Vector2(x, y), clock.RealElapsed);

    /// <summary>A finger went down at (x, y) at a time since start-up (<see cref="FrameClock.RealElapsed"/>): the moment a device's event arrived.</summary>
    public void Press(int fingerId, float x, float y, double time) => Feed(EventKind.Press, fingerId, new Vector2(x, y), time);

    /// <summary>A finger that is down moves to (x, y).</summary>
    public void Move(int fingerId, float x, float y) => Feed(EventKind.Move, fingerId, new Vector2(x, y), clock.RealElapsed);

    public void Move(int fingerId, float x, float y, double time) => Feed(EventKind.Move, fingerId, new Vector2(x, y), time);

    /// <summary>A finger is lifted where it last was.</summary>
    public void Release(int fingerId) => Feed(EventKind.Release, fingerId, default, clock.RealElapsed);

    public void Release(int fingerId, double time) => Feed(EventKind.Release, fingerId, default, time);

    /// <summary>The system takes a finger away (a call, a gesture of its own).</summary>
    public void Cancel(int fingerId) => Feed(EventKind.Cancel, fingerId, default, clock.RealElapsed);

    public void Cancel(int fingerId, double time) => Feed(EventKind.Cancel, fingerId, default, time);

    /// <summary>Forgets every finger and every event not yet seen.</summary>
    public void Clear()
    {
        pending.Clear();
        deferred.Clear();
        count = 0;
        appliedFrame = clock.FrameCount;
    }

    private void Feed(EventKind kind, int fingerId, Vector2 position, double time)
    {
        // Events fed before a frame's first read belong to that frame; afterwards to the next one.
        pending.Add(new Pending(kind, fingerId, position, time));
    }

    private void Advance()
    {
        var frame = clock.FrameCount;
        if (frame == appliedFrame)
            return;
        appliedFrame = frame;

        // Finished touches leave; the ones left over are still unless an event moves them.
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            var phase = t.Phase == TouchPhase.Began || t.Phase == TouchPhase.Moved ? TouchPhase.Stationary : t.Phase;
            touches[kept++] = new Touch(t.FingerId, phase, t.Position, t.Time);
        }
        count = kept;

        // Deferred events go first so that one finger's events keep their order.
        if (deferred.Count > 0)
        {
            deferred.AddRange(pending);
            pending.Clear();
            pending.AddRange(deferred);
            deferred.Clear();
        }
        var blocked = false;
        for (var i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (blocked && IsDeferredFinger(e.FingerId))
            {
                deferred.Add(e);
                continue;
            }
            if (!Apply(e))
            {
                deferred.Add(e);
                blocked = true;
            }
        }
        pending.Clear();
    }

    private bool IsDeferredFinger(int fingerId)
    {
        for (var i = 0; i < deferred.Count; i++)
        {
            if (deferred[i].FingerId == fingerId)
                return true;
        }
        return false;
    }

    // False when the event must wait for the next frame.
    private bool Apply(in Pending e)
    {
        var idx = IndexOf(e.FingerId);
        switch (e.Kind)
        {
            case EventKind.Press:
            case EventKind.Move:
                if (idx >= 0)
                {
                    // A second press of a finger that is down is a move.
                    var t = touches[idx];
                    if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                        return false;
                    touches[idx] = new Touch(e.FingerId, t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved, e.Position, e.Time);
                    return true;
                }
                // A move of a finger that is not down is dropped.
                if (e.Kind == EventKind.Press && count < MaxTouches)
                    touches[count++] = new Touch(e.FingerId, TouchPhase.Began, e.Position, e.Time);
                return true;
            default:
                if (idx >= 0)
                {
                    var t = touches[idx];
                    if (t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled)
                        return false;
                    touches[idx] = new Touch(e.FingerId, e.Kind == EventKind.Release ? TouchPhase.Ended : TouchPhase.Canceled, t.Position, e.Time);
                }
                return true;
        }
    }

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < count; i++)
        {
            if (touches[i].FingerId == fingerId)
                return i;
        }
        return -1;
    }
}
