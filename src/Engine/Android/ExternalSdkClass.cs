namespace Kvw.Engine;

/// <summary>
/// Stand-in of the application package's own Java helper class; it serves the device clipboard.
/// </summary>
public sealed class ExternalSdkClass : IJavaClassImpl
{
    /// <summary>The name the build settings give this class unless they name another.</summary>
    public const string DefaultClassName = "com.kvw.game.ExternalSdk";

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "SetClipboard" when args.Length == 1 && args[0] is string or null:
                DeviceClipboard.Text = (string?)args[0] ?? string.Empty;
                return null;
            case "Initalize" when args.Length == 0:
                return null;
            case "GetClipboard" when args.Length == 0:
                return DeviceClipboard.Text;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + DefaultClassName + "." + method);
        }
    }
}
