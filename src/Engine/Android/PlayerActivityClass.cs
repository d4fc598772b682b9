namespace Kvw.Engine;

/// <summary>
/// Stand-in of the engine's Android player class: its static field "currentActivity" is the running
/// activity, whose getAssets() gives the package's asset manager.
/// </summary>
public sealed class PlayerActivityClass : IJavaClassImpl
{
    public const string ClassName = "com.kvw.engine.PlayerActivity";

    public const string AssetManagerClassName = "android.content.res.AssetManager";

    public static IJavaObjectImpl CurrentActivity { get; } = new Activity();

    public object? CallStatic(string method, object?[] args) =>
        throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);

    public object? GetStatic(string field) => field == "currentActivity"
        ? CurrentActivity
        : throw new JavaException("java.lang.NoSuchFieldError: " + ClassName + "." + field);

    private sealed class Activity : IJavaObjectImpl
    {
        private readonly AssetManager assets = new();

        public string ClassName => "android.app.Activity";

        public object? Call(string method, object?[] args) => method == "getAssets" && args.Length == 0
            ? assets
            : throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
    }

    /// <summary>The package's asset manager: the files of the streaming-assets folder.</summary>
    public sealed class AssetManager : IJavaObjectImpl
    {
        public string ClassName => AssetManagerClassName;

        public object? Call(string method, object?[] args) =>
            throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
    }
}
