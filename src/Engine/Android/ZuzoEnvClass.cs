using System.Collections.Concurrent;

namespace Kvw.Engine;

/// <summary>
/// Stand-in of the video plugin's Android class: it is handed the package's asset manager and lets it go.
/// Calls are recorded as "loadAssetManager(class)" and "unloadAssetManager()".
/// </summary>
public sealed class ZuzoEnvClass : IJavaClassImpl
{
    public const string ClassName = "com.zuzo.env";

    private static readonly ConcurrentQueue<string> calls = new();

    public static string[] Calls => calls.ToArray();

    /// <summary>The asset manager held between the two calls, or null.</summary>
    public static IJavaObjectImpl? AssetManager { get; private set; }

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "loadAssetManager" when args.Length == 1:
                var manager = args[0] switch
                {
                    JavaObject o => o.Target,
                    IJavaObjectImpl i => i,
                    _ => null,
                };
                if (manager == null || manager.ClassName != PlayerActivityClass.AssetManagerClassName)
                    throw new JavaException("java.lang.IllegalArgumentException: " + ClassName + ".loadAssetManager needs an asset manager");
                AssetManager = manager;
                calls.Enqueue("loadAssetManager(" + manager.ClassName + ")");
                return null;
            case "unloadAssetManager" when args.Length == 0:
                AssetManager = null;
                calls.Enqueue("unloadAssetManager()");
                return null;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }
}
