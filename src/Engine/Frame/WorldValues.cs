using System.Runtime.CompilerServices;

namespace Kvw.Engine;

/// <summary>
/// Values an object shared by every world (a template's asset) keeps apart for each world: set in one world,
/// read back only there. Main thread of each world.
/// </summary>
public static class WorldValues
{
    private sealed class Table
    {
        public readonly ConditionalWeakTable<object, object> Values = [];
    }

    public static T? Get<T>(object owner) where T : class =>
        SceneWorld.Current.GetShared<Table>() is { } t && t.Values.TryGetValue(owner, out var v) ? v as T : null;

    /// <summary>Sets the current world's value for the owner; null removes it.</summary>
    public static void Set(object owner, object? value)
    {
        var world = SceneWorld.Current;
        var table = world.GetShared<Table>();
        if (table == null)
        {
            if (value == null)
                return;
            table = new Table();
            world.SetShared(table);
        }
        if (value == null)
            table.Values.Remove(owner);
        else
            table.Values.AddOrUpdate(owner, value);
    }
}
