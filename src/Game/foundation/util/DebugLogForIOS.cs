namespace Vantor.Foundation;

/// <summary>The iOS log writer; this build runs on Android only, so it writes nothing.</summary>
public static class DebugLogForIOS
{
    public static void NSLog(int level, string message)
    {
    }

    public static void NSLog(int level, string format, params object[] args)
    {
    }
}
