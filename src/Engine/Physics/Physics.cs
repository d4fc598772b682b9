namespace Kvw.Engine;

/// <summary>Ray casts against the colliders of the current world.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The closest collider the ray enters within the distance, among the enabled colliders on the
    /// layers of the mask; false when there is none.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            hit = default;
            return false;
        }
        return PhysicsScene.For(SceneWorld.Current).Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>
    /// Every collider the ray enters within the distance, among the enabled colliders on the layers of the
    /// mask, written into <paramref name="hits"/> (cleared first, so a kept list allocates nothing); the count.
    /// </summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            hits.Clear();
            return 0;
        }
        return PhysicsScene.For(SceneWorld.Current).RaycastAll(ray, hits, maxDistance, layerMask, hitTriggers);
    }
}
