namespace Kvw.Engine;

/// <summary>
/// Levels by name: code registered under a name builds a level's objects. Loading one destroys
/// every root of the current world that is not kept across loads, then builds the new level.
/// </summary>
public static class Levels
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> byIndex = [];

    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (builders)
            builders[name] = build;
    }

    /// <summary>Registers a level and gives it its place in the build's list of levels.</summary>
    public static void Register(int index, string name, Action build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        Register(name, build);
        lock (builders)
            byIndex[index] = name;
    }

    /// <summary>The name of the level at that place of the build's list, or null.</summary>
    public static string? NameAt(int index)
    {
        lock (builders)
            return byIndex.TryGetValue(index, out var name) ? name : null;
    }

    /// <summary>Loads the level at that place of the build's list (0 is the first the application loads).</summary>
    public static void Load(int index)
    {
        var name = NameAt(index) ?? throw new ArgumentException("No level is registered at index " + index + ".", nameof(index));
        Load(name);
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
