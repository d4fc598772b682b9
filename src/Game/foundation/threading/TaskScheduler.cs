using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>
/// Runs registered actions at fixed intervals of wall-clock time, checked once per frame on the main
/// thread. Pausing (for example while the application is in the background) keeps each task's time
/// left and restores it on the outermost unpause.
/// </summary>
public class TaskScheduler : Behaviour
{
    private const long TicksPerSecond = 10_000_000;

    private readonly Dictionary<int, Task> taskDictionary = [];
    private int nextId = 1;
    private int pauseStack;

    /// <summary>The one scheduler (per scene world), made on first use on an object kept across scene loads.</summary>
    public static TaskScheduler Instance
    {
        get
        {
            var instance = SceneWorld.Current.GetShared<TaskScheduler>();
            if (instance == null)
            {
                var owner = new SceneObject(nameof(TaskScheduler));
                owner.KeepAcrossLoads();
                instance = owner.AddComponent<TaskScheduler>();
                SceneWorld.Current.SetShared(instance);
            }
            return instance;
        }
    }

    /// <summary>The wall clock the tasks are timed by (tests move one by hand).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public int Count => taskDictionary.Count;

    public bool IsPaused => pauseStack > 0;

    private DateTime Now => Clock.GetUtcNow().UtcDateTime;

    /// <summary>Registers an action that first runs one interval from now; ids are never reused.</summary>
    public int RegisterScheduledTask(Action task, int intervalSeconds)
    {
        var id = nextId++;
        taskDictionary[id] = new Task
        {
            Id = id,
            Callback = task,
            IntervalTicks = intervalSeconds * TicksPerSecond,
            LastInvokedTime = Now,
        };
        return id;
    }

    public void RemoveScheduledTask(int id) => taskDictionary.Remove(id);

    public void Clear() => taskDictionary.Clear();

    /// <summary>The outermost pause records each task's time left until it is due.</summary>
    public void Pause()
    {
        if (pauseStack == 0)
        {
            var now = Now;
            foreach (var task in taskDictionary.Values)
                task.PauseDiff = task.LastInvokedTime.AddTicks(task.IntervalTicks) - now;
        }
        pauseStack++;
    }

    /// <summary>
    /// The outermost unpause sets each task's last run to now plus its time left, so the task then
    /// waits that time plus one whole interval.
    /// </summary>
    public void Unpause()
    {
        var before = pauseStack;
        pauseStack--;
        if (before != 1)
            return;
        var now = Now;
        foreach (var task in taskDictionary.Values)
            task.LastInvokedTime = now + task.PauseDiff;
    }

    /// <summary>
    /// Runs every task that is due. The last run moves on by exactly one interval, so the schedule does
    /// not drift and a task several intervals behind catches up one run per frame.
    /// </summary>
    protected override void OnUpdate()
    {
        var now = Now;
        foreach (var task in taskDictionary.Values)
        {
            var due = task.LastInvokedTime.AddTicks(task.IntervalTicks);
            if (now >= due)
            {
                task.Callback();
                task.LastInvokedTime = due;
            }
        }
    }

    public class Task
    {
        public int Id;
        public Action Callback = static () => { };
        public long IntervalTicks;
        public DateTime LastInvokedTime;
        public TimeSpan PauseDiff;
    }
}
