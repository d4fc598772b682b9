using System.Collections.Concurrent;

namespace Kvw.Engine;

/// <summary>
/// The Java classes this device knows, each implemented in C#. The platform's own classes are
/// registered at start-up; SDK stand-ins and tests register more.
/// </summary>
public static class JavaClassRegistry
{
    private static readonly ConcurrentDictionary<string, IJavaClassImpl> classes = new(StringComparer.Ordinal);

    static JavaClassRegistry()
    {
        Register(AndroidLog.ClassName, new AndroidLog());
        Register(ExternalSdkClass.DefaultClassName, new ExternalSdkClass());
        Register(PlayerActivityClass.ClassName, new PlayerActivityClass());
        Register(ZuzoEnvClass.ClassName, new ZuzoEnvClass());
        Register(AndroidAssetAccessor.JavaClassName, new AndroidAssetAccessor());
        Register(JavaTypes.String, new JavaStringClass());
        Register(JavaArrayClass.ClassName, new JavaArrayClass());
        Register(PortalFacadeClass.ClassName, new PortalFacadeClass());
    }

    /// <summary>Raised for each static call made through a handle ("Class.method") and each handle released ("Class released").</summary>
    public static event Action<string>? Trace;

    internal static void Record(string what) => Trace?.Invoke(what);

    public static void Register(string className, IJavaClassImpl impl) => classes[className] = impl;

    public static void Unregister(string className) => classes.TryRemove(className, out _);

    public static IJavaClassImpl? Find(string className) => classes.TryGetValue(className, out var impl) ? impl : null;
}
