namespace Kvw.PlatformSdk;

/// <summary>The SDK bridge's version.</summary>
public static class VPVersion
{
    public static string VERSION => "1.8";

    /// <summary>Year, month and day, two digits each.</summary>
    public static string RELEASE_DATE => "161220";
}
