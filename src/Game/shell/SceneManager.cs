using Kvw.Account;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// Knows every scene of the system and switches between them by id over several frames: the new scene
/// preloads, the old one stops and the new one opens, the change waits for the new scene to run, the old
/// one closes and the new one starts, and in the next main step the old one releases memory. Also runs the
/// current scene's per-frame work, the global tasks that outlive scenes, and suspension.
/// </summary>
public class SceneManager
{
    public const int SCENEID_NONE = -1;

    private static GlobalTask[] taskPass = new GlobalTask[8];

    private readonly Dictionary<int, Scene> sceneList;
    private readonly List<GlobalTask> globalTasks = [];

    // Moves whenever the global task list changes, so a pass notices removals made by its own tasks.
    private int globalTasksVersion;

    private SceneManager(Dictionary<int, Scene> scenes)
    {
        sceneList = scenes;
    }

    public delegate void GlobalTask();

    public enum CHANGE_STATE
    {
        None = 0,
        Preload = 1,
        OpenStart = 2,
        WaitEnd = 3,
        EndAfter = 4,
    }

    public enum RUN_T
    {
        Main = 0,
        Post = 1,
    }

    /// <summary>The live manager; null before <see cref="Open"/> and after <see cref="Close"/>.</summary>
    public static SceneManager? Singleton { get; private set; }

    /// <summary>Id of the current scene; -1 before the first scene opens.</summary>
    public static int CurrentSceneId { get; private set; } = SCENEID_NONE;

    public static int PrevSceneId { get; private set; } = SCENEID_NONE;

    /// <summary>Id requested whose opening has not begun; -1 when none.</summary>
    public static int NextSceneId { get; private set; } = SCENEID_NONE;

    public static int OpeningSceneId { get; private set; } = SCENEID_NONE;

    public static CHANGE_STATE ChangeState { get; private set; }

    public static int PreloadFrameCount { get; private set; }

    public static bool IsSuspended { get; private set; }

    public static bool IsResumeStart { get; private set; }

    public static bool IsUpdateGC { get; private set; }

    public static object?[]? SceneParam { get; private set; }

    /// <summary>The current scene has started; its per-frame work and the post work run only while set.</summary>
    public static bool IsStated { get; private set; }

    public static bool IsAlive => Singleton != null;

    public static bool IsChanging => NextSceneId != SCENEID_NONE;

    /// <summary>The registered scenes by id.</summary>
    public IReadOnlyDictionary<int, Scene> SceneList => sceneList;

    public IReadOnlyList<GlobalTask> GlobalTasks => globalTasks;

    /// <summary>Creates the manager with the given scenes and requests <paramref name="sceneId"/>.</summary>
    public static void Open(Scene?[]? scenes, int sceneId, object?[]? param)
    {
        if (Singleton != null)
            throw new InvalidOperationException("ERROR: SceneManager is already exists !");
        if (scenes == null)
            throw new ArgumentNullException(nameof(scenes), "ERROR: scenes is null !");
        // A request made before the manager existed is kept and goes first.
        if (ChangeState == CHANGE_STATE.None)
            NextSceneId = SCENEID_NONE;
        CurrentSceneId = SCENEID_NONE;
        PrevSceneId = SCENEID_NONE;
        OpeningSceneId = sceneId;
        var map = new Dictionary<int, Scene>();
        foreach (var scene in scenes)
        {
            if (scene == null || scene.SceneId < 0)
                continue;
            map.Add(scene.SceneId, scene);
        }
        Singleton = new SceneManager(map);
        OpenScene(OpeningSceneId, false, param);
    }

    /// <summary>Stops and closes the current scene, drops the manager and resets the class-wide state.</summary>
    public static void Close()
    {
        var manager = Singleton;
        if (manager == null)
            return;
        var current = GetCurrentScene();
        if (current != null)
        {
            current.Stop();
            current.Close();
            current.UpdateGC(false);
        }
        Singleton = null;
        PrevSceneId = 0;
        CurrentSceneId = 0;
        NextSceneId = 0;
        ChangeState = CHANGE_STATE.None;
        PreloadFrameCount = 0;
        IsSuspended = false;
        IsResumeStart = false;
        IsUpdateGC = false;
        SceneParam = null;
        IsStated = false;
    }

    /// <summary>
    /// Requests a change; false when a change is under way (the request is dropped, not queued) or when the
    /// live manager has no scene of that id.
    /// </summary>
    public static bool OpenScene(int sceneId, bool isUpdateGC, object?[]? param)
    {
        if (ChangeState != CHANGE_STATE.None && ChangeState != CHANGE_STATE.EndAfter)
            return false;
        if (Singleton != null && Singleton.GetScene(sceneId) == null)
        {
            Debug.LogError(BadSceneId(sceneId));
            return false;
        }
        NextSceneId = sceneId;
        SceneParam = param;
        IsUpdateGC = isUpdateGC;
        ChangeState = CHANGE_STATE.Preload;
        PreloadFrameCount = 0;
        GAManager.Instance.LogScene(sceneId);
        return true;
    }

    /// <summary>Ends the change waiting for the new scene to run: closes the old scene and starts the new one.</summary>
    public static void CloseScene()
    {
        var manager = Singleton;
        if (manager == null)
            return;
        var prev = PrevSceneId != SCENEID_NONE ? manager.GetScene(PrevSceneId) : null;
        var current = manager.GetScene(CurrentSceneId);
        if (CurrentSceneId != PrevSceneId && prev != null)
            prev.Close();
        if (IsUpdateGC)
            Kvw.Engine.Resources.CollectNow();
        IsStated = true;
        ChangeState = CHANGE_STATE.EndAfter;
        current?.Start(SceneParam);
    }

    /// <summary><see cref="RUN_T.Main"/> from the post pump's update pass, <see cref="RUN_T.Post"/> from its late pass.</summary>
    public static void Run(RUN_T runType)
    {
        if (runType == RUN_T.Main && IsResumeStart)
        {
            IsSuspended = false;
            IsResumeStart = false;
            var scene = GetCurrentScene();
            scene?.Resume();
        }
        if (IsSuspended)
            return;
        var manager = Singleton;
        if (manager == null)
            return;
        if (runType == RUN_T.Main)
            manager.MainStep();
        else
            manager.PostStep();
    }

    public static void Suspend()
    {
        if (IsSuspended)
            return;
        IsSuspended = true;
        GetCurrentScene()?.Suspend();
    }

    /// <summary>Resumes at the start of the next main step; nothing unless suspended.</summary>
    public static void Resume()
    {
        if (IsSuspended)
            IsResumeStart = true;
    }

    public static void AddGlobalTask(GlobalTask task)
    {
        var manager = Singleton;
        if (manager == null)
            return;
        manager.globalTasks.Add(task);
        manager.globalTasksVersion++;
    }

    /// <summary>Removes the last entry equal to the task (same target and method).</summary>
    public static void RemoveGlobalTask(GlobalTask task)
    {
        var manager = Singleton;
        if (manager == null)
            return;
        var tasks = manager.globalTasks;
        for (var i = tasks.Count - 1; i >= 0; i--)
        {
            if (tasks[i].Equals(task))
            {
                tasks.RemoveAt(i);
                manager.globalTasksVersion++;
                return;
            }
        }
    }

    public static void ClearGlobalTasks()
    {
        var manager = Singleton;
        if (manager == null)
            return;
        manager.globalTasks.Clear();
        manager.globalTasksVersion++;
    }

    public static bool IsAddedGlobalTask(GlobalTask task)
    {
        var manager = Singleton;
        if (manager == null)
            return false;
        foreach (var t in manager.globalTasks)
        {
            if (t.Equals(task))
                return true;
        }
        return false;
    }

    /// <summary>The scene registered under <see cref="CurrentSceneId"/>; null without a manager or a current id.</summary>
    public static Scene? GetCurrentScene()
    {
        var manager = Singleton;
        if (manager == null || CurrentSceneId == SCENEID_NONE)
            return null;
        return manager.GetScene(CurrentSceneId);
    }

    public Scene? GetScene(int id) => sceneList.TryGetValue(id, out var scene) ? scene : null;

    /// <summary>The attribute of that type on the class of the scene registered under <paramref name="id"/>.</summary>
    public static T? GetSceneAttribute<T>(int id)
        where T : Attribute
    {
        var scene = Singleton?.GetScene(id);
        return scene == null ? null : (T?)Attribute.GetCustomAttribute(scene.GetType(), typeof(T), true);
    }

    /// <summary>Requests the opening scene again, without garbage collection.</summary>
    public static void RestartGame() => OpenScene(OpeningSceneId, false, []);

    private static string BadSceneId(int id) => "ERROR: BAD SCENE ID = " + id;

    private void MainStep()
    {
        if (ChangeState != CHANGE_STATE.None)
        {
            if (ChangeState == CHANGE_STATE.Preload)
                PreloadStep();
            if (ChangeState == CHANGE_STATE.OpenStart)
                BeginStep();
            if (ChangeState == CHANGE_STATE.EndAfter)
                EndAfterStep();
        }
        if (IsStated)
            GetCurrentScene()?.FrameUpdate();
    }

    private void PreloadStep()
    {
        var scene = GetScene(NextSceneId);
        if (scene == null)
        {
            // Only a request made before the manager existed can name a scene that is not there.
            Debug.LogError(BadSceneId(NextSceneId));
            DropChange(null);
            return;
        }
        var n = PreloadFrameCount;
        PreloadFrameCount = n + 1;
        bool done;
        try
        {
            done = scene.Preload(true, n, SceneParam);
        }
        catch (Exception e)
        {
            Debug.LogError("ERROR: scene preload failed. id = " + scene.SceneId);
            Debug.LogException(e);
            DropChange(scene);
            return;
        }
        if (done)
            ChangeState = CHANGE_STATE.OpenStart;
    }

    private void BeginStep()
    {
        var next = GetScene(NextSceneId);
        if (next == null)
        {
            Debug.LogError(BadSceneId(NextSceneId));
            DropChange(null);
            return;
        }
        var current = CurrentSceneId != SCENEID_NONE ? GetScene(CurrentSceneId) : null;
        if (current != null)
        {
            IsStated = false;
            current.Stop();
        }
        var prevBefore = PrevSceneId;
        PrevSceneId = CurrentSceneId;
        CurrentSceneId = NextSceneId;
        NextSceneId = SCENEID_NONE;
        ChangeState = CHANGE_STATE.WaitEnd;
        IsStated = false;
        bool opened;
        Exception? failure = null;
        try
        {
            opened = next.Open(SceneParam);
        }
        catch (Exception e)
        {
            opened = false;
            failure = e;
        }
        if (opened)
            return;
        Debug.LogError("ERROR: scene open failed. id = " + next.SceneId);
        if (failure != null)
            Debug.LogException(failure);
        // The stopped scene stays current (not started), so the next change stops and closes it once.
        CurrentSceneId = PrevSceneId;
        PrevSceneId = prevBefore;
        DropChange(next);
    }

    private void EndAfterStep()
    {
        if (PrevSceneId != SCENEID_NONE)
            GetScene(PrevSceneId)?.UpdateGC(IsUpdateGC);
        ChangeState = CHANGE_STATE.None;
    }

    private void PostStep()
    {
        if (!IsStated)
            return;
        GetCurrentScene()?.PostUpdate();
        RunGlobalTasks();
    }

    // The pass runs over a copy, so tasks may add or remove tasks; one removed during the pass does not run.
    private void RunGlobalTasks()
    {
        var count = globalTasks.Count;
        if (count == 0)
            return;
        if (taskPass.Length < count)
            taskPass = new GlobalTask[Math.Max(count, taskPass.Length * 2)];
        var pass = taskPass;
        globalTasks.CopyTo(pass);
        var version = globalTasksVersion;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var task = pass[i];
                if (version != globalTasksVersion && !StillListed(pass, i))
                    continue;
                task();
                if (Singleton != this)
                    return;
            }
        }
        finally
        {
            Array.Clear(pass, 0, count);
        }
    }

    // After the list changed, the entry still runs while the list holds more copies of it than the pass has run.
    private bool StillListed(GlobalTask[] pass, int index)
    {
        var task = pass[index];
        var listed = 0;
        foreach (var t in globalTasks)
        {
            if (t.Equals(task))
                listed++;
        }
        var ran = 0;
        for (var i = 0; i < index; i++)
        {
            if (pass[i].Equals(task))
                ran++;
        }
        return listed > ran;
    }

    // A change that cannot go on is given up, so the machine takes the next request.
    private static void DropChange(Scene? failed)
    {
        if (failed != null)
        {
            try
            {
                failed.Close();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        NextSceneId = SCENEID_NONE;
        ChangeState = CHANGE_STATE.None;
        PreloadFrameCount = 0;
        InternalSceneTransition.EndRunning();
    }
}
