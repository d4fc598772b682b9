using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Play;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.renderer;

[Collection(ScoreTimerCollection.Name)]
public class PlayFieldGoldenTests
{
    /// <summary>
    /// Every note kind on 4 lanes around tick 360 (line 0 nearly done, 384 ticks a line): a hold held since
    /// tick 250 across into line 1, a drag half passed, taps within the count-down beat, a press chain,
    /// a one-point chain ending in a long note and an unplayed hold on line 1.
    /// </summary>
    internal static PlayPattern EveryKind() => new PlayPattern()
        .Note(1, 250, attr: 12, dur: 250)
        .Note(2, 340, dur: 64)
        .Note(0, 370).Note(3, 390).Note(0, 420)
        .Note(0, 480, attr: 5).Note(1, 520).Note(2, 560, attr: 6)
        .Note(2, 600, attr: 12, dur: 100)
        .Note(3, 620, attr: 10).Note(3, 680, attr: 10).Note(3, 720, attr: 11, dur: 40);

    private static void PlayTo(PlayField f, long ms)
    {
        f.Harness.AutoPlay = true;
        f.At(0);
        f.Harness.StepUntil(ms);
    }

    [Fact]
    public void Every_note_kind_with_a_held_hold_a_half_passed_drag_effects_and_both_bars()
    {
        using var f = new PlayField(EveryKind());
        PlayTo(f, 3580);
        f.Rules.FeverState = KVWProgram.FEVER_STATE.On;
        f.Rules.FeverStartMsTime = f.Harness.NowMs - 100;
        f.Harness.Step();
        Assert.True(f.Renderer.TimelinePlus.gob!.ActiveSelf);
        GoldenImage.AssertMatches("rhythm_play_field_every_kind", f.Capture());
    }

    [Fact]
    public void Fade_in_on_lines_that_run_left_then_right()
    {
        using var f = new PlayField(EveryKind(), r =>
        {
            r.FadeEffectId = KVBDefine.EFFECT_FADE.FadeIn;
            r.TimelineEffectId = KVBDefine.EFFECT_TIMELINE.LR;
        });
        PlayTo(f, 3600);
        GoldenImage.AssertMatches("rhythm_play_field_fade_in_lr", f.Capture());
    }

    [Fact]
    public void Bursts_on_every_lane_a_held_line_touch_marks_a_judgement_with_combo_the_count_and_the_gauge()
    {
        // Many later notes keep each hit's share of the fever gauge small.
        var pattern = PlayPattern.Taps(4, 60, firstTick: 1200)
            .Note(2, 250, attr: 12, dur: 150)
            .Note(0, 276).Note(1, 281).Note(3, 286);
        using var f = new PlayField(pattern);
        f.Harness.AutoPlay = true;
        f.At(0);
        f.Harness.StepUntil(2930);
        f.Harness.AutoPlay = false;
        f.Harness.Touches.Press(1, 200, 200);
        f.Harness.Touches.Press(2, 1000, 500);
        f.Rules.FeverGauge = 0.6f;
        f.Harness.Step();
        Assert.Equal(KVWProgram.FEVER_STATE.Off, f.Rules.FeverState);
        Assert.True(f.Renderer.Count321Bottom.gob!.ActiveSelf);
        GoldenImage.AssertMatches("rhythm_play_field_effects", f.Capture());
    }
}
