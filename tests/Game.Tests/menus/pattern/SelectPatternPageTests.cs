/*
 * Covers the pattern page's behaviour on a running main menu: which line and difficulty it opens
 * with, the ranks it requests, costs against balances, item switches, effectors and the eye-catch
 * picture. Start hands each test a rig and a PatternPageFixture; the test opens the page with a
 * slot and then touches widgets or calls the page's handlers. Opening the page or choosing another
 * line sends one batch of rank calls, and changes made to the server's handlers must come before
 * that. Line names are one lower than the number of lines: Line2 means 3 lines, Line3 means 4 and
 * Line4 means 5.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using VELMORAOSTRAFEL;
using static Kvw.Menus.SelectPatternPage;

namespace Kvw.Game.Tests.menus;

/// <summary>The pattern page on the main menu with the game server on the loopback: choices, ranks, costs, items, effectors.</summary>
[Collection(ShellCollection.Name)]
public sealed class SelectPatternPageTests
{
    /// <summary>
    /// The fixture fills the tables before the menu starts. The caller disposes both, the fixture
    /// first, by nesting the using statements.
    /// </summary>
    private static (MainMenuRig Rig, PatternPageFixture Song) Start()
    {
        var rig = new MainMenuRig();
        rig.StartPeer();
        var song = new PatternPageFixture(rig);
        rig.Start();
        return (rig, song);
    }

    private static SelectPatternPageView View(PatternPageFixture song) => song.Page.view;

    /// <summary>
    /// A proposed 6 does not exist, so song 7 falls to its smallest line, 3. Four lines open on
    /// Normal because they have no easy pattern. A remembered 5 beats a proposed 3 when it belongs
    /// to song 7 but is ignored when it was kept for song 8, and a song without patterns ends on
    /// Line2 and Normal.
    /// </summary>
    [Theory]
    [InlineData(PatternPageFixture.Disc, 4, 0, 0, Line.Line3, Difficulty.Normal)]
    [InlineData(PatternPageFixture.Disc, 5, 0, 0, Line.Line4, Difficulty.Easy)]
    [InlineData(PatternPageFixture.Disc, 6, 0, 0, Line.Line2, Difficulty.Easy)]
    [InlineData(PatternPageFixture.EmptyDisc, 5, 0, 0, Line.Line2, Difficulty.Normal)]
    [InlineData(PatternPageFixture.Disc, 3, PatternPageFixture.Disc, 5, Line.Line4, Difficulty.Easy)]
    [InlineData(PatternPageFixture.Disc, 3, PatternPageFixture.EmptyDisc, 5, Line.Line2, Difficulty.Easy)]
    public void The_line_is_the_proposed_one_when_the_song_has_it_else_the_smallest_and_a_remembered_one_of_this_song_wins(
        int disc, int defaultLine, int rememberedDisc, int rememberedLine, Line line, Difficulty difficulty)
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // Has to be in place before the page opens, since that is when the line is chosen. A
            // remembered song of 0 matches neither test song.
            GameStateManager.Instance.Bubble(new LastSelectedPatternState { SelectedMusicId = rememberedDisc, SelectedLine = rememberedLine });
            song.Open(PatternPageFixture.Slot(disc), defaultLine);

            Assert.Equal((line, difficulty, Phase.SelectPattern), (song.Page.lineType, song.Page.difficultyType, song.Page.phase));
            Assert.True(song.Page.IsShow());
            var toggles = View(song).SelectPatternView;
            Assert.Equal((line == Line.Line2, line == Line.Line3, line == Line.Line4), (toggles.Line2!.Value, toggles.Line3!.Value, toggles.Line4!.Value));
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    [Fact]
    public void A_chosen_line_whose_button_is_not_offered_stays_chosen_with_its_button_hidden_and_the_grid_holds_only_the_offered()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // Song 7 does have 4-line patterns, so the proposed 4 is accepted although the slot
            // offers only 3 and 5: the choice follows the patterns and the buttons follow the
            // offer.
            song.Open(PatternPageFixture.Slot(offered: [3, 5]), 4);
            var lines = View(song).SelectPatternView;
            Assert.Equal(Line.Line3, song.Page.lineType);
            Assert.Equal((true, false, true), (lines.Line2!.Owner.ActiveSelf, lines.Line3!.Owner.ActiveSelf, lines.Line4!.Owner.ActiveSelf));
            // A hidden button is moved out to the grid's parent, so that the grid lays out only
            // the two offered ones and leaves no gap.
            Assert.Same(lines.LineGrid!.Transform, lines.Line2.Transform.Parent);
            Assert.Same(lines.LineGrid.Transform.Parent, lines.Line3.Transform.Parent);
            Assert.Same(lines.LineGrid.Transform, lines.Line4.Transform.Parent);
        }
    }

    [Fact]
    public void The_ranks_come_in_one_batch_the_own_rank_is_registered_and_the_rows_show_the_top_entries()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            song.Open(PatternPageFixture.Slot(), 3);

            var batch = Assert.Single(rig.Peer!.Posts);
            Assert.Equal(["game.getLineScoreMyRankWithLevel", "game.getLineScoreRangeWithLevel"], batch.Calls.Select(c => c.Method));
            // The call asks for song 7, 3 lines and places 1 to 5, as many as the page has rows.
            Assert.Equal([7, 3, 1, 5], batch.Calls[1].Params.Take(4).Select(p => (int)p!));
            var state = GameStateManager.Instance.GetState<PlayResultProcessor.MyRankState>()!;
            // The own rank is also kept as a game state with its song and line, so it can be read
            // apart from the page.
            Assert.Equal((7, 3, 14), (state.SongId, state.Line, state.Rank));
            Assert.Equal((14, 800000, 3), (song.Page.rankData!.MyRank, song.Page.rankData.MyScore, song.Page.rankData.Line));
            var rows = song.Page.rankSlotList;
            Assert.Equal(("Top", "999,000", "9"), (rows[0].view.Nickname!.Text, rows[0].view.Score!.Text, rows[0].view.Level!.Text));
            Assert.Equal(TopFrameView.GetLevelIconSpriteName(9), rows[0].view.LevelIcon!.SpriteName);
            // An entry that comes without a name gets the fixed placeholder rather than an empty
            // label.
            Assert.Equal(ScoresWithLevelNoName, rows[1].view.Nickname!.Text);
            // The server returns two entries, so the three rows left over are hidden.
            Assert.Equal([true, true, false, false, false], rows.Select(r => r.view.Root!.ActiveSelf));
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    private const string ScoresWithLevelNoName = global::Web.ScoresWithLevel.NoName;

    [Fact]
    public void A_rank_reply_without_its_results_leaves_empty_rows_and_no_own_rank_but_draws_the_records()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // Both calls succeed but carry a null result, which is a different case from an error
            // reply. The handlers are replaced before the page opens because opening sends the
            // request.
            rig.Peer!.Handle("game.getLineScoreMyRankWithLevel", _ => Kvw.Peers.GameReply.Ok(null));
            rig.Peer.Handle("game.getLineScoreRangeWithLevel", _ => Kvw.Peers.GameReply.Ok(null));
            song.Open(PatternPageFixture.Slot(), 3);

            // The state is still registered, with rank 0 standing for no rank.
            Assert.Equal(0, GameStateManager.Instance.GetState<PlayResultProcessor.MyRankState>()!.Rank);
            Assert.Equal(0, song.Page.rankData!.MyRank);
            Assert.All(song.Page.rankSlotList, r => Assert.False(r.view.Root!.ActiveSelf));
            var normal = View(song).SelectPatternView.NormalGrade[0];
            // The grade comes from the local score of pattern 702, so a missing ranking must not
            // keep it from being drawn.
            Assert.Equal(("btn_normal_inbox", "img_rank_S", "97.5%"), (normal.Background!.SpriteName, normal.Grade!.SpriteName, normal.Accuracy!.Text));
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    /// <summary>
    /// The results are wrong at different depths: an array in place of the own-rank record, a plain
    /// string in place of the range, and a proper range whose rank is text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("game.getLineScoreMyRankWithLevel", "[1,2,3]")]
    [InlineData("game.getLineScoreRangeWithLevel", "\"text\"")]
    [InlineData("game.getLineScoreRangeWithLevel", "{\"scores\":[{\"rank\":\"first\"}]}")]
    public void A_rank_result_of_another_shape_reads_as_none_and_the_rest_still_follows(string method, string result)
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // Opened on 5 lines with good answers first, so the broken handler is met only by the
            // second request, after a valid ranking was already on screen.
            song.Open(PatternPageFixture.Slot(), 5);
            rig.Peer!.Handle(method, _ => Kvw.Peers.GameReply.Ok(System.Text.Json.Nodes.JsonNode.Parse(result)));
            // Line 3 has no easy pattern: the rank reply's handling moves the choice to its smallest.
            song.Page.difficultyType = Difficulty.Easy;
            song.Page.OnClickLine(Line.Line3);
            // One post came from opening and one from the change of line, so the total to wait for
            // is 2.
            song.WaitPosts(2, "the 4-line ranks");

            // The two results are read independently. With the own rank unreadable, the rank is 0
            // and two rows still show; with the range unreadable, the rank is 14 and the rows are
            // empty.
            var own = method == "game.getLineScoreMyRankWithLevel";
            Assert.Equal(Difficulty.Normal, song.Page.difficultyType);
            var state = GameStateManager.Instance.GetState<PlayResultProcessor.MyRankState>()!;
            Assert.Equal((4, own ? 0 : 14), (state.Line, state.Rank));
            Assert.Equal(own ? [true, true, false, false, false] : new[] { false, false, false, false, false },
                song.Page.rankSlotList.Select(r => r.view.Root!.ActiveSelf));
            Assert.False(LoadingIndicator2.IsOpen);
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    [Fact]
    public void Touches_another_difficulty_redraw_without_a_request_the_chosen_one_slides_to_the_effectors_and_back_returns()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            song.Open(PatternPageFixture.Slot(), 3);
            var buttons = View(song).SelectPatternView;
            Assert.True(buttons.Pattern3Root!.ActiveSelf);
            Assert.False(buttons.Pattern4Root!.ActiveSelf || buttons.Pattern3Line4Root!.ActiveSelf);

            // The page opened on Easy, so the first touch on Hard only changes the choice; the
            // same touch repeated below is what moves on to the effectors.
            song.Tap(buttons.HardGrade[0].Background!);
            Assert.Equal(Difficulty.Hard, song.Page.difficultyType);
            Assert.True(buttons.HardGrade[0].SelectedObject!.ActiveSelf);
            Assert.False(buttons.EasyGrade[0].SelectedObject!.ActiveSelf);
            Assert.Equal("btn_start_hard", View(song).StartGameButtonView[0].Icon!.SpriteName);
            // Ranks belong to a line and not to a difficulty, so no second request may go out.
            Assert.Single(rig.Peer!.Posts);

            song.Tap(buttons.HardGrade[0].Background!);
            Assert.Equal(Phase.SelectEffector, song.Page.phase);
            // The line buttons vanish as soon as the effector phase begins, before the slide has
            // ended.
            Assert.False(buttons.Line2!.Owner.ActiveSelf);
            rig.Frames(30);
            // After 30 frames the slide is over, and the halves stand exactly half a width to the
            // left, not merely close to it.
            Assert.Equal(-SelectPatternPageMolds.HalfWidth, View(song).SelectViewAnimation!.Transform.GetChild(0).LocalPosition.X);

            // Back works by phase: from the effectors it returns to the patterns with the page
            // still open, and only from the patterns does it close the page and show the song
            // list.
            rig.Back();
            Assert.Equal(Phase.SelectPattern, song.Page.phase);
            Assert.True(song.Page.IsShow());
            rig.Frames(30);
            Assert.Equal(0f, View(song).SelectViewAnimation!.Transform.GetChild(0).LocalPosition.X);
            Assert.True(buttons.Line2.Owner.ActiveSelf);

            // The chosen line does nothing; another asks for its ranks.
            song.Tap(buttons.Line2);
            Assert.Single(rig.Peer.Posts);
            song.Tap(buttons.Line4!);
            song.WaitPosts(2, "the 4-line ranks");
            // The server is asked with the number of lines, so Line4 is registered as 5.
            Assert.Equal((Line.Line4, 5), (song.Page.lineType, GameStateManager.Instance.GetState<PlayResultProcessor.MyRankState>()!.Line));
            Assert.True(buttons.Pattern4Root.ActiveSelf);

            rig.Back();
            Assert.False(song.Page.IsShow());
            Assert.True(rig.Menu.selectPlaySongPage!.IsShow());
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    [Fact]
    public void A_line_without_the_current_difficulty_falls_to_its_smallest_in_the_rank_reply_and_redraws_the_costs()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // Below the 10 Vex of the 4-line normal pattern, so the redrawn cost must turn red.
            CGameSystem.VexPoint = 5;
            // Starting at 5 lines makes Easy a valid difficulty; the switch to 4 lines then has
            // none and must fall to Normal.
            song.Open(PatternPageFixture.Slot(), 5);
            song.Page.difficultyType = Difficulty.Easy;
            song.Page.OnClickLine(Line.Line3);
            song.WaitPosts(2, "the 4-line ranks");

            Assert.Equal((Difficulty.Normal, BM.Play), (song.Page.difficultyType, song.Page.bmType));
            var start = View(song).StartGamePlayPointView;
            // The cost is that of the difficulty chosen after the fall, which shows the cost is
            // redrawn after the correction and not before it.
            Assert.Equal(("VEX", "10"), (start.PointType!.Text, start.PointValue!.Text));
            Assert.Equal(PatternPointView.NeedMorePointColor, start.PointValue.Color);
            Assert.True(View(song).SelectPatternView.Pattern3Line4Root!.ActiveSelf);
        }
    }

    /// <summary>
    /// Each currency is tried exactly at its price and one below it: 10 and 9 Vex, 30 and 29 Orb.
    /// Expert has no cost entry and the pass removes the cost of Hard; in both cases the label is
    /// hidden, yet its colour is the red one.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, 100, 10, false, "VEX", false)]
    [InlineData(Difficulty.Normal, 100, 9, false, "VEX", true)]
    [InlineData(Difficulty.Hard, 30, 0, false, "ORB", false)]
    [InlineData(Difficulty.Hard, 29, 1000, false, "ORB", true)]
    [InlineData(Difficulty.Expert, 0, 0, false, null, true)]
    [InlineData(Difficulty.Hard, 0, 0, true, null, true)]
    public void The_start_cost_is_green_when_the_balance_covers_it_and_red_with_no_entry_or_a_pass(
        Difficulty difficulty, int orb, int vex, bool pass, string? currency, bool red)
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            CGameSystem.Instance.myAsset!.OrbPoint = orb;
            CGameSystem.VexPoint = vex;
            // The pass and the balances are set before the page opens, because they are read while
            // it is drawn.
            rig.My.FreePass!.AcceptedCash = pass;
            song.Open(PatternPageFixture.Slot(), 4);
            // Four lines open on Normal already, and choosing the current difficulty again would
            // slide to the effectors, so the click is sent only when it changes something.
            if (song.Page.difficultyType != difficulty)
                song.Page.OnClickDifficulty(difficulty);

            Assert.Equal(pass ? BM.Purchased : BM.Play, song.Page.bmType);
            var start = View(song).StartGamePlayPointView;
            Assert.Equal(currency != null, start.Root!.ActiveSelf);
            if (currency != null)
                Assert.Equal(currency, start.PointType!.Text);
            Assert.Equal(red ? PatternPointView.NeedMorePointColor : PatternPointView.EnoughPointColor, start.PointType!.Color);
            // Of the four difficulties only Normal and Hard have a cost entry; with a pass neither
            // label appears.
            Assert.Equal([false, !pass, !pass, false], View(song).SelectPatternPointViewList.Select(v => v.Root!.ActiveSelf));
            // The two start buttons exclude each other: the second stands beside a cost and the
            // first is used with a pass.
            Assert.Equal(!pass, View(song).StartGameButtonView[1].Root!.ActiveSelf);
            Assert.Equal(pass, View(song).StartGameButtonView[0].Root!.ActiveSelf);
        }
    }

    [Fact]
    public void A_touch_on_an_item_selects_it_and_flips_it_and_the_preferences_follow()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // A stored 1 means switched off. The menu is already running, so the page has to be
            // initialized again to pick up the changed preference.
            Preferences.SetInt(SelectPatternPage.PrefShield, 1);
            rig.Menu.selectPatternPage!.Initialize(rig.Menu.selectPatternPage.initData);
            song.Open(PatternPageFixture.Slot(), 3);
            var items = View(song).SelectIngameItemView;
            Assert.Equal((true, true, false), (items.FeverSlot.Active[0].ActiveSelf, items.GaugeSlot.Active[0].ActiveSelf, items.ShieldSlot.Active[0].ActiveSelf));

            song.Page.OnClickIngameItem(IngameItemSlot.Gauge);
            Assert.Equal(IngameItemSlot.Gauge, song.Page.selectedIngameItem);
            Assert.True(items.GaugeSlot.Selet!.ActiveSelf);
            Assert.False(items.FeverSlot.Selet!.ActiveSelf);
            Assert.False(items.GaugeSlot.Active[0].ActiveSelf);
            // The order is fever, gauge, shield. Gauge was just switched off and shield was off
            // from the start; a default of -1 would reveal a key that was never written.
            Assert.Equal([0, 1, 1], PatternPageFixture.Prefs.Select(k => Preferences.GetInt(k, -1)));

            // Another touch on the selected gauge flips it back on, while the touch on shield both
            // selects it and switches it on.
            song.Page.OnClickIngameItem(IngameItemSlot.Gauge);
            song.Page.OnClickIngameItem(IngameItemSlot.Shield);
            Assert.Equal([0, 0, 0], PatternPageFixture.Prefs.Select(k => Preferences.GetInt(k, -1)));
            // The item flags are the last play parameters, after the first eleven, and have the
            // opposite sense to the preferences: 0 is stored, true is passed on.
            Assert.Equal([true, true, true], song.Page.BuildPlayParams().Skip(11).Cast<bool>());
            // An item that was never upgraded shows level 00 but can still be used.
            Assert.Equal("Lv.00", items.ShieldSlot.Level!.Text);
        }
    }

    [Fact]
    public void Effectors_cycle_through_their_values_survive_hiding_and_start_afresh_at_the_next_visit()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            song.Open(PatternPageFixture.Slot(), 3);
            var page = song.Page;
            var fades = new List<KVBDefine.EFFECT_FADE>();
            // Five touches go once round the five fade values, so the last one is back at None,
            // where the page started.
            for (var i = 0; i < 5; i++)
            {
                page.OnClickEffector1();
                fades.Add(page.EffectFade);
            }
            Assert.Equal([KVBDefine.EFFECT_FADE.FadeIn, KVBDefine.EFFECT_FADE.FadeIn2, KVBDefine.EFFECT_FADE.FadeOut, KVBDefine.EFFECT_FADE.FadeOut2, KVBDefine.EFFECT_FADE.None], fades);
            var times = new List<KVBDefine.EFFECT_TIMELINE>();
            var blinks = new List<KVBDefine.EFFECT_BLINK>();
            // Direction and blink have four values each, so four touches bring both back to their
            // starting values, RL and None.
            for (var i = 0; i < 4; i++)
            {
                page.OnClickEffector2();
                times.Add(page.EffectTime);
                page.OnClickEffector3();
                blinks.Add(page.EffectBlink);
            }
            Assert.Equal([KVBDefine.EFFECT_TIMELINE.RR, KVBDefine.EFFECT_TIMELINE.LL, KVBDefine.EFFECT_TIMELINE.LR, KVBDefine.EFFECT_TIMELINE.RL], times);
            Assert.Equal([KVBDefine.EFFECT_BLINK.Blink, KVBDefine.EFFECT_BLINK.Blink2, KVBDefine.EFFECT_BLINK.Blind, KVBDefine.EFFECT_BLINK.None], blinks);

            // One touch past the full round leaves fade and direction away from their defaults, so
            // that keeping and resetting them can be told apart. The name shown is that of the
            // effector touched last.
            page.OnClickEffector1();
            page.OnClickEffector2();
            var effectors = View(song).SelectEffectorView;
            Assert.Equal(("icon_eff_fadein", "icon_eff_direction1", "Right to right"), (effectors.EffectFadeIcon!.SpriteName, effectors.EffectTimelineIcon!.SpriteName, effectors.EffectorName!.Text));

            rig.Back();
            // Going back only hides the page, so the choices are still there when it is opened for
            // a song again.
            song.Open(PatternPageFixture.Slot(), 3);
            Assert.Equal((KVBDefine.EFFECT_FADE.FadeIn, KVBDefine.EFFECT_TIMELINE.RR), (song.Page.EffectFade, song.Page.EffectTime));
            // Showing again names the fade effector.
            Assert.Equal(("Fade in", "Notes appear late"), (effectors.EffectorName.Text, effectors.EffectorDesc!.Text));

            // Leaving for the options scene and returning is a new visit, and the effectors go
            // back to their defaults. The page is looked up through the rig again instead of using
            // the variable held from before.
            rig.Menu.OpenMenuPage();
            rig.Menu.OpenScene(GameDefine.ENUM_SCENE_OPTION2, []);
            rig.Settle();
            rig.Target.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
            rig.Settle();
            Assert.Equal((KVBDefine.EFFECT_FADE.None, KVBDefine.EFFECT_TIMELINE.RL, KVBDefine.EFFECT_BLINK.None), (rig.Menu.selectPatternPage!.EffectFade, rig.Menu.selectPatternPage.EffectTime, rig.Menu.selectPatternPage.EffectBlink));
        }
    }

    [Fact]
    public void The_newest_eye_catch_wins()
    {
        var (rig, song) = Start();
        using (rig)
        using (song)
        {
            // The file layer is opened before the picture paths are asked for and closed again in
            // the finally block.
            Kvw.Files.NFL.Open<Kvw.Files.NFLU>();
            var first = PatternPageFixture.Slot();
            var second = PatternPageFixture.Slot(PatternPageFixture.EmptyDisc);
            var paths = new[] { first.DiscInfo!.FullEyecatchPathFull, second.DiscInfo!.FullEyecatchPathFull };
            Directory.CreateDirectory(Path.GetDirectoryName(paths[0])!);
            // The sizes serve two ends: 2048 pixels make the first picture slow to load, and a
            // width of 4 identifies the second one in the check below.
            File.WriteAllBytes(paths[0], Kvw.Game.Tests.files.Images.Png(2048, 2048));
            File.WriteAllBytes(paths[1], Kvw.Game.Tests.files.Images.Png(4, 4));
            try
            {
                // Two songs shown in one frame; the first picture is large, so it may well land after the second.
                rig.Menu.OpenSelectPatternPage(first, 3);
                song.Open(second, 3);
                rig.Until(() => QVA.PlayInfo!.FullEyecatchTexture != null, "the second eye-catch");
                // Leaves time for the slower first picture to finish, so that it would overwrite
                // the second here if a late result were still accepted.
                rig.Frames(10);
                Assert.Equal(4, QVA.PlayInfo!.FullEyecatchTexture!.Width);
                // The page must show the very texture kept in the play info, not another one
                // loaded from the same file.
                Assert.Same(QVA.PlayInfo.FullEyecatchTexture, song.Page.view.PatternInfoView.EyecatchImage!.MainTexture);
            }
            finally
            {
                // The pictures were written to the paths the game itself reads, so leaving them
                // would give later tests an eye-catch they do not expect.
                foreach (var path in paths)
                    File.Delete(path);
                Kvw.Files.NFL.Close();
            }
        }
    }
}
