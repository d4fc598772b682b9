using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// One finger on the screen as the current frame sees it. Positions are screen pixels with the origin
/// at the bottom-left corner and y upward, as a device reports them.
/// </summary>
public readonly struct Touch
{
    public Touch(int fingerId, TouchPhase phase, Vector2 position, double time)
    {
        FingerId = fingerId;
        Phase = phase;
        Position = position;
        Time = time;
    }

    /// <summary>Stays the same for one finger from its press to its release.</summary>
    public int FingerId { get; }

    public TouchPhase Phase { get; }

    public Vector2 Position { get; }

    /// <summary>When the latest event of this finger arrived, in seconds since start-up (<see cref="FrameClock.RealElapsed"/>).</summary>
    public double Time { get; }
}
