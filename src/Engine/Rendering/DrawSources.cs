namespace Kvw.Engine;

/// <summary>
/// Counts the changes of what drawers read from objects they share: a material's texture, a texture's size, an
/// atlas and its sprites. A drawer that kept what it read from them may go on using it while the count stands.
/// Changes may come from the worker threads that load textures.
/// </summary>
internal static class DrawSources
{
    private static int changes;

    public static int Changes => Volatile.Read(ref changes);

    public static void Changed() => Interlocked.Increment(ref changes);
}
