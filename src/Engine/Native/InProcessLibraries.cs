using System.Collections.Concurrent;

namespace Kvw.Engine;

/// <summary>
/// The native libraries of this platform: classes of ours whose public static methods are the entry
/// points, found by library name. The platform's own are registered here; tests may add more.
/// </summary>
public static class InProcessLibraries
{
    private static readonly ConcurrentDictionary<string, Type> libraries = new(StringComparer.Ordinal);

    static InProcessLibraries()
    {
        Register(Zuzo2Library.Name, typeof(Zuzo2Library));
    }

    public static void Register(string name, Type type) => libraries[name] = type;

    public static void Unregister(string name) => libraries.TryRemove(name, out _);

    /// <summary>
    /// The entry point as a delegate; throws <see cref="DllNotFoundException"/> for an unknown library and
    /// <see cref="EntryPointNotFoundException"/> for a missing entry point or one of another signature.
    /// </summary>
    public static T Bind<T>(string library, string entryPoint)
        where T : Delegate
    {
        if (!libraries.TryGetValue(library, out var type))
            throw new DllNotFoundException("Unable to load library '" + library + "'");
        var method = type.GetMethod(entryPoint, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        if (method == null)
            throw new EntryPointNotFoundException("Unable to find an entry point named '" + entryPoint + "' in library '" + library + "'");
        try
        {
            return (T)Delegate.CreateDelegate(typeof(T), method);
        }
        catch (ArgumentException)
        {
            throw new EntryPointNotFoundException("The entry point '" + entryPoint + "' in library '" + library + "' has another signature");
        }
    }
}
