/*
 * Checks the HUD without running a play. A rig builds it, Attach ties it to the play data and the
 * rules, and a test then writes figures into the rules and raises their events, or calls a HUD
 * method directly. The results are read from labels, bars, active flags and the engine's Info. The
 * view option and the input lock count are static, so tests that depend on them save and restore
 * the option or clear the count first.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Play;
using Kvw.Shell;
using S = Kvw.Play.IngameScene.INGAME_LOADING_STATE;

namespace Kvw.Game.Tests.play;

/// <summary>The HUD on its own: what the top frame shows for the rules' events, the loading lock, the field's rectangles and the cover.</summary>
[Collection(ShellCollection.Name)]
public sealed class Ingame2SceneConfigTests
{
    /// <summary>
    /// The label is the accuracy times 100 with one decimal and a percent sign: 0.12345 becomes
    /// 12.345 and shows as 12.3%. Zero and one keep their decimal too.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99.9%")]
    [InlineData(1f, "100.0%")]
    [InlineData(0f, "0.0%")]
    [InlineData(0.12345f, "12.3%")]
    public void Accuracy_shows_as_a_percentage_with_one_decimal(float accuracy, string text)
    {
        using var rig = new Ingame2HudRig();
        rig.Attach();
        // The figure has to be in place before the events are raised, because the handlers read
        // the play data at that moment.
        rig.Rules.CurrentPlayData.Accuracy = accuracy;
        rig.RaiseAll();
        Assert.Equal(text, rig.Top.Rate!.Text);
    }

    /// <summary>
    /// A glyph missing from the font texture would force a rebuild in the middle of a play. The
    /// test first proves that the digits, the point and the percent sign are there, then counts
    /// rebuilds while the numbers grow from one digit to seven.
    /// </summary>
    [Fact]
    public void The_numbers_have_every_glyph_from_the_start_so_a_play_whose_numbers_grow_draws_none_and_the_bar_starts_empty()
    {
        using var rig = new Ingame2HudRig();
        rig.Attach();
        rig.Host.RunFrame();
        var top = rig.Top;
        Assert.Equal(("0", "0", "0.0%"), (top.Score!.Text, top.MaxCombo!.Text, top.Rate!.Text));
        Assert.Equal((0f, false), (top.Fever!.Value, top.FeverFx!.ActiveSelf));
        foreach (var (label, characters) in new[] { (top.Score, "0123456789"), (top.MaxCombo, "0123456789"), (top.Rate, "0123456789.%") })
        {
            // Glyphs are looked up per font size, so each label is asked at its own size.
            foreach (var c in characters)
                Assert.True(label.DrawFont!.GetCharacterInfo(c, out _, label.FontSize), label.Owner.Name + " has no '" + c + "' at " + label.FontSize);
        }
        var font = top.Score.DrawFont!;
        var rebuilt = 0;
        // The counter is attached after the first frame and the glyph checks, so it counts just
        // the rebuilds caused by the larger numbers.
        font.TextureRebuilt += () => rebuilt++;
        rig.Rules.CurrentPlayData.PlainScore = 9876543;
        rig.Rules.CurrentPlayData.MaxCombo = 1234;
        rig.Rules.CurrentPlayData.Accuracy = 0.987f;
        rig.RaiseAll();
        rig.Host.RunFrame();
        Assert.Equal(("9876543", "1234", "98.7%"), (top.Score.Text, top.MaxCombo.Text, top.Rate.Text));
        Assert.Equal(0, rebuilt);
    }

    /// <summary>
    /// The bar takes life over 100, compared to five decimals. At 99.999 it stands at 0.99999 and
    /// looks full, yet the effect must stay off, so the full test cannot be made on a rounded
    /// ratio.
    /// </summary>
    [Theory]
    [InlineData(100f, true, 1f)]
    [InlineData(99.999f, false, 0.99999f)]
    [InlineData(50f, false, 0.5f)]
    public void Life_is_full_only_at_exactly_its_maximum_and_the_bar_takes_the_ratio(float life, bool full, float bar)
    {
        using var rig = new Ingame2HudRig();
        rig.Attach();
        rig.Rules.CurrentPlayData.LifeGauge = life;
        rig.Rules.CurrentPlayData.PlainScore = 1234567;
        rig.Rules.CurrentPlayData.MaxCombo = 89;
        rig.RaiseAll();
        Assert.Equal(full, rig.Top.LifeMaxFx!.ActiveSelf);
        Assert.Equal(bar, rig.Top.Life!.Value, 5);
        Assert.Equal(("1234567", "89"), (rig.Top.Score!.Text, rig.Top.MaxCombo!.Text));
    }

    /// <summary>
    /// Walks the button through full, on, full again and off. The full event is raised with both
    /// values of its flag, and the button opens either way.
    /// </summary>
    [Fact]
    public void The_fever_button_can_be_touched_only_while_the_gauge_is_full_and_a_missing_effect_is_skipped()
    {
        using var rig = new Ingame2HudRig();
        rig.Attach();
        var fever = rig.Get<KVWProgram.OnEventFeverStateCallback>("OnEventFeverFull")!;
        fever(rig.Rules, false);
        Assert.True(rig.Top.FeverButtonCollider!.IsEnabled);
        // The button has a flag of its own besides the collider component's, and both must be
        // raised for a touch to arrive.
        Assert.True(rig.Top.FeverButtonCollider.GetComponent<Collider>()!.Enabled);
        Assert.True(rig.Top.FeverFx!.ActiveSelf);
        rig.Get<KVWProgram.OnEventFeverOnCallback>("OnEventFeverOn")!(rig.Rules, 500);
        Assert.False(rig.Top.FeverButtonCollider.IsEnabled);
        Assert.False(rig.Top.FeverFx.ActiveSelf);

        // With the effect reference gone, the handlers still have to reach the line that switches
        // the collider.
        rig.Top.FeverFx = null;
        fever(rig.Rules, true);
        Assert.True(rig.Top.FeverButtonCollider.IsEnabled);
        rig.Get<KVWProgram.OnEventFeverStateCallback>("OnEventFeverOff")!(rig.Rules, true);
        Assert.False(rig.Top.FeverButtonCollider.IsEnabled);
        rig.Rules.FeverGauge = 0.25f;
        rig.RaiseAll();
        Assert.Equal(0.25f, rig.Top.Fever!.Value);
    }

    [Fact]
    public void The_hud_listens_to_nine_events_and_its_close_lets_go_of_all_of_them_and_of_the_play()
    {
        using var rig = new Ingame2HudRig();
        rig.Attach();
        Assert.Equal(9, rig.Subscribed());
        Assert.Same(rig.Hud, rig.Data.UIEventCallback);
        // Shield and lucky are not shown: the rules' own listeners are the only ones.
        Assert.Null(rig.Get<KVWProgram.OnEventCallback>("OnBreakShield"));

        // OnClose is not public, hence the reflection. Renaming it makes GetMethod return null,
        // and the test then fails here rather than at an assertion.
        rig.Hud.GetType().GetMethod("OnClose", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(rig.Hud, null);
        Assert.Equal(0, rig.Subscribed());
        Assert.Null(rig.Data.UIEventCallback);
        Assert.Null(rig.Hud.LD);
        // With the callback cleared, a later size change of the field no longer reaches the closed
        // HUD.
        Assert.Null(rig.Hud.gameRect!.OnDimensionsChanged);
    }

    /// <summary>
    /// The HUD holds at most one count of the shared input lock and remembers it in loadingLock, so
    /// repeated loading reports do not pile up.
    /// </summary>
    [Fact]
    public void Input_is_locked_once_from_the_first_loading_report_until_playing_and_a_close_before_play_gives_the_lock_back()
    {
        using var rig = new Ingame2HudRig();
        // The count is static, so it is cleared for the numbers below to start from zero.
        InternalSceneLocker.ClearLockInput();
        var counts = new List<int>();
        foreach (var state in new[] { S.Download, S.Loading, S.LoadFinish, S.Done, S.Playing, S.Restart, S.Loading })
        {
            rig.Hud.OnChangeLoadingState(S.None, state);
            counts.Add(InternalSceneLocker.LockInputCount);
        }
        // Download takes the lock, the next three reports leave it at 1, Playing returns it,
        // Restart takes it again, and the last Loading adds nothing.
        Assert.Equal([1, 1, 1, 1, 0, 1, 1], counts);

        // The loop ended in Loading with one count held, which is the case of a play left before
        // it starts.
        rig.Hud.GetType().GetMethod("OnClose", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(rig.Hud, null);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.False(rig.Hud.loadingLock);
    }

    [Fact]
    public void The_cover_shows_only_above_zero_with_the_ratio_as_its_alpha()
    {
        using var rig = new Ingame2HudRig();
        var view = rig.Hud.view;
        var black = view.Black!;
        view.ApplyFadeOut(0.5f);
        Assert.Equal((true, 0.5f), (black.Owner.ActiveSelf, black.Alpha));
        // Further positive ratios switch nothing: a cover hidden meanwhile stays hidden.
        black.Owner.SetActive(false);
        view.ApplyFadeOut(0.75f);
        Assert.Equal((false, 0.75f), (black.Owner.ActiveSelf, black.Alpha));
        // Zero hides the cover and also arms it again: the next positive ratio, 0.25, switches the
        // object on, which 0.75 did not do after 0.5.
        view.ApplyFadeOut(0f);
        view.ApplyFadeOut(0.25f);
        Assert.Equal((true, 0.25f), (black.Owner.ActiveSelf, black.Alpha));
        view.ApplyFadeOut(0f);
        Assert.False(black.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "TopFrame")]
    [InlineData(1, "TopFrameSide")]
    // No third layout: the default one stays and hears the rules.
    [InlineData(2, "TopFrame")]
    public void The_view_type_picks_its_layout_whose_top_frame_then_hears_the_rules(int viewType, string frame)
    {
        // The option is shared static state, so it is set before Attach chooses the layout and put
        // back in the finally block.
        var saved = MyInfo.OPTION_INSTANCE.IngameViewType;
        MyInfo.OPTION_INSTANCE.IngameViewType = viewType;
        using var rig = new Ingame2HudRig();
        try
        {
            rig.Attach();
            var top = rig.Hud.topFrame!;
            Assert.Equal(frame, top.Owner.Name);
            Assert.True(top.Owner.ActiveSelf);
            // The layouts exist side by side, so the ones not chosen must have their top frames
            // switched off.
            Assert.Equal(1, rig.Hud.viewSetList.Count(v => v.topFrame!.Owner.ActiveSelf));
            rig.Rules.CurrentPlayData.PlainScore = 4321;
            rig.RaiseAll();
            Assert.Equal("4321", top.view.Score!.Text);
        }
        finally
        {
            MyInfo.OPTION_INSTANCE.IngameViewType = saved;
        }
    }

    /// <summary>
    /// Worked on a 1280 x 720 reference: the field spans 26 to 1254 across and 147.5 to 680.5 down,
    /// so it is 533 high. A padding of 40 moves the top and bottom by 40 / 533 = 0.0750469, not 40
    /// / 720: 0.2048611 becomes 0.2799080 and 0.9451389 becomes 0.8700919. Left and right stay.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0203125f, 0.2048611f, 0.9796875f, 0.9451389f)]
    // The padding moves both edges in by the offset over the rectangle's height.
    [InlineData(40, 0.0203125f, 0.2799080f, 0.9796875f, 0.8700919f)]
    public void The_play_and_background_rectangles_reach_the_engine_as_fractions_of_the_reference(int padding, float left, float top, float right, float bottom)
    {
        var saved = MyInfo.OPTION_INSTANCE.IngameViewType;
        MyInfo.OPTION_INSTANCE.IngameViewType = 0;
        using var rig = new Ingame2HudRig();
        try
        {
            // Padding and the background flag are set first, because the rectangles are already in
            // the engine's Info when Attach returns.
            rig.Hud.gameRectPaddingOffset = padding;
            rig.Hud.fullBga = true;
            rig.Attach();
            var info = rig.Engine.Info;
            Assert.True(info.FULL_BGA);
            Assert.Equal(left, info.GAME_RECT_LEFT, 6);
            Assert.Equal(top, info.GAME_RECT_TOP, 6);
            Assert.Equal(right, info.GAME_RECT_RIGHT, 6);
            Assert.Equal(bottom, info.GAME_RECT_BOTTOM, 6);
            // The background: 1280 x 576 centred 36 below the middle, never padded.
            Assert.Equal((0f, 0.15f, 1f, 0.95f), (info.BG_RECT_LEFT, info.BG_RECT_TOP, info.BG_RECT_RIGHT, info.BG_RECT_BOTTOM));
        }
        finally
        {
            MyInfo.OPTION_INSTANCE.IngameViewType = saved;
        }
    }

    [Fact]
    public void A_size_change_places_the_field_again_and_starts_the_top_frame_from_zero_while_a_reference_without_size_keeps_the_values()
    {
        using var rig = new Ingame2HudRig();
        using var log = new LogCapture();
        rig.Attach();
        // A score other than zero has to be on show first, or the reset below could not be told
        // from the starting state.
        rig.Rules.CurrentPlayData.PlainScore = 55;
        rig.RaiseAll();
        var info = rig.Engine.Info;
        var before = info.GAME_RECT_BOTTOM;

        rig.Hud.gameRect!.Height = 433;
        // The rules still hold 55. The label reads 0 because the top frame was started afresh and
        // no event has been raised since.
        Assert.Equal("0", rig.Hud.topFrame!.view.Score!.Text);
        Assert.True(info.GAME_RECT_BOTTOM < before);

        var placed = (info.GAME_RECT_LEFT, info.GAME_RECT_TOP, info.GAME_RECT_RIGHT, info.GAME_RECT_BOTTOM);
        // A width of zero cannot serve as the divisor of a fraction. The four values therefore
        // stay as last placed, even when the screen's width changes afterwards, and a warning
        // names the rectangle.
        rig.Hud.ratioFullReal!.Width = 0;
        rig.Hud.screenRect!.Width = 1000;
        Assert.Equal(placed, (info.GAME_RECT_LEFT, info.GAME_RECT_TOP, info.GAME_RECT_RIGHT, info.GAME_RECT_BOTTOM));
        Assert.True(log.Contains(LogLevel.Warning, "RatioFullReal"));
    }
}
