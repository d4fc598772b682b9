namespace Vantor.Data.User;

/// <summary>
/// A counter that refills over wall-clock time: <c>chargeAmount</c> units per interval up to a maximum,
/// with an optional cool-down after each use. The counter belongs to its owner and is read and written
/// through two callbacks; the timer recalculates lazily whenever it is looked at.
/// </summary>
public class RechargeTimer
{
    private readonly TimeProvider clock;
    private bool initialized;
    private Func<int>? valueGetter;
    private Action<int>? valueSetter;
    private int maxValue;
    private int chargeIntervalSeconds;
    private int cooltimeSeconds;
    private int chargeAmount;
    private DateTime nextCooltimeClearTime;
    private DateTime nextChargeTime;
    private bool useCooltime;

    public RechargeTimer()
        : this(TimeProvider.System)
    {
    }

    /// <summary>A timer on the given clock (tests pass a clock they move by hand).</summary>
    public RechargeTimer(TimeProvider clock)
    {
        this.clock = clock;
    }

    public bool Initialized => initialized;

    public int MaxValue => maxValue;

    /// <summary>The current value after applying the steps that are due; 0 without a getter.</summary>
    public int Value
    {
        get
        {
            Recalc();
            return Current;
        }
    }

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    private int Current => valueGetter != null ? valueGetter() : 0;

    public void InitializeContext(TimerCreateContext context)
    {
        // Recalc divides by the interval, so a timer that could never step is refused here.
        if (context.ChargeIntervalSeconds <= 0)
            throw new ArgumentOutOfRangeException(nameof(context), context.ChargeIntervalSeconds, "ERROR: RechargeTimer.InitializeContext() failed. charge interval seconds = " + context.ChargeIntervalSeconds);
        initialized = true;
        valueGetter = context.Getter;
        valueSetter = context.Setter;
        maxValue = context.MaxValue;
        chargeIntervalSeconds = context.ChargeIntervalSeconds;
        cooltimeSeconds = context.CooltimeSeconds;
        useCooltime = cooltimeSeconds != 0;
        chargeAmount = context.ChargeAmount;
        var now = Now;
        nextChargeTime = now.AddSeconds(context.RemainingTime);
        if (useCooltime)
            nextCooltimeClearTime = now.AddSeconds(context.RemainingCooltime);
    }

    /// <summary>Applies every recharge step that is due, keeping the steps' phase.</summary>
    public void Recalc()
    {
        if (!initialized)
            return;
        var v = Current;
        if (v >= maxValue)
        {
            // A full counter does not bank time: the next step is one interval after this look.
            StartTimer(0);
            return;
        }
        var now = Now;
        if (now < nextChargeTime)
            return;
        var elapsed = (now - nextChargeTime).TotalSeconds;
        var steps = (long)(elapsed / chargeIntervalSeconds) + 1;
        nextChargeTime = nextChargeTime.AddSeconds((double)chargeIntervalSeconds * steps);
        valueSetter?.Invoke((int)Math.Min(maxValue, v + steps * chargeAmount));
    }

    /// <summary>Spends units; false (and no change) during a cool-down unless forced, or when too few are left.</summary>
    public bool Use(int value, bool forceUpdate)
    {
        Recalc();
        var now = Now;
        if (!forceUpdate && useCooltime && now < nextCooltimeClearTime)
            return false;
        var current = Current;
        if (current < value)
            return false;
        if (current >= maxValue)
            StartTimer(0);
        if (useCooltime)
            nextCooltimeClearTime = now.AddSeconds(cooltimeSeconds);
        valueSetter?.Invoke(current - value);
        return true;
    }

    /// <summary>Adds units without limit and without touching the timers; may pass the maximum.</summary>
    public bool Add(int value)
    {
        Recalc();
        valueSetter?.Invoke(Current + value);
        return true;
    }

    public void SetMaxValue(int value) => maxValue = value;

    public void UpdateContext(int newMaxValue, int remainingTime)
    {
        maxValue = newMaxValue;
        if (Current == newMaxValue)
            StartTimer(remainingTime);
    }

    /// <summary>The next step after remainingTime seconds, or after one whole interval when it is 0.</summary>
    public void StartTimer(int remainingTime) =>
        nextChargeTime = Now.AddSeconds(remainingTime == 0 ? chargeIntervalSeconds : remainingTime);

    public void UpdateCooltime(int cooltime) => nextCooltimeClearTime = Now.AddSeconds(cooltime);

    /// <summary>Whole seconds until the next step; 0 when full.</summary>
    public int GetRemainingTime()
    {
        if (Value >= maxValue)
            return 0;
        return SecondsUntil(nextChargeTime);
    }

    public int GetRemainingCooltime() => useCooltime ? SecondsUntil(nextCooltimeClearTime) : 0;

    /// <summary>Whole seconds until the counter is full; -1 before set-up.</summary>
    public int GetRemainingTimeToMax()
    {
        if (!initialized)
            return -1;
        var value = Value;
        if (value >= maxValue)
            return 0;
        return GetRemainingTime() + chargeIntervalSeconds * (maxValue - value - 1);
    }

    private int SecondsUntil(DateTime time) => (int)Math.Max(0, Math.Truncate((time - Now).TotalSeconds));
}
