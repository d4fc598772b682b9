/*
 * Builds the clear page from the scene template and reads what its view shows, without running the
 * scene or a server. A test first makes a ResultRig for the song and player, then puts a reply in
 * CGameSystem.Instance.savePlayResult, then calls Result and Shown. That order matters: the reply
 * has to be in place before the result and the page are built from it. The rank cases leave the
 * reply alone and vary only the result, and the suffix cases call a static helper with no page at
 * all.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Play;
using Kvw.Shell;
using VELMORAOSTRAFEL;
using Web;

namespace Kvw.Game.Tests.play.result;

/// <summary>What the clear page shows of a result, on the scene's own template.</summary>
[Collection(ShellCollection.Name)]
public sealed class Result2ClearPageTests
{
    private static Result2ClearPage Page() => Result2SceneMolds.Build().GetComponentInChildren<Result2ClearPage>(true)!;

    /// <summary>
    /// Uses one PlayInfo for both the result and its ResultData, so the two cannot disagree on the
    /// pattern. The defaults describe an unranked play: rank 0, no rank-up and no gap to the next
    /// rank.
    /// </summary>
    private static PlayResultProcessor.Result Result(PlayData? play = null, bool rankUp = false, int rank = 0, int diff = 0, PlayInfo? info = null)
    {
        var playInfo = info ?? new PlayInfo { DiscId = ResultRig.SongId, Line = 4, Signature = 2 };
        return new PlayResultProcessor.Result
        {
            PlayInfo = playInfo,
            ResultData = new ResultData(playInfo, play ?? ResultRig.Play()),
            RankUp = rankUp,
            Rank = rank,
            nextRankScoreDiff = diff,
            RankData = new LoadingEyecatchRankData(),
        };
    }

    /// <summary>
    /// Stops after Initialize. The texts, sprites and grade are readable by then, but a test that
    /// needs what Show sets has to call it itself.
    /// </summary>
    private static Result2ClearPage Shown(ResultRig rig, PlayResultProcessor.Result result)
    {
        var page = Page();
        page.Initialize(new Result2ClearPage.InitData { ProcResult = result, DiscInfo = rig.Disc, MyInfo = rig.My });
        return page;
    }

    /// <summary>
    /// The reply's figures are chosen to lie outside their ranges: orb points 123456 come out as
    /// 99999, experience -4 as 0, and the score is cut to ResultData.MaxScore. The bonus 1500 lies
    /// inside its range and passes unchanged. Combo 30 and break 3 are not in the reply, so they
    /// can only come from the play.
    /// </summary>
    [Fact]
    public void The_figures_come_from_the_servers_reply_clamped_and_the_play()
    {
        using var rig = new ResultRig();
        CGameSystem.Instance.savePlayResult = new SavePlayResultResponse
        {
            Score = 12345678, BonusScore = 1500, OrbPoint = 123456, Exp = -4, JudgementName = "S", IsNewRecord = true, Perfect = true, AllCombo = true,
        };
        var play = ResultRig.Play();
        // Accuracy is a fraction: 0.05 is five percent, and the text pads it to two digits before
        // the point.
        play.Accuracy = 0.05f;
        var page = Shown(rig, Result(play));
        var v = page.view;
        Assert.Equal("Seven Lights", v.SongName!.Text);
        Assert.Equal("Ostra", v.Composer!.Text);
        Assert.Equal("05.0%", v.Accuracy!.Text);
        Assert.Equal("30", v.MaxComboCount!.Text);
        Assert.Equal("3", v.BreakCount!.Text);
        Assert.Equal("1500", v.BonusScore!.Text);
        Assert.Equal("99999", v.RewardOrbPoint!.Text);
        Assert.Equal("0", v.RewardExp!.Text);
        page.Show();
        // Reads the number the counter runs to, because the text reaches it only over later
        // frames, which this test does not run.
        Assert.Equal(ResultData.MaxScore, v.TotalScore!.endValue);
        // Perfect and AllCombo are both set in this reply, and Perfect takes precedence.
        Assert.Equal("icon_PerfectPlay", v.BonusIcon!.SpriteName);
        Assert.True(v.NewRecordRoot!.ActiveSelf);
        Assert.Equal([ClassTable.Value.S], v.ClearClassRootList.Where(g => g.Target!.ActiveSelf).Select(g => g.ClassValue));
    }

    /// <summary>
    /// A grade name the table does not hold, such as "SS", falls back to F, as do an empty and a
    /// null one. With neither bonus flag set the icon is icon_none.
    /// </summary>
    [Theory]
    [InlineData("SS", false, false, ClassTable.Value.F, "icon_none")]
    [InlineData("", false, true, ClassTable.Value.F, "icon_AllCombo")]
    [InlineData(null, false, false, ClassTable.Value.F, "icon_none")]
    [InlineData("D", true, false, ClassTable.Value.D, "icon_PerfectPlay")]
    [InlineData("B", false, false, ClassTable.Value.B, "icon_none")]
    public void Grade_and_bonus_follow_the_reply(string? grade, bool perfect, bool allCombo, ClassTable.Value expected, string bonus)
    {
        using var rig = new ResultRig();
        CGameSystem.Instance.savePlayResult = new SavePlayResultResponse { JudgementName = grade, Perfect = perfect, AllCombo = allCombo };
        var page = Shown(rig, Result());
        Assert.Equal(expected, page.clearPageInitData!.ProcResult!.ResultData!.ClassCurrent);
        // Comparing the whole list of active grades also fails when a second one is left on.
        Assert.Equal([expected], page.view.ClearClassRootList.Where(g => g.Target!.ActiveSelf).Select(g => g.ClassValue));
        Assert.Equal(bonus, page.view.BonusIcon!.SpriteName);
    }

    [Theory]
    [InlineData(0, 0, "icon_2Lines", "icon_Lv_Easy", 0)]
    [InlineData(3, 1, "icon_2Lines", "icon_Lv_Normal", 0)]
    [InlineData(4, 2, "icon_3Lines", "icon_Lv_Hard", 7)]
    [InlineData(5, 3, "icon_4Lines", "icon_Lv_Expert", 9)]
    public void The_pattern_shows_its_line_difficulty_and_that_many_stars(int line, int signature, string lineSprite, string signatureSprite, int stars)
    {
        using var rig = new ResultRig();
        var info = new PlayInfo { DiscId = ResultRig.SongId, Line = line, Signature = signature };
        info.SetEffector(KVBDefine.EFFECT_FADE.FadeOut2, KVBDefine.EFFECT_TIMELINE.LR, KVBDefine.EFFECT_BLINK.Blind);
        var v = Shown(rig, Result(info: info)).view;
        Assert.Equal(lineSprite, v.Line!.SpriteName);
        Assert.Equal(signatureSprite, v.Signature!.SpriteName);
        Assert.Equal(("icon_eff_fadeout2", "icon_eff_direction3", "icon_eff_blind"), (v.EffectFadeIcon!.SpriteName, v.EffectTimelineIcon!.SpriteName, v.EffectBlinkIcon!.SpriteName));
        Assert.Equal(stars, v.Star.Count(s => s.Owner.ActiveSelf));
        // Together with the count above, this proves that the lit stars are the leading ones, with
        // no gap between them.
        Assert.All(v.Star.Take(stars), s => Assert.True(s.Owner.ActiveSelf));
        var colour = line == 5 ? new Color(1f, 0f, 0.9296875f, 1f) : new Color(1f, 1f, 0f, 1f);
        Assert.All(v.Star, s => Assert.Equal(colour, s.Color));
    }

    /// <summary>
    /// A rank-up with no gap opens the rank-up view, marked up to rank 5. A gap of 1 moves the same
    /// rank-up to the gap view, while without a rank-up neither view opens, even with a gap of
    /// 2655.
    /// </summary>
    [Theory]
    // rank-up, rank, gap: the entry's end event, the rank-up view's root and top-5 mark, the gap view's root
    [InlineData(true, 5, 0, "SET_Rank_UP", true, true, false)]
    [InlineData(true, 6, 0, "SET_Rank_UP", true, false, false)]
    [InlineData(false, 3, 0, "SET_INFO", false, true, false)]
    [InlineData(true, 14, 1, "SET_Rank_UP", false, false, true)]
    [InlineData(false, 14, 2655, "SET_INFO", false, false, false)]
    // Not in the reply: the state called it a rank-up, the page shows it unranked.
    [InlineData(true, 0, 0, "SET_INFO", false, false, false)]
    public void The_rank_change_picks_its_view_and_the_entry_event(bool rankUp, int rank, int gap, string entryEvent, bool upRoot, bool top5, bool diffRoot)
    {
        using var rig = new ResultRig();
        var page = Shown(rig, Result(rankUp: rankUp, rank: rank, diff: gap));
        var v = page.view;
        Assert.Equal(entryEvent, page.transitionEventName);
        Assert.Equal(upRoot, v.RankUpView.RankUpRoot!.ActiveSelf);
        // The mark sits inside the rank-up view, so its column counts only in rows where that view
        // is open.
        if (upRoot)
            Assert.Equal(top5, v.RankUpView.RankUpRootTop5!.ActiveSelf);
        Assert.Equal(diffRoot, v.RankUpViewDiff.RankUpRoot!.ActiveSelf);
        // The gap's text is written even when its view stays hidden, as in the row with 2655.
        if (gap >= 1 && rank > 0)
            Assert.Equal(gap.ToString(System.Globalization.CultureInfo.InvariantCulture), v.RankUpViewDiff.NextRankScoreDiff!.Text);
    }

    /// <summary>
    /// The last digit alone is not enough: 111 ends in 1 but takes "th", because its last two
    /// digits are 11. Zero and negative ranks also take "th".
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(101, "st")]
    [InlineData(111, "th")]
    [InlineData(0, "th")]
    [InlineData(-1, "th")]
    public void Ranks_take_their_english_suffix(int rank, string suffix) => Assert.Equal(suffix, Result2RankUpView.Postfix(rank));

    [Fact]
    public void Without_figures_the_song_shows_and_nothing_is_graded_or_counted()
    {
        using var rig = new ResultRig();
        CGameSystem.Instance.savePlayResult = new SavePlayResultResponse { Score = 5000, JudgementName = "A", IsNewRecord = true, AllCombo = true };
        var result = Result();
        // Cleared after the result is built. The reply still holds a score and an "A", so the
        // zeros below show that the page takes these figures through ResultData and not straight
        // from the reply.
        result.ResultData = null;
        var v = Shown(rig, result).view;
        Assert.Equal("Seven Lights", v.SongName!.Text);
        Assert.DoesNotContain(v.ClearClassRootList, g => g.Target!.ActiveSelf);
        Assert.False(v.NewRecordRoot!.ActiveSelf);
        Assert.Equal("icon_none", v.BonusIcon!.SpriteName);
        Assert.Equal(("0", "0", "00.0%", "0"), (v.MaxComboCount!.Text, v.RewardOrbPoint!.Text, v.Accuracy!.Text, v.TotalScore!.target!.Text));
    }
}
