namespace Kvw.Engine;

/// <summary>The device's clipboard: one text, shared by the whole process.</summary>
public static class DeviceClipboard
{
    private static string text = string.Empty;

    public static string Text
    {
        get => Volatile.Read(ref text);
        set => Volatile.Write(ref text, value ?? string.Empty);
    }
}
