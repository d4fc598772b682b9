/*
 * Opens the rank page in the running result scene with a ranking of a chosen size and reads back
 * its rows, own entry and clock. Open does the whole way in, from the peers to the tap on the rank
 * button, and returns once the entries have arrived. Rows then turns the recycled row pool into a
 * list in screen order, which the tests compare with the expected ranks.
 */
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Play;

namespace Kvw.Game.Tests.play.result;

/// <summary>The song's monthly ranking after a play: its rows, the own-rank jump and the reset clock.</summary>
[Collection(ShellCollection.Name)]
public sealed class Result2RankPageTests
{
    /// <summary>
    /// The ranking must be in place before the tap, because the page requests it on opening. A
    /// myRank of 0 means that the player has no entry.
    /// </summary>
    private static Result2RankPage Open(ResultRig rig, int players, int myRank)
    {
        rig.StartPeers();
        rig.Ranking(players, myRank);
        rig.Start();
        rig.UntilResult();
        rig.Tap(380f, -300f);
        var page = rig.Config.rankPage!;
        // Does not wait for MyScore, which stays null for an unranked player. At least one entry
        // is required, so an empty ranking would never get past this wait.
        rig.Until(() => !page.rankViewProcessor!.WaitNetworkProcess() && page.rankViewProcessor.GetDataList().Count > 0, "ranking");
        rig.Frames(2);
        return page;
    }

    /// <summary>The rank each row of the pool shows, by its real index, top first; 0 for a row without an entry.</summary>
    private static List<(int Real, int Rank)> Rows(Result2RankPage page)
    {
        // Real indexes fall towards the bottom of the list, so sorting them in descending order
        // puts the top row first. An active slot the grid does not know makes the lookup throw.
        var grid = page.view.RankSlotGrid!;
        return page.view.slotList
            .Where(s => s.Owner.ActiveSelf)
            .Select(s => (grid.RealIndexOf(s.Transform)!.Value, s.GetData()?.Score?.Rank ?? 0))
            .OrderByDescending(r => r.Item1)
            .ToList();
    }

    [Fact]
    public void The_ranking_shows_rank_one_apart_the_rest_in_a_pool_one_taller_than_the_window_and_the_players_entry()
    {
        using var rig = new ResultRig();
        var page = Open(rig, players: 30, myRank: 14);
        var v = page.view;
        // 300 high over rows of 60: five rows, and one more.
        Assert.Equal(["0", "1", "2", "3", "4", "5"], v.slotList.Select((s, i) => RankSlot.NameOf(i)));
        Assert.Equal(6, v.slotList.Count);
        Assert.Equal("1", v.TopRankSlotView.Rank!.Text);
        Assert.Equal("999,000", v.TopRankSlotView.Score!.Text);
        // Only the five rows inside the window are compared; the sixth slot is the spare one.
        Assert.Equal([2, 3, 4, 5, 6], Rows(page).Take(5).Select(r => r.Rank));
        Assert.Equal(("Seven Lights", "Ostra", "3 Line"), (v.SongName!.Text, v.ComposerName!.Text, v.Line!.Text));
        Assert.True(v.RankRoot!.ActiveSelf);
        Assert.False(v.OutOfRank!.ActiveSelf);
        // The scores drop by 1,000 a rank: 999,000 for rank 1, so 986,000 for rank 14.
        Assert.Equal(("14", "986,000"), (v.Rank!.Text, v.Score!.Text));
        // A Line of 0 reads "4 Line" here, while the clear page gives it icon_2Lines, so the two
        // mappings are not interchangeable.
        Assert.Equal(("2 Line", "3 Line", "4 Line", "4 Line"), (Result2RankPageView.LineText(3), Result2RankPageView.LineText(4), Result2RankPageView.LineText(5), Result2RankPageView.LineText(0)));

        // The jump puts the player's rank two below the top of the list: position 12 at real index 0.
        rig.Tap(200f, -320f);
        rig.Frames(2);
        // Rank 1 has its own slot, so list position 0 holds rank 2 and rank 14 sits at position 14
        // - 2 = 12.
        Assert.Equal(12, page.offset);
        Assert.Equal((0, 14), Rows(page).First(r => r.Real == 0));
    }

    [Fact]
    public void A_player_outside_the_ranking_is_shown_unranked_and_the_jump_does_nothing()
    {
        using var rig = new ResultRig();
        var page = Open(rig, players: 3, myRank: 0);
        var v = page.view;
        Assert.True(v.OutOfRank!.ActiveSelf);
        Assert.False(v.RankRoot!.ActiveSelf);
        Assert.Null(page.rankViewProcessor!.MyScore);
        // Fewer entries than rows: ranks 2 and 3 in the list, no scrolling.
        Assert.Equal([2, 3], Rows(page).Where(r => r.Rank > 0).Select(r => r.Rank));
        // Rank 1 stands apart and leaves two entries for six slots, so dragging is switched off on
        // every slot.
        Assert.All(v.slotList, s => Assert.False(s.GetComponent<WidgetDragScrollView>()!.Enabled));
        rig.Tap(200f, -320f);
        Assert.Equal(0, page.offset);
    }

    [Fact]
    public void The_reset_clock_counts_to_the_next_months_first_day_and_is_rewritten_every_minute_while_shown()
    {
        using var rig = new ResultRig();
        var clock = rig.Host.Clock;
        // Sets the clock to half an hour before the month ends, less the time already elapsed.
        clock.UtcStart = new DateTimeOffset(2026, 12, 31, 23, 30, 0, TimeSpan.Zero).AddSeconds(-clock.RealElapsed);
        var page = Open(rig, players: 3, myRank: 1);
        // Opening the page uses up some clock time, so the expected minutes are worked out from
        // the present time and not fixed at 30.
        var shownAt = clock.UtcNow;
        var left = Result2RankPageView.TimeToReset(shownAt.UtcDateTime);
        Assert.Equal("December, 2026", page.view.CurrentMonth!.Text);
        Assert.Equal($"Reset in 0d 0h {left.Minutes}m", page.view.LeftTime!.Text);
        Assert.Equal(new TimeSpan(0, 0, 30, 0), Result2RankPageView.TimeToReset(new DateTime(2026, 12, 31, 23, 30, 0)));
        // At the very start of a month the count runs to the next one, giving February's 28 days
        // and not zero.
        Assert.Equal(new TimeSpan(28, 0, 0, 0), Result2RankPageView.TimeToReset(new DateTime(2027, 2, 1, 0, 0, 0)));

        var text = page.view.LeftTime.Text;
        // One second past the interval, so that a rewrite is sure to fall inside the run.
        rig.Host.RunFor(Result2RankPage.ClockSeconds + 1);
        Assert.NotEqual(text, page.view.LeftTime.Text);
        rig.Back();
        Assert.False(page.IsShow());
        // Taken again after closing, since the earlier text has been replaced. Three more
        // intervals must then leave it alone.
        text = page.view.LeftTime.Text;
        rig.Host.RunFor(Result2RankPage.ClockSeconds * 3);
        Assert.Equal(text, page.view.LeftTime.Text);
    }
}
