namespace Kvw.Engine;

/// <summary>The engine's random numbers, drawn from the current world's seeded generator.</summary>
public static class WorldRandom
{
    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int min, int maxExclusive) => SceneWorld.Current.Random.Next(min, maxExclusive);
}
