using System.Collections.Concurrent;

namespace Kvw.Engine;

/// <summary>Stand-in of the device log class: its priority methods record (tag, message) and answer the byte count.</summary>
public sealed class AndroidLog : IJavaClassImpl
{
    public const string ClassName = "android.util.Log";

    private static readonly ConcurrentQueue<(string Method, string Tag, string Message)> written = new();

    /// <summary>Everything written to the device log, oldest first.</summary>
    public static (string Method, string Tag, string Message)[] Written => written.ToArray();

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "v":
            case "d":
            case "i":
            case "w":
            case "e":
                if (args.Length != 2 || args[0] is not string tag || args[1] is not string message)
                    throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
                written.Enqueue((method, tag, message));
                return tag.Length + message.Length;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }
}
