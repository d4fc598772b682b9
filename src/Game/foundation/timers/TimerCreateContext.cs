namespace Vantor.Data.User;

/// <summary>The set-up values of a <see cref="RechargeTimer"/>.</summary>
public class TimerCreateContext
{
    public Func<int>? Getter;
    public Action<int>? Setter;
    public int MaxValue;
    public int ChargeIntervalSeconds;

    /// <summary>Seconds until the first recharge step.</summary>
    public int RemainingTime;

    /// <summary>Cool-down after each use; 0 means none.</summary>
    public int CooltimeSeconds;

    /// <summary>Seconds of cool-down still running at set-up.</summary>
    public int RemainingCooltime;

    public int ChargeAmount;
}
