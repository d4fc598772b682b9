namespace Kvw.Engine;

/// <summary>The phone's own services; here a vibration motor that counts how often it was asked to run.</summary>
public static class Handheld
{
    private static int vibrations;

    /// <summary>Times <see cref="Vibrate"/> was called since start-up.</summary>
    public static int VibrationCount => Volatile.Read(ref vibrations);

    /// <summary>Whether the device has a vibrator; hosts and tests may set it.</summary>
    public static bool CanVibrate { get; set; } = true;

    /// <summary>Vibrates the device once.</summary>
    public static void Vibrate() => Interlocked.Increment(ref vibrations);
}
