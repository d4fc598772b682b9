namespace Vantor.Data.User;

/// <summary>A later update of a recharge timer, in the shape a server sends it.</summary>
public class TimerUpdateContext
{
    public int CurrentValue;
    public int MaxValue;
    public int RemainingTime;
}
