using System.Collections;
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>
/// The one host of application-wide resumable tasks. It lives on a scene object that the scene
/// setup creates; the first one created becomes the host. Tasks run on the main thread, at most
/// one step per frame each.
/// </summary>
public class CoroutineTaskManager : Behaviour
{
    /// <summary>State of a loader's queue-draining task; the host itself never reads it.</summary>
    public enum STATE
    {
        Sleep = 0,
        Wait = 1,
        Run = 2,
    }

    /// <summary>
    /// The host component (null until the first is created). It is kept per scene world, so a
    /// test's world has its own; the game has one world. A destroyed host stays referenced and reads as none.
    /// </summary>
    public static CoroutineTaskManager? Singleton
    {
        get => SceneWorld.Current.GetShared<CoroutineTaskManager>();
        set => SceneWorld.Current.SetShared(value);
    }

    /// <summary>Starts a routine on the host; its first step runs at once. Null (and a logged error) when that fails.</summary>
    public static Routine? AddTask(IEnumerator routine)
    {
        try
        {
            var host = Singleton;
            // A destroyed host is still referenced; starting on it fails and is reported the same way.
            if (host is null)
                throw new InvalidOperationException("CoroutineTaskManager: no task host exists.");
            return host.StartRoutine(routine);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.StackTrace);
            Debug.LogException(e);
            return null;
        }
    }

    /// <summary>Stops a task while the host exists; otherwise nothing happens.</summary>
    public static void RemoveTask(Routine? task)
    {
        var host = Singleton;
        if (host == null || task == null)
            return;
        host.StopRoutine(task);
    }

    /// <summary>Stops every task while the host exists; otherwise nothing happens.</summary>
    public static void ClearTasks()
    {
        var host = Singleton;
        if (host == null)
            return;
        host.StopAllRoutines();
    }

    /// <summary>Invokes the action once, after the wait (seconds, end of frame, next frame).</summary>
    public static Routine? RunDeferred(WaitObject wait, Action action) => AddTask(Deferred(wait, action));

    /// <summary>Invokes the action once, after a custom wait reports done.</summary>
    public static Routine? RunDeferred(PolledWait wait, Action action) => AddTask(Deferred(wait, action));

    internal static IEnumerator Deferred(object wait, Action action) => new DeferredAction(wait, action);

    protected override void OnAwake()
    {
        if (Singleton == null)
            Singleton = this;
    }

    /// <summary>Yields the wait once, then acts. Disposed before that, it never acts.</summary>
    private sealed class DeferredAction(object wait, Action action) : IEnumerator, IDisposable
    {
        private int step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    Current = wait;
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    action();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            step = 2;
            Current = null;
        }
    }
}
