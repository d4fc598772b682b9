using System.Collections;
using Kvw.Engine;

namespace Kvw.Web;

/// <summary>
/// The hidden scene object on which the web routines run. It belongs to the engine scene that is current
/// when it is first needed; once a restart has destroyed it, the next task makes a new one.
/// </summary>
public sealed class WebTaskManager : Behaviour
{
    public const string ObjectName = "WebTaskManager";

    /// <summary>The host, made when there is none or the last one was destroyed. Kept per scene world, like the task host.</summary>
    public static WebTaskManager singleton
    {
        get
        {
            var world = SceneWorld.Current;
            var host = world.GetShared<WebTaskManager>();
            if (host is null || host.IsDestroyQueued)
            {
                host = new SceneObject(ObjectName).AddComponent<WebTaskManager>();
                world.SetShared(host);
            }
            return host;
        }
    }

    /// <summary>Runs the routine on the host; its first step runs at once, inside this call.</summary>
    public static Routine StartTask(IEnumerator task) => singleton.StartRoutine(task);
}
