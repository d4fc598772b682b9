namespace Kvw.Engine;

/// <summary>What the device tells about its system; hosts and tests set what a device would report.</summary>
public static class SystemInfo
{
    private static string operatingSystem = "Android OS 7.0 / API-24 (NRD90M)";

    /// <summary>The operating system's description text, such as "Android OS 7.0 / API-24 (NRD90M)".</summary>
    public static string OperatingSystem
    {
        get => Volatile.Read(ref operatingSystem);
        set => Volatile.Write(ref operatingSystem, value ?? string.Empty);
    }
}
