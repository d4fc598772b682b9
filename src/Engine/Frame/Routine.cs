/*
 * Runs a coroutine as a stack of enumerators, so a body can yield another enumerator and continue
 * when that one ends. Step advances the innermost enumerator until it yields an unmet wait, then
 * records the kind of wait with its target or due time. On later frames SceneWorld.RunRoutines
 * asks IsReady and calls Step again, while end-of-frame waits go through the world's own queue.
 * Ending, stopping or throwing sets IsDone, after which the world drops the routine from its list.
 */
using System.Collections;

namespace Kvw.Engine;

/// <summary>
/// A resumable routine running on a behaviour, stepped on the main thread at most once per
/// frame (end-of-frame waits resume later in the same frame). Also the handle that stops it.
/// </summary>
public sealed class Routine
{
    // Clock values are doubles summed frame by frame; this absorbs their rounding.
    private const double Epsilon = 1e-7;

    private readonly SceneWorld world;
    /// <summary>
    /// The innermost enumerator sits at depth - 1; slots at depth and above are cleared as they are
    /// popped.
    /// </summary>
    private IEnumerator[] stack = new IEnumerator[4];
    private int depth;
    private object? waitTarget;
    /// <summary>
    /// Due time on the scaled or the real clock, depending on Kind.
    /// </summary>
    private double until;

    internal Routine(SceneWorld world, Behaviour? owner, IEnumerator body)
    {
        this.world = world;
        Owner = owner;
        stack[0] = body;
        depth = 1;
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Polled,
        Operation,
        OtherRoutine,
    }

    /// <summary>The behaviour the routine runs on; it ends when that behaviour goes away.</summary>
    public Behaviour? Owner { get; }

    public bool IsRunning => !IsDone;

    internal bool IsDone { get; private set; }

    /// <summary>
    /// Starts as NextFrame, the enum's zero value, so a routine that has not yet stepped counts as
    /// ready.
    /// </summary>
    internal WaitKind Kind { get; private set; }

    internal int LastStepFrame { get; private set; } = -1;

    /// <summary>
    /// The casts rely on Step setting waitTarget together with Kind. A predicate may throw here;
    /// RunRoutines catches that and stops the routine. EndOfFrame falls to false because
    /// RunEndOfFrame resumes it.
    /// </summary>
    internal bool IsReady(double elapsed, double real) => Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.ScaledTime => elapsed + Epsilon >= until,
        WaitKind.RealTime => real + Epsilon >= until,
        WaitKind.Polled => ((PolledWait)waitTarget!).IsDone,
        WaitKind.Operation => ((AsyncOperation)waitTarget!).IsDone,
        WaitKind.OtherRoutine => ((Routine)waitTarget!).IsDone,
        _ => false,
    };

    /// <summary>Runs the routine until it yields a wait that is not yet satisfied, or ends.</summary>
    internal void Step()
    {
        if (IsDone)
            return;
        // Recorded before the body runs, so RunRoutines skips this routine for the rest of the
        // frame.
        LastStepFrame = world.Clock.FrameCount;
        waitTarget = null;
        try
        {
            while (true)
            {
                var current = stack[depth - 1];
                if (!current.MoveNext())
                {
                    // The body may have stopped its own routine during MoveNext; the stack is then
                    // already empty and popping would index below zero.
                    if (IsDone)
                        return;
                    // Popped before disposal, so if Dispose throws, the Stop in the catch does not
                    // dispose it again.
                    stack[--depth] = null!;
                    (current as IDisposable)?.Dispose();
                    if (depth == 0)
                    {
                        Finish();
                        return;
                    }
                    // The outer enumerator resumes in this same step, without losing a frame.
                    continue;
                }
                if (IsDone)
                    return;
                switch (current.Current)
                {
                    case null:
                    case WaitNextFrame:
                        Kind = WaitKind.NextFrame;
                        return;
                    case IEnumerator nested:
                        Push(nested);
                        continue;
                    case Routine other:
                        if (other.IsDone)
                            continue;
                        Kind = WaitKind.OtherRoutine;
                        waitTarget = other;
                        return;
                    case WaitSeconds seconds:
                        Kind = WaitKind.ScaledTime;
                        // A 0.5 second wait yielded at 2.0 is due at 2.5; even a zero wait resumes
                        // no sooner than the next frame.
                        until = world.Clock.Elapsed + seconds.Seconds;
                        return;
                    case WaitRealSeconds real:
                        Kind = WaitKind.RealTime;
                        until = world.Clock.RealElapsed + real.Seconds;
                        return;
                    case WaitEndOfFrame:
                        Kind = WaitKind.EndOfFrame;
                        world.QueueEndOfFrame(this);
                        return;
                    case PolledWait polled:
                        Kind = WaitKind.Polled;
                        waitTarget = polled;
                        return;
                    case AsyncOperation operation:
                        Kind = WaitKind.Operation;
                        waitTarget = operation;
                        return;
                    default:
                        // Anything else simply waits one frame.
                        Kind = WaitKind.NextFrame;
                        return;
                }
            }
        }
        catch (Exception e)
        {
            // An exception in a nested enumerator ends the whole routine; it is not passed to the
            // outer enumerator.
            PlatformLog.Exception(e, Owner);
            Stop();
        }
    }

    /// <summary>Ends the routine; its enumerators are disposed, innermost first.</summary>
    internal void Stop()
    {
        if (IsDone)
            return;
        // Marked done before disposal, so a finally block that calls Stop again returns at once.
        Finish();
        while (depth > 0)
        {
            var e = stack[--depth];
            stack[depth] = null!;
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, Owner);
            }
        }
    }

    private void Finish()
    {
        IsDone = true;
        waitTarget = null;
        if (Owner is not null)
            Owner.LiveRoutines--;
    }

    private void Push(IEnumerator nested)
    {
        if (depth == stack.Length)
            Array.Resize(ref stack, depth * 2);
        stack[depth++] = nested;
    }
}
