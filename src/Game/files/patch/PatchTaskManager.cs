using System.Collections;
using Kvw.Engine;

namespace Vantor.Foundation.Patch;

/// <summary>
/// Hosts the patch engine's resumable tasks on a scene object named "PatchTaskManager" that survives scene
/// loads; one per scene world, made on first use (and again if that object was destroyed).
/// </summary>
public sealed class PatchTaskManager
{
    private readonly SceneObject host;
    private readonly PatchTaskComponent component;

    private PatchTaskManager()
    {
        host = new SceneObject("PatchTaskManager");
        host.KeepAcrossLoads();
        component = host.AddComponent<PatchTaskComponent>();
    }

    public static PatchTaskManager Instance
    {
        get
        {
            var world = SceneWorld.Current;
            var current = world.GetShared<PatchTaskManager>();
            if (current != null && EngineObject.Exists(current.component))
                return current;
            var made = new PatchTaskManager();
            world.SetShared(made);
            return made;
        }
    }

    /// <summary>Starts the routine (its first step runs at once); null when it could not be started.</summary>
    public Routine? AddTask(IEnumerator routine)
    {
        try
        {
            return component.StartRoutine(routine);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    /// <summary>Stops every patch task at once, as if the process had ended.</summary>
    internal void StopAll() => component.StopAllRoutines();

    public static bool IsRunning(Routine? task) => task != null && task.IsRunning;
}
