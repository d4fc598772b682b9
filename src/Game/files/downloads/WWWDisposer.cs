/*
 * Takes over web requests so that callers need not wait for their end to dispose them.
 * AddWWWToDispose queues a request, and each OnUpdate disposes those that report IsDone and keeps
 * the rest for a later frame.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Files.Downloads;

/// <summary>Disposes queued web requests once they have finished, one check per frame.</summary>
public sealed class WWWDisposer : Behaviour
{
    public const string ObjectName = "_wwwDisposer";

    private readonly List<EngineWebRequest> queue = [];

    /// <summary>The component on the "_wwwDisposer" object (kept per scene world), made on first use.</summary>
    public static WWWDisposer Instance
    {
        get
        {
            var world = SceneWorld.Current;
            var current = world.GetShared<WWWDisposer>();
            if (current != null && Exists(current))
                return current;
            // The host object may exist without a registered component, so it is looked up before
            // a new one is made.
            var host = SceneObject.Find(ObjectName);
            if (host == null)
            {
                host = new SceneObject(ObjectName);
                host.KeepAcrossLoads();
            }
            var made = host.GetComponent<WWWDisposer>() ?? host.AddComponent<WWWDisposer>();
            world.SetShared(made);
            return made;
        }
    }

    public int Count => queue.Count;

    public void AddWWWToDispose(EngineWebRequest request) => queue.Add(request);

    protected override void OnUpdate()
    {
        var kept = 0;
        // Compacts in place: unfinished requests move down in their order and the tail is cut
        // after the loop. Of three with only the middle one done, kept ends at 2.
        for (var i = 0; i < queue.Count; i++)
        {
            var request = queue[i];
            if (!request.IsDone)
            {
                queue[kept++] = request;
                continue;
            }
            request.Dispose();
            Debug.Log("[VXL] WWW disposed after natural error or completion: " + request.Url + ", " + request.Error);
        }
        queue.RemoveRange(kept, queue.Count - kept);
    }

    /// <summary>
    /// Clears the registration only while it is still this component, so a newer one is kept.
    /// </summary>
    protected override void OnDestroyed()
    {
        var world = SceneWorld.Current;
        if (ReferenceEquals(world.GetShared<WWWDisposer>(), this))
            world.SetShared<WWWDisposer>(null);
    }
}
