namespace Qorv.iOS;

/// <summary>Background playback of iOS builds; nothing to do elsewhere.</summary>
public static class QorviOSBackgroundAudio
{
    public static bool Initialize() => true;

    public static bool Cleanup() => true;
}
