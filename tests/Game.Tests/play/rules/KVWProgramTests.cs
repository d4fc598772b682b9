/*
 * Pins down the play rules of KVWProgram without a real player: combo, score, accuracy, life,
 * break shields, gauge refill, fever and the life graph. Each test builds its own Rules helper,
 * which holds the program, a player state and the play data, and may pass a config or a
 * SetupStatus call to it. Hit and Judge feed judgements, At sets the time and tick they happen at,
 * and Run lets the rules advance to a time in milliseconds. Judgements change the sums at once,
 * while fever state, refill progress and graph slots move on only in Run.
 */
using Kvw.Engine;
using Kvw.Play;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

public class KVWProgramTests
{
    /// <summary>
    /// Also handed to SetupStatus as the shield level in the setups that grant no shields.
    /// </summary>
    private const byte BREAK = KVBDefine.ENUM_JUDGEMENT_BREAK;
    private const byte ORB50 = KVBDefine.ENUM_JUDGEMENT_ORB50;
    private const byte ORB90 = KVBDefine.ENUM_JUDGEMENT_ORB90;
    private const byte ORB100 = KVBDefine.ENUM_JUDGEMENT_ORB100;

    /// <summary>
    /// The excess over 200 is taken off both figures: 400 with 350 added loses 150 and becomes 250
    /// with 200 added. In the third row the combo itself may exceed 200, because only the added
    /// part is limited.
    /// </summary>
    [Theory]
    [InlineData(350u, 350u, 200u, 200u)]
    [InlineData(400u, 350u, 250u, 200u)]
    [InlineData(201u, 200u, 201u, 200u)]
    [InlineData(150u, 150u, 150u, 150u)]
    public void One_judgement_adds_at_most_200_to_the_combo(uint combo, uint addCombo, uint expectedCombo, uint expectedAdd)
    {
        var rules = new Rules();
        var note = Rules.Note(0, 480);
        note.Judgement = ORB100;
        note.Combo = combo;
        note.AddCombo = addCombo;
        note.IsEndJudgement = true;
        rules.Program.OnUpdateJudgment(ref rules.Player, note);
        Assert.Equal((expectedCombo, expectedAdd), (note.Combo, note.AddCombo));
        Assert.Equal(expectedAdd, rules.Data.CurCombo);
    }

    [Fact]
    public void The_running_combo_stops_at_99999_and_a_break_resets_it()
    {
        var rules = new Rules();
        rules.Data.CurCombo = 99990;
        // 99990 + 20 would be 100010, so the running combo is cut to 99999. The break then clears
        // only the running value; the best combo keeps its 99999.
        rules.Judge(Rules.Note(0, 480), ORB100, addCombo: 20);
        Assert.Equal((99999u, 99999u), (rules.Data.CurCombo, rules.Data.MaxCombo));
        rules.Hit(BREAK);
        Assert.Equal((0u, 99999u), (rules.Data.CurCombo, rules.Data.MaxCombo));
    }

    [Fact]
    public void A_note_without_judgement_is_an_error_and_a_failed_play_ignores_everything()
    {
        var rules = new Rules();
        var e = Assert.Throws<InvalidOperationException>(() => rules.Hit(KVBDefine.ENUM_JUDGEMENT_NONE));
        Assert.Equal("ERROR: CHECKTYPE KVBDefine.ENUM_JUDGEMENT_NONE", e.Message);
        // The failed flag is tested before the judgement is checked, so the same NONE that threw
        // above now passes without an exception.
        rules.Player.Gameover = true;
        rules.Hit(KVBDefine.ENUM_JUDGEMENT_NONE);
        rules.Hit(ORB100);
        Assert.Equal((0u, 0u, 0u), (rules.Data.CurCombo, rules.Data.PlainScore, rules.Data.JudgementAllCnt));
    }

    [Fact]
    public void Combo_counts_every_judgement_while_score_counts_the_note_once()
    {
        var rules = new Rules();
        var calls = new List<string>();
        rules.Program.OnCalcScore += _ => calls.Add("score");
        rules.Program.OnCalcMaxCombo += _ => calls.Add("combo");
        rules.Program.OnCalcAccuracy += _ => calls.Add("accuracy");
        // One long note judged three times: each call adds one to the combo, but score, accuracy
        // and the judgement count wait for the call with the end flag. The 1000 points are
        // therefore those of a single best hit, and the combo event comes before the other two.
        var hold = Rules.Note(0, 96);
        rules.Judge(hold, ORB100, end: false);
        rules.At(100, 24);
        rules.Judge(hold, ORB100, first: false, end: false);
        rules.At(200, 48);
        rules.Judge(hold, ORB100, first: false, end: true);
        Assert.Equal(3u, rules.Data.CurCombo);
        Assert.Equal(3u, hold.Combo);
        Assert.Equal(1000u, rules.Data.PlainScore);
        Assert.Equal(1u, rules.Data.JudgementAllCnt);
        Assert.Equal(["combo", "combo", "combo", "score", "accuracy"], calls);
        // Life starts full and stays at its maximum.
        Assert.Equal(100f, rules.Data.LifeGauge);
    }

    [Fact]
    public void Two_shields_turn_the_first_two_breaks_into_their_level_and_the_third_break_is_real()
    {
        // SetupStatus takes, from the third argument on: fever limit, extra fever seconds, number
        // of shields, level a shielded break becomes, refill amount, extra life, recovery bonus
        // and the anti game over item.
        var rules = new Rules(setup: p => p.SetupStatus(false, 0, 2, 0f, 2, ORB50, 0f, 0f, 0f, false));
        var shielded = 0;
        rules.Program.OnBreakShield += _ => shielded++;
        rules.Hit(ORB100);
        rules.At(100, 24);
        var first = rules.Hit(BREAK);
        Assert.Equal(ORB50, first.Judgement);
        Assert.True(first.BreakShield);
        // The shield records the tick it was used at, which At set to 24 just before.
        Assert.Equal(24u, first.BreakShieldTick);
        Assert.Equal((1u, 1u), (first.Combo, first.AddCombo));
        // Counted as level 7 in every sum, and the combo goes on by one.
        Assert.Equal((1u, 1u, 1500u, 2u), (rules.Data.JudgementCnt[ORB50], rules.Data.BreakShieldCnt, rules.Data.PlainScore, rules.Data.CurCombo));
        Assert.Equal(100f, rules.Data.LifeGauge);
        rules.At(200, 48);
        rules.Hit(BREAK);
        rules.At(300, 72);
        var third = rules.Hit(BREAK);
        Assert.Equal(BREAK, third.Judgement);
        Assert.False(third.BreakShield);
        // With both shields spent the third break keeps its level, clears the combo and ends the
        // all-combo state; the shield count stays at 2.
        Assert.Equal((2u, 1u, 2u, 0u), (rules.Data.JudgementCnt[ORB50], rules.Data.JudgementCnt[BREAK], rules.Data.BreakShieldCnt, rules.Data.CurCombo));
        Assert.Equal(2, shielded);
        Assert.Equal(0, rules.Program.BreakShieldRemain);
        Assert.False(rules.Data.IsAllcombo);
    }

    [Fact]
    public void A_shielded_long_note_goes_on_and_is_scored_once()
    {
        var rules = new Rules(setup: p => p.SetupStatus(false, 0, 2, 0f, 1, ORB50, 0f, 0f, 0f, false));
        var hold = Rules.Note(0, 96);
        rules.At(10, 2);
        // The break arrives with the end flag set, but the shield clears it again so that the rest
        // of the hold can still be played. Nothing is scored until the later call that ends the
        // note.
        rules.Judge(hold, BREAK, end: true);
        Assert.False(hold.IsEndJudgement);
        Assert.Equal(ORB50, hold.Judgement);
        // The player then completes the note on its own at later ticks, keeping the shield's level.
        rules.At(200, 48);
        rules.Judge(hold, ORB50, first: false, end: false);
        rules.At(400, 97);
        rules.Judge(hold, ORB50, first: false, end: true);
        Assert.Equal(500u, rules.Data.PlainScore);
        Assert.Equal(1u, rules.Data.JudgementAllCnt);
        // One combo from the shielded break and one from each of the two later judgements; the 500
        // points are paid once, at the end.
        Assert.Equal(3u, rules.Data.CurCombo);
        Assert.True(rules.Data.IsAllcombo);
    }

    [Fact]
    public void Accuracy_is_one_only_for_all_best_hits_and_otherwise_at_most_0_999()
    {
        var rules = new Rules();
        for (var i = 0; i < 3; i++)
            rules.Hit(ORB100);
        Assert.Equal(1f, rules.Data.Accuracy);
        Assert.True(rules.Data.IsPerfect);
        // The rate table weighs ORB90 as 1.0, yet the play is no longer perfect.
        rules.Hit(ORB90);
        // Four hits weighing 1.0 give 4 / 4, which is held down to 0.999 because one of them was
        // not the best level. After the break, 4 / 5 lies below that cap and is shown as it is.
        Assert.Equal(0.999f, rules.Data.Accuracy);
        Assert.False(rules.Data.IsPerfect);
        rules.Hit(BREAK);
        Assert.Equal(4f / 5f, rules.Data.Accuracy);
        Assert.Equal(4f, rules.Data.JudgementRateSum);
    }

    [Fact]
    public void Fever_fills_waits_for_the_button_scores_as_best_and_pays_its_bonus_at_the_end()
    {
        // 8 notes and a fever count of 4: each note is half a gauge, doubled; one best hit fills it.
        var rules = new Rules(noteCount: 8);
        var events = new List<string>();
        rules.Program.OnEventFeverFull += (_, immediate) => events.Add("full " + immediate);
        rules.Program.OnEventFeverOn += (_, ms) => events.Add("on " + ms);
        rules.Program.OnEventFeverOff += (_, immediate) => events.Add("off " + immediate);
        Assert.Equal(0.5f, rules.Program.FeverAdd);
        // The button is refused while the gauge is not full.
        Assert.False(rules.Program.FeverOn(60f, 0));
        rules.Hit(ORB100);
        Assert.Equal(1f, rules.Program.FeverGauge);
        // The hit fills the gauge but leaves the state alone; the next Run turns Off into Full and
        // raises the event.
        Assert.Equal(KVWProgram.FEVER_STATE.Off, rules.Program.FeverState);
        rules.Run(16);
        Assert.Equal(KVWProgram.FEVER_STATE.Full, rules.Program.FeverState);
        // Only the button starts it.
        rules.Run(5000);
        Assert.Equal(KVWProgram.FEVER_STATE.Full, rules.Program.FeverState);
        Assert.True(rules.Program.FeverOn(60f, 5000));
        // A second press during a running fever is refused and does not restart its period.
        Assert.False(rules.Program.FeverOn(60f, 5001));

        rules.At(5100, 100);
        rules.Hit(ORB50);
        // During fever the ORB50 is counted as ORB100: 1000 + 1000 points, two best hits and full
        // accuracy. The 500 bonus is held in FeverBonusTemp and reaches the play data only when
        // fever ends.
        Assert.Equal(2000u, rules.Data.PlainScore);
        Assert.Equal(500u, rules.Program.FeverBonusTemp);
        Assert.Equal(2u, rules.Data.JudgementCnt[ORB100]);
        Assert.Equal(0u, rules.Data.JudgementCnt[ORB50]);
        Assert.Equal(1f, rules.Data.Accuracy);
        Assert.Equal(0u, rules.Data.FeverBonus);
        rules.Run(9000);
        // The gauge now shows the time left: started at 5000 with a period of 8000 ms, half of it
        // is gone at 9000. At 13000 fever is still on, and the first millisecond after that ends
        // it.
        Assert.Equal(0.5f, rules.Program.FeverGauge);
        rules.Run(13000);
        Assert.Equal(KVWProgram.FEVER_STATE.On, rules.Program.FeverState);
        rules.Run(13001);
        Assert.Equal(KVWProgram.FEVER_STATE.Off, rules.Program.FeverState);
        Assert.Equal(0f, rules.Program.FeverGauge);
        Assert.Equal(500u, rules.Data.FeverBonus);
        Assert.Equal(["full False", "on 5000", "off False"], events);
    }

    [Fact]
    public void A_negative_fever_weight_drains_a_full_gauge_back_to_off()
    {
        var rules = new Rules(noteCount: 8);
        rules.Hit(ORB100);
        rules.Run(16);
        rules.Hit(BREAK);
        // A break weighs -1 here, so with 0.5 per note the gauge falls from 1 to 0.5. The Full
        // state lasts until the next Run sees the gauge below 1.
        Assert.Equal(0.5f, rules.Program.FeverGauge);
        rules.Run(33);
        Assert.Equal(KVWProgram.FEVER_STATE.Off, rules.Program.FeverState);
    }

    /// <summary>
    /// A slot is 500 ms, rounded down: 12345 ms falls in slot 24, and its end at 20345 ms in slot
    /// 40. A 15 s pattern cuts the end to slot 30, and one of 4.2 s to slot 8.
    /// </summary>
    [Theory]
    [InlineData(12345, 60f, 24, 40)]
    [InlineData(12345, 15f, 24, 30)]
    [InlineData(0, 4.2f, 0, 8)]
    public void A_fevers_period_is_kept_in_graph_slots_and_clipped_to_the_pattern(long start, float playTimeSec, short slot, short end)
    {
        var rules = new Rules(playTimeSec: playTimeSec);
        rules.Program.FeverGauge = 1f;
        Assert.True(rules.Program.FeverOn(playTimeSec, start));
        var time = Assert.Single(rules.Data.FeverTimes.Pool.AsSpan(0, rules.Data.FeverTimes.Count).ToArray());
        Assert.Equal((slot, end), (time.start, time.end));
        Assert.Equal(1u, rules.Data.FeverCnt);
    }

    [Fact]
    public void Fevers_past_the_lists_room_still_run_and_count()
    {
        // The fever limit of 40 lies above the 20 fevers below, so only the room of the list is
        // put to the test.
        var rules = new Rules(setup: p => p.SetupStatus(false, 0, 40, 0f, 0, BREAK, 0f, 0f, 0f, false));
        for (var i = 0; i < 20; i++)
        {
            rules.Program.FeverGauge = 1f;
            Assert.True(rules.Program.FeverOn(60f, i * 1000));
            // Each fever must be switched off first, since FeverOn refuses while one is running.
            rules.Program.FeverOff(false);
        }
        Assert.Equal(20u, rules.Data.FeverCnt);
        Assert.Equal(16, rules.Data.FeverTimes.Count);
        // The list keeps the first 16 periods: its last entry began at 15000 ms, which is slot 30.
        // Later fevers only raise the counter.
        Assert.Equal(30, rules.Data.FeverTimes[15].start);
    }

    /// <summary>
    /// A limit of 1 is used up by one fever. A limit of -1 does not mean unlimited: the gauge stays
    /// empty before any fever has run.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f)]
    [InlineData(-1, 0, 0f)]
    public void The_gauge_stops_filling_at_the_fever_limit(int limit, int fevers, float expectedGauge)
    {
        var rules = new Rules(noteCount: 8, setup: p => p.SetupStatus(false, 0, limit, 0f, 0, BREAK, 0f, 0f, 0f, false));
        for (var i = 0; i < fevers; i++)
        {
            rules.Program.FeverGauge = 1f;
            rules.Program.FeverOn(60f, 0);
            rules.Program.FeverOff(false);
            rules.Program.FeverGauge = 0f;
        }
        var raised = 0;
        rules.Program.OnCalcFeverGauge += _ => raised++;
        rules.Hit(ORB100);
        Assert.Equal(expectedGauge, rules.Program.FeverGauge);
        // With 8 notes this hit would otherwise fill the gauge; at the limit not even the change
        // event is raised.
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Reaching_the_failure_level_refills_once_then_fails()
    {
        // A break costs 20 life, so two of them empty the 40, and the refill then gives back 30.
        var config = new RulesConfig { LIFE_MAX = 40f };
        var rules = new Rules(config: config, setup: p => p.SetupStatus(false, 0, 2, 0f, 0, BREAK, 30f, 0f, 0f, false));
        var refills = new List<bool>();
        rules.Program.OnGaugeRefill += (_, on) => refills.Add(on);
        rules.At(1000, 100);
        rules.Hit(BREAK);
        Assert.Equal(20f, rules.Data.LifeGauge);
        rules.At(2000, 200);
        rules.Hit(BREAK);
        Assert.Equal(0f, rules.Data.LifeGauge);
        Assert.True(rules.Player.Invincible);
        Assert.True(rules.Program.IsGaugeRefill);
        Assert.Equal(1u, rules.Data.GaugeRefillCnt);
        Assert.False(rules.Player.Gameover);

        // BREAKs are ignored while the refill runs; a hit moves the life and the refill's start point.
        rules.Hit(BREAK);
        Assert.Equal(0f, rules.Data.LifeGauge);
        rules.Hit(ORB100);
        // The hit's one point is added to the refill's start as well as to the life. Without that,
        // the next Run would work the life out from the old start and lose the point.
        Assert.Equal((1f, 1f), (rules.Data.LifeGauge, rules.Program.GaugeRefillStart));
        rules.Run(2250);
        // The refill runs for 500 ms from 2000, so at 2250 half of the 30 has been added to the
        // start of 1. At 2500 it is complete, protection ends and the start goes back to -1.
        Assert.Equal(1f + 15f, rules.Data.LifeGauge);
        rules.Run(2500);
        Assert.Equal(31f, rules.Data.LifeGauge);
        Assert.False(rules.Player.Invincible);
        Assert.False(rules.Program.IsGaugeRefill);
        Assert.Equal(-1f, rules.Program.GaugeRefillStart);
        Assert.Equal([true, false], refills);

        // The life goes from 31 to 11 and then to 0, not below. The single refill is spent, so
        // this time the play fails.
        rules.Hit(BREAK);
        rules.Hit(BREAK);
        Assert.True(rules.Player.Gameover);
        Assert.Equal(0f, rules.Data.LifeGauge);
        Assert.Equal(1u, rules.Data.GaugeRefillCnt);
    }

    [Fact]
    public void Without_refills_the_play_fails_on_the_judgement_that_reaches_the_failure_level()
    {
        // No refill amount is set, so the third break of 20 takes the 60 to 0 and fails the play
        // in the same call, without waiting for a Run.
        var rules = new Rules(config: new RulesConfig { LIFE_MAX = 60f });
        rules.Hit(BREAK);
        rules.Hit(BREAK);
        Assert.False(rules.Player.Gameover);
        rules.Hit(BREAK);
        Assert.True(rules.Player.Gameover);
        Assert.Equal(0u, rules.Data.GaugeRefillCnt);
    }

    [Fact]
    public void The_anti_game_over_item_floors_life_one_above_failure()
    {
        var rules = new Rules(config: new RulesConfig { LIFE_MAX = 30f }, setup: p => p.SetupStatus(false, 0, 2, 0f, 0, BREAK, 0f, 0f, 0f, true));
        for (var i = 0; i < 10; i++)
            rules.Hit(BREAK);
        // The life goes 30, 10, and then stops at 1 instead of going below zero; the remaining
        // breaks leave it there. As the failure level is never reached, no refill starts either.
        Assert.Equal(1f, rules.Data.LifeGauge);
        Assert.False(rules.Player.Gameover);
        Assert.False(rules.Program.IsGaugeRefill);
    }

    [Fact]
    public void Recovery_bonus_scales_every_life_change_and_life_never_passes_the_maximum()
    {
        var rules = new Rules(config: new RulesConfig { LIFE_MAX = 100f }, setup: p => p.SetupStatus(false, 0, 2, 0f, 0, BREAK, 0f, 10f, 0.5f, false));
        Assert.Equal(110f, rules.Program.LifeMax);
        var offsets = new List<(float, bool)>();
        rules.Program.OnLife += (_, offset, auto) => offsets.Add((offset, auto));
        rules.Hit(KVBDefine.ENUM_JUDGEMENT_ORB1);
        // The bonus of 0.5 multiplies losses too: the -4 of ORB1 becomes -6, taking 110 to 104.
        // Four hits of 1 x 1.5 then bring the life back to exactly 110.
        Assert.Equal(104f, rules.Data.LifeGauge);
        rules.Hit(ORB100);
        rules.Hit(ORB100);
        rules.Hit(ORB100);
        rules.Hit(ORB100);
        Assert.Equal(110f, rules.Data.LifeGauge);
        Assert.Equal([(-6f, false), (1.5f, false), (1.5f, false), (1.5f, false), (1.5f, false)], offsets);
    }

    [Fact]
    public void Reset_starts_full_with_fever_off_and_stops_a_running_refill()
    {
        var rules = new Rules(config: new RulesConfig { LIFE_MAX = 20f }, setup: p => p.SetupStatus(false, 0, 2, 0f, 3, ORB90, 10f, 0f, 0f, false));
        // The setup grants three shields, which would absorb the break; removing them lets it
        // empty the 20 life and start the refill.
        rules.Program.BreakShieldRemain = 0;
        rules.Hit(BREAK);
        Assert.True(rules.Program.IsGaugeRefill);
        var seen = new List<string>();
        rules.Program.OnLife += (_, offset, auto) => seen.Add("life " + offset + " " + auto);
        rules.Program.OnGaugeRefill += (_, on) => seen.Add("refill " + on);
        rules.Program.OnEventFeverOff += (_, immediate) => seen.Add("off " + immediate);
        rules.Program.Reset(ref rules.Player);
        // The running refill is stopped before the life is filled, so listeners see the protection
        // end first. The True values mark changes made by the reset and not by a judgement.
        Assert.Equal(["refill False", "life 20 True", "off True"], seen);
        Assert.False(rules.Player.Invincible);
        // Reset gives back the shields granted in SetupStatus, although the test had set the
        // remainder to 0.
        Assert.Equal(3, rules.Program.BreakShieldRemain);
        Assert.Equal(20f, rules.Data.LifeGauge);
        Assert.Equal(0u, rules.Data.JudgementAllCnt);
    }

    [Fact]
    public void Life_graph_slots_follow_the_play_time_and_gaps_are_filled_at_close()
    {
        var rules = new Rules(config: new RulesConfig { LIFE_MAX = 100f }, playTimeSec: 4.7f);
        var graph = rules.Data.LifeGaugeByTime;
        // 4.7 s covers nine whole half seconds plus one slot. A value of 254 is full life and 255
        // marks a slot not yet written; reset fills slot 0 only.
        Assert.Equal(10, graph.Count);
        Assert.Equal(254, graph[0]);
        Assert.Equal(255, graph[1]);
        rules.Run(-40);
        rules.Run(600);
        rules.Hit(BREAK);
        rules.Run(900);
        rules.Run(1100);
        rules.Hit(BREAK);
        rules.Run(2600);
        rules.Run(9999);
        // Only Run writes a slot, with the life at that moment: 80 of 100 gives 203 and 60 gives
        // 152. Slot 2 keeps 203 because no Run followed the second break within it. The negative
        // time leaves slot 0 intact, and 9999 ms lies past the last slot and writes nothing.
        Assert.Equal([254, 203, 203, 255, 255, 152, 255, 255, 255, 255], graph.Pool.AsSpan(0, graph.Count).ToArray());
        rules.Program.Close();
        // Close carries the last written value forward through each gap, up to Count; the pool's
        // entry behind it stays unwritten.
        Assert.Equal([254, 203, 203, 203, 203, 152, 152, 152, 152, 152], graph.Pool.AsSpan(0, graph.Count).ToArray());
        Assert.Equal(255, graph[10]);
    }

    [Fact]
    public void A_pattern_of_300_seconds_or_more_gets_a_graph_of_its_length()
    {
        var rules = new Rules(playTimeSec: 400f);
        var graph = rules.Data.LifeGaugeByTime;
        // 400 s needs 2 x 400 + 1 slots, and the added room must start as unwritten, or closing
        // could not tell gaps from values.
        Assert.Equal(801, graph.Count);
        Assert.Equal(255, graph[700]);
        rules.Run(399_900);
        Assert.Equal(254, graph[799]);
        rules.Program.Close();
        Assert.Equal(254, graph[800]);
        // A shorter restart keeps the room and marks it unwritten again.
        rules.Player.PlayTimeSec = 10f;
        rules.Program.Reset(ref rules.Player);
        Assert.Equal(21, graph.Count);
        // The slot lies beyond the new Count of 21 but held 254 a moment ago; it has to be cleared
        // in case a later, longer pattern uses it again.
        Assert.Equal(255, graph[800]);
    }

    /// <summary>
    /// The level is used to look up the judgement tables, so 0 is raised to BREAK and anything
    /// above the top level is lowered to ORB100. The note is still counted exactly once.
    /// </summary>
    [Theory]
    [InlineData(0, BREAK)]
    [InlineData(13, ORB100)]
    [InlineData(200, ORB100)]
    [InlineData(255, ORB100)]
    public void A_shield_level_outside_the_tables_is_bounded(byte level, byte expected)
    {
        var rules = new Rules(setup: p => p.SetupStatus(false, 0, 2, 0f, 1, level, 0f, 0f, 0f, false));
        var note = rules.Hit(BREAK);
        Assert.Equal(expected, note.Judgement);
        Assert.Equal(1u, rules.Data.JudgementAllCnt);
    }

    [Fact]
    public void A_pattern_without_notes_or_length_gives_no_nan_and_no_fault()
    {
        // Zero notes would make the gauge step a division by zero, and NaN seconds give no usable
        // slot count; they end as a step of 0 and a single slot.
        var rules = new Rules(noteCount: 0, playTimeSec: float.NaN, config: new RulesConfig { FEVER_MS = 0 });
        Assert.Equal(0f, rules.Program.FeverAdd);
        Assert.Equal(1, rules.Data.LifeGaugeByTime.Count);
        rules.Hit(ORB100);
        Assert.Equal(0f, rules.Program.FeverGauge);
        rules.Program.FeverGauge = 1f;
        rules.Program.FeverOn(0f, 0);
        // No time has passed of a period of 0 ms, so the remaining share would be 0 / 0. One
        // millisecond later the fever is over.
        rules.Run(0);
        Assert.False(float.IsNaN(rules.Program.FeverGauge));
        rules.Run(1);
        Assert.Equal(KVWProgram.FEVER_STATE.Off, rules.Program.FeverState);
    }

    [Fact]
    public void Breaks_vibrate_the_device_only_when_vibration_is_on()
    {
        var rules = new Rules();
        // The counter is static and shared between tests, so only its growth from here is
        // compared.
        var before = Handheld.VibrationCount;
        rules.Hit(BREAK);
        Assert.Equal(before, Handheld.VibrationCount);
        rules.Program.Vibration = true;
        rules.Hit(BREAK);
        rules.Hit(ORB100);
        Assert.Equal(before + 1, Handheld.VibrationCount);
    }

    [Fact]
    public void Fever_moves_a_late_judgement_start_back_to_the_notes_tick()
    {
        var rules = new Rules();
        var note = Rules.Note(50);
        // The judgement comes at tick 60 for a note at tick 50. Outside fever the start stays at
        // 60; during fever it is set to the note's own 50.
        rules.At(0, 60);
        rules.Judge(note, ORB100);
        Assert.Equal(60u, note.JudgementStartTick);
        rules.Program.FeverGauge = 1f;
        rules.Program.FeverOn(60f, 0);
        var late = Rules.Note(50);
        rules.Judge(late, ORB100);
        Assert.Equal(50u, late.JudgementStartTick);
    }
}
