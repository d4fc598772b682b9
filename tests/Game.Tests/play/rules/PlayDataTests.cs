/*
 * Exercises PlayData in two ways: Clear has to undo a state in which nearly every count and both
 * lists hold something, and the two lists have a fixed capacity, so going past it throws instead
 * of allocating.
 */
using Kvw.Play;

namespace Kvw.Game.Tests.play;

public class PlayDataTests
{
    [Fact]
    public void Clear_resets_every_count_and_marks_all_graph_slots_unwritten()
    {
        var data = new PlayData { PlainScore = 5, MaxCombo = 3, CurCombo = 2, FeverBonus = 1, JudgementRateSum = 2f, Accuracy = 1f, JudgementAllCnt = 2, BreakShieldCnt = 1, FeverCnt = 1, GaugeRefillCnt = 1, LifeGauge = 50f };
        data.JudgementCnt[12] = 2;
        data.LifeGaugeByTime.Resize(500);
        data.LifeGaugeByTime[0] = 254;
        // Slot 599 lies past the count of 500 but within the capacity of 600, so the Pool check
        // below shows that Clear rewrites the whole store and not just the counted slots.
        data.LifeGaugeByTime[599] = 3;
        data.FeverTimes.Add(new PlayData.FeverTime(1, 2));

        data.Clear();

        Assert.Equal(0, data.LifeGaugeByTime.Count);
        Assert.All(data.LifeGaugeByTime.Pool, b => Assert.Equal(PlayData.N_LIFE_BY_TIME_NULLVALUE, b));
        Assert.Equal(600, data.LifeGaugeByTime.Capacity);
        Assert.Equal(0, data.FeverTimes.Count);
        Assert.All(data.JudgementCnt, c => Assert.Equal(0u, c));
        Assert.Equal((0u, 0u, 0u, 0u, 0f, 0f, 0u), (data.PlainScore, data.MaxCombo, data.CurCombo, data.FeverBonus, data.JudgementRateSum, data.Accuracy, data.JudgementAllCnt));
        Assert.Equal((0u, 0u, 0u, 0u, 0f), (data.LuckyCnt, data.BreakShieldCnt, data.FeverCnt, data.GaugeRefillCnt, data.LifeGauge));
        Assert.False(data.IsPerfect);
        // With nothing judged there is no break, so all-combo holds, while perfect does not.
        Assert.True(data.IsAllcombo);
    }

    [Fact]
    public void Fixed_lists_refuse_to_grow()
    {
        var data = new PlayData();
        for (var i = 0; i < PlayData.FEVER_TIMES_CAPACITY; i++)
            data.FeverTimes.Add(default);
        Assert.Throws<OverflowException>(() => data.FeverTimes.Add(default));
        Assert.Throws<OverflowException>(() => data.LifeGaugeByTime.Resize(601));
    }
}
