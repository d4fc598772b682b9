using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>The device clipboard, reached through the application package's own Java helper class.</summary>
public static class ClipboardSupport
{
    /// <summary>Fully qualified name of that class; the build settings may name another.</summary>
    public static string ExternalSdkClassName { get; set; } = ExternalSdkClass.DefaultClassName;

    public static void SetClipboard(string text)
    {
        // A failing call reaches the caller; the handle is released first.
        using var cls = new JavaClass(ExternalSdkClassName);
        cls.CallStatic("SetClipboard", text);
    }

    public static string GetClipboard()
    {
        using var cls = new JavaClass(ExternalSdkClassName);
        return cls.CallStatic<string>("GetClipboard");
    }
}
