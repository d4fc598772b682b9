using System.Diagnostics;

namespace Vantor.Foundation.Patch;

/// <summary>Tells when a transfer has received nothing for a while (real time), from its byte count polled each frame.</summary>
public struct IdleWatch
{
    private long lastBytes;
    private long lastChange;

    public static IdleWatch Start() => new() { lastChange = Stopwatch.GetTimestamp() };

    /// <summary>True once <paramref name="received"/> has not changed for <paramref name="seconds"/>.</summary>
    public bool Expired(long received, double seconds)
    {
        if (received != lastBytes)
        {
            lastBytes = received;
            lastChange = Stopwatch.GetTimestamp();
            return false;
        }
        return Stopwatch.GetElapsedTime(lastChange).TotalSeconds >= seconds;
    }
}
