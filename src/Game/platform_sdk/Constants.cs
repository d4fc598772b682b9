namespace Kvw.PlatformSdk;

/// <summary>The portal SDK's shared vocabulary.</summary>
public static class Constants
{
    /// <summary>The SDK's server environments; there is no 2.</summary>
    public enum TargetServer
    {
        DEV = 0,
        VPG_QA = 1,
        TARN_QA = 3,
        TARN_REAL = 4,
    }
}
