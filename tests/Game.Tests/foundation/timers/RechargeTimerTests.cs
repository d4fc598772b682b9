/*
 * Covers a timer that refills a counter by a set amount per interval up to a maximum, and guards
 * spending with an optional cool-down. The counter lives outside the timer: Make connects Getter
 * and Setter to an Energy object, so the tests can compare what the timer reports with what it
 * wrote back. No test calls an update: the clock is advanced, and the next read or use of the
 * timer reflects the steps that came due.
 */
using Vantor.Data.User;

namespace Kvw.Game.Tests.foundation.timers;

public class RechargeTimerTests
{
    private sealed class Energy
    {
        public int Value;
    }

    /// <summary>
    /// The defaults give a maximum of 5, one unit per 300 seconds and no cool-down. The remaining
    /// argument is the time to the first step only and may be shorter than the interval.
    /// </summary>
    private static (RechargeTimer Timer, Energy Energy, ManualClock Clock) Make(int value, int max = 5, int interval = 300, int remaining = 300, int amount = 1, int cooltime = 0, int remainingCooltime = 0)
    {
        var clock = new ManualClock();
        var energy = new Energy { Value = value };
        var timer = new RechargeTimer(clock);
        timer.InitializeContext(new TimerCreateContext
        {
            Getter = () => energy.Value,
            Setter = v => energy.Value = v,
            MaxValue = max,
            ChargeIntervalSeconds = interval,
            RemainingTime = remaining,
            CooltimeSeconds = cooltime,
            RemainingCooltime = remainingCooltime,
            ChargeAmount = amount,
        });
        return (timer, energy, clock);
    }

    [Theory]
    [InlineData(299, 2, 1)]    // not yet due
    [InlineData(300, 3, 300)]  // exactly due: one step, the next one interval on
    [InlineData(950, 5, 0)]    // three steps due, stops at the maximum
    [InlineData(86400, 5, 0)]  // a long absence fills it, never past the maximum
    public void Recharges_steps_that_are_due(double after, int value, int remaining)
    {
        // Starts at 2 of 5. After 950 seconds the steps at 300, 600 and 900 have filled it, so the
        // remaining time is 0 and not the 250 a partly filled counter would show.
        var (timer, energy, clock) = Make(2);
        clock.Advance(after);
        Assert.Equal(value, timer.Value);
        Assert.Equal(value, energy.Value);
        Assert.Equal(remaining, timer.GetRemainingTime());
    }

    [Fact]
    public void Steps_keep_their_phase()
    {
        var (timer, energy, clock) = Make(0, max: 10, amount: 2);
        // Three steps of 2 units fall within 950 seconds, which gives 6. The 50 seconds past the
        // third step count towards the fourth.
        clock.Advance(300 + 650);
        Assert.Equal(6, timer.Value);
        // The next step is due at 300 + 900, whatever the time of the look.
        Assert.Equal(250, timer.GetRemainingTime());
        clock.Advance(250);
        Assert.Equal(8, timer.Value);
        Assert.Equal(8, energy.Value);
    }

    [Fact]
    public void A_full_counter_banks_no_time_and_a_use_from_full_starts_one_interval()
    {
        var (timer, energy, clock) = Make(5);
        clock.Advance(1000);
        Assert.Equal(5, timer.Value);
        Assert.Equal(0, timer.GetRemainingTime());
        // The counter has been full for 1100 seconds by now. None of that counts: the use starts a
        // fresh 300 seconds, so 299 add nothing and one more adds a unit.
        clock.Advance(100);
        Assert.True(timer.Use(2, false));
        Assert.Equal(3, energy.Value);
        Assert.Equal(300, timer.GetRemainingTime());
        clock.Advance(299);
        Assert.Equal(3, timer.Value);
        clock.Advance(1);
        Assert.Equal(4, timer.Value);
    }

    [Fact]
    public void Use_refuses_too_little_and_a_running_cooldown_unless_forced()
    {
        // The cool-down is already running at set-up with 10 seconds left. The refused use leaves
        // the counter alone; the forced one spends and restarts the cool-down at its full 60.
        var (timer, energy, clock) = Make(3, cooltime: 60, remainingCooltime: 10);
        Assert.Equal(10, timer.GetRemainingCooltime());
        Assert.False(timer.Use(1, false));
        Assert.Equal(3, energy.Value);
        Assert.True(timer.Use(1, true));
        Assert.Equal(2, energy.Value);
        Assert.Equal(60, timer.GetRemainingCooltime());
        clock.Advance(60);
        Assert.Equal(0, timer.GetRemainingCooltime());
        // The cool-down is over, so only the amount can refuse this: 5 wanted, 2 there. Spending
        // exactly what is left is allowed.
        Assert.False(timer.Use(5, false));
        Assert.True(timer.Use(2, false));
        Assert.Equal(0, energy.Value);
    }

    [Fact]
    public void Add_can_pass_the_maximum_and_then_the_remaining_times_are_zero()
    {
        var (timer, energy, clock) = Make(4);
        // Add does not clamp: 4 + 3 gives 7 over a maximum of 5, and later reads neither add to
        // the surplus nor cut it back.
        Assert.True(timer.Add(3));
        Assert.Equal(7, energy.Value);
        Assert.Equal(0, timer.GetRemainingTime());
        Assert.Equal(0, timer.GetRemainingTimeToMax());
        clock.Advance(10_000);
        Assert.Equal(7, timer.Value);
    }

    [Fact]
    public void Remaining_time_to_max()
    {
        var (timer, _, _) = Make(3, max: 5, interval: 60, remaining: 20);
        // Two units are missing: 20 seconds for the step under way plus one whole interval of 60.
        Assert.Equal(80, timer.GetRemainingTimeToMax());
        // Before InitializeContext the timer answers with -1 and 0 instead of throwing.
        Assert.Equal(-1, new RechargeTimer(new ManualClock()).GetRemainingTimeToMax());
        Assert.Equal(0, new RechargeTimer(new ManualClock()).Value);
    }

    [Fact]
    public void UpdateContext_restarts_the_step_only_at_the_new_maximum()
    {
        var (timer, _, clock) = Make(3, remaining: 100);
        // With 3 of 4 the running step keeps its 100 seconds and the 30 is ignored. At 3 of 3 the
        // 30 is taken, and it shows once the maximum rises to 6.
        timer.UpdateContext(4, 30);
        Assert.Equal(4, timer.MaxValue);
        Assert.Equal(100, timer.GetRemainingTime());
        timer.UpdateContext(3, 30);
        timer.SetMaxValue(6);
        Assert.Equal(30, timer.GetRemainingTime());
        // Zero starts a whole interval, still 300: the 30 above set a remaining time, not the
        // interval.
        timer.StartTimer(0);
        Assert.Equal(300, timer.GetRemainingTime());
        timer.UpdateCooltime(5);
        clock.Advance(1);
        Assert.Equal(0, timer.GetRemainingCooltime()); // no cool-down configured
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-60)]
    public void An_interval_of_zero_or_less_is_refused_at_set_up(int interval)
    {
        var timer = new RechargeTimer(new ManualClock());
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => timer.InitializeContext(new TimerCreateContext { ChargeIntervalSeconds = interval, MaxValue = 5 }));
        Assert.Contains("ERROR: RechargeTimer.InitializeContext() failed.", e.Message);
        // A refused set-up leaves the timer uninitialized.
        Assert.False(timer.Initialized);
    }
}
