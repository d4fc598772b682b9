namespace Kvw.Engine;

/// <summary>
/// Levels by name: code registered under a name builds a level's objects. Loading one destroys
/// every root of the current world that is not kept across loads, then builds the new level.
/// </summary>
public static class Levels
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (builders)
            builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (builders)
            return builders.ContainsKey(name);
    }

    /// <summary>The name of the level loaded last in the current world, or null.</summary>
    public static string? Current => SceneWorld.Current.LevelName;

    public static void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Action? build;
        lock (builders)
            builders.TryGetValue(name, out build);
        if (build is null)
            throw new ArgumentException("No level is registered under the name '" + name + "'.", nameof(name));
        var world = SceneWorld.Current;
        foreach (var root in world.Roots.ToArray())
        {
            if (!root.IsKeptAcrossLoads)
                EngineObject.DestroyNow(root);
        }
        world.LevelName = name;
        build();
    }
}
