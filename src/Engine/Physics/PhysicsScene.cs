/*
 * Keeps one world's enabled colliders packed at the front of an array and answers ray casts by
 * testing them one after another. Colliders come and go through Add and Remove as they are enabled
 * and disabled, and each holds its own slot in SceneIndex, which has to match its place in the
 * array. A cast passes one ParentSpace through its whole loop, so neighbours under the same parent
 * can share the converted ray.
 */
namespace Kvw.Engine;

/// <summary>The enabled colliders of one world.</summary>
internal sealed class PhysicsScene
{
    private Collider[] colliders = new Collider[64];
    private int count;

    public static PhysicsScene For(SceneWorld world)
    {
        var scene = world.GetShared<PhysicsScene>();
        if (scene is null)
        {
            scene = new PhysicsScene();
            world.SetShared(scene);
        }
        return scene;
    }

    public int Count => count;

    public void Add(Collider c)
    {
        if (c.SceneIndex >= 0)
            return;
        if (count == colliders.Length)
            Array.Resize(ref colliders, count * 2);
        c.SceneIndex = count;
        colliders[count++] = c;
    }

    public void Remove(Collider c)
    {
        var i = c.SceneIndex;
        if (i < 0 || i >= count || !ReferenceEquals(colliders[i], c))
            return;
        // The last collider fills the gap: with four listed, removing slot 1 moves slot 3 there.
        // Nothing else shifts, but the order casts follow changes.
        var last = colliders[--count];
        colliders[i] = last;
        last.SceneIndex = i;
        colliders[count] = null!;
        // Has to come after the moved collider's index is set: when c was itself last, both writes
        // hit c and -1 must win.
        c.SceneIndex = -1;
    }

    /// <summary>Every collider the ray enters within the distance, in the order they are met in the list; the count.</summary>
    public int RaycastAll(in Ray ray, List<RaycastHit> hits, float maxDistance, int layerMask, bool hitTriggers)
    {
        hits.Clear();
        var space = default(ParentSpace);
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.Owner.Layer)) == 0 || (c.IsTrigger && !hitTriggers))
                continue;
            var t = c.Intersect(ray, ref space, maxDistance);
            if (t >= 0 && t <= maxDistance)
                hits.Add(new RaycastHit { Collider = c, Distance = t, Point = ray.GetPoint(t) });
        }
        return hits.Count;
    }

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        Collider? best = null;
        // Starts at the limit, so a first hit exactly at maxDistance counts; later ones must be
        // strictly nearer.
        var bestDistance = maxDistance;
        var space = default(ParentSpace);
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.Owner.Layer)) == 0 || (c.IsTrigger && !hitTriggers))
                continue;
            var t = c.Intersect(ray, ref space, bestDistance);
            // Equal distances keep the collider met first.
            if (t >= 0 && (t < bestDistance || (best is null && t <= bestDistance)))
            {
                best = c;
                bestDistance = t;
            }
        }
        if (best is null)
            return false;
        hit.Collider = best;
        hit.Distance = bestDistance;
        hit.Point = ray.GetPoint(bestDistance);
        return true;
    }
}
