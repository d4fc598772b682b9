/*
 * Checks what a song's slot shows for each state of ownership, installation, sale and record, and
 * how the pattern header writes score and stars. The slot tests start a rig and read the view of
 * the cell that shows the song, changing the page's mode, filter or cover request in between. The
 * header tests need no slot: one calls the score formatter directly, the other fills a hand-built
 * view from a model of the started page.
 */
using Kvw.Shell;
using Vantor.Foundation;
using Kvw.Game.Tests.shell;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class SongSlotTests
{
    /// <summary>
    /// The songs differ in one respect each: 1 is for sale and not owned, 2 is owned without files,
    /// 3 has two graded patterns and one without a record, 4 has its only record on signature 0,
    /// and 5 has no product row.
    /// </summary>
    private static SongPageRig Rig() => new(
        new SongSpec(1, "Locked") { Cost = 45 },
        new SongSpec(2, "Owned") { Owned = true },
        new SongSpec(3, "Graded") { Owned = true, Installed = true, Patterns = [(3, 1, 3), (3, 2, 5), (4, 2, 6)], Records = [(3, 2, 5, 900_000), (4, 2, 2, 500)] },
        new SongSpec(4, "Easy only") { Owned = true, Installed = true, Records = [(3, 0, 5, 1)], Patterns = [(3, 0, 1)] },
        new SongSpec(5, "Unsold") { Product = false });

    /// <summary>
    /// Reads the object's own flag, not whether its parents are shown. The download test relies on
    /// this: it expects song 2's Lock to be off while the black_Window beneath it is on.
    /// </summary>
    private static bool On(SceneObject? o) => o!.ActiveSelf;

    [Fact]
    public void Play_mode_locks_and_prices_what_is_not_playable_and_grades_only_a_recorded_harder_pattern()
    {
        using var rig = Rig();
        rig.Start();

        var locked = rig.Slot(1).view;
        Assert.Equal((true, false), (On(locked.Lock), On(locked.DownLoadIcon)));
        Assert.Equal("45 [86D056FF]Vex[-]", locked.VexPoint!.Text);
        // Song 5 has no product, so there is no cost to print, although its spec carries the
        // default of 30.
        Assert.Equal(string.Empty, rig.Slot(5).view.VexPoint!.Text);

        var owned = rig.Slot(2).view;
        // An owned song without files is still locked in play mode; the download icon and the
        // missing price tell it from one that must be bought.
        Assert.Equal((true, true, string.Empty), (On(owned.Lock), On(owned.DownLoadIcon), owned.VexPoint!.Text));
        Assert.False(On(owned.ClearRecordRoot));

        var graded = rig.Slot(3).view;
        Assert.Equal((false, false), (On(graded.Lock), On(graded.DownLoadIcon)));
        Assert.True(On(graded.ClearRecordRoot));
        Assert.Equal([true, true, false], graded.ClearRecordList.Select(b => b.Rank!.Owner.ActiveSelf));
        Assert.Equal(["rank_S", "rank_C"], graded.ClearRecordList.Take(2).Select(b => b.Rank!.SpriteName));

        // A record of signature 0 does not count as cleared.
        Assert.False(On(rig.Slot(4).view.ClearRecordRoot));
        Assert.False(On(graded.Lock!.Transform.Find("black_Window")!.Owner));
    }

    [Fact]
    public void Download_and_advert_modes_show_their_marks_and_the_overlay()
    {
        using var rig = Rig();
        rig.Start();
        rig.Page.SetSlotMode(SelectPlaySongPage.SlotMode.Download, true);

        var owned = rig.Slot(2).view;
        // Download mode turns the lock round: song 2 can be fetched, so it is open with an empty
        // tick box, while installed song 3 and unowned song 1 are locked below.
        Assert.Equal((false, true, true, false), (On(owned.Lock), On(owned.DownLoadIcon), On(owned.CheckBoxBG), On(owned.Check)));
        Assert.True(On(owned.Lock!.Transform.Find("black_Window")!.Owner));
        Assert.True(On(rig.Slot(3).view.Lock));
        Assert.True(On(rig.Slot(1).view.Lock));
        Assert.Equal(string.Empty, rig.Slot(1).view.VexPoint!.Text);

        // The advert list has to be in place before the filter is clicked, because the filter
        // builds its page from it.
        CGameSystem.Instance.adSongList = [1, 2];
        rig.Page.OnClickFilter(SelectPlaySongPage.Filter.AdMusic);
        var ad = rig.Slot(1).view;
        Assert.Equal((true, false, false), (On(ad.Ad), On(ad.Free), On(ad.Lock)));
        CGameSystem.Instance.adTicket = new global::Web.AdTicket { HasTicket = true };
        // The ticket is plain data, so the grid is redrawn before the same view is read again; the
        // mark then changes from Ad to Free.
        rig.Page.view.InvalidPlaySongGridView();
        Assert.Equal((false, true), (On(ad.Ad), On(ad.Free)));
    }

    [Fact]
    public void A_cover_is_asked_for_once_per_song_and_a_late_answer_for_an_older_request_is_dropped()
    {
        using var rig = Rig();
        rig.Start();
        var view = rig.Slot(1).view;
        // The handle numbers the cover requests: applying the same song again keeps it, and
        // another song raises it by exactly one.
        var handle = view.AsyncHandle;

        view.ApplyDiscInfo(rig.Model(1));
        Assert.Equal(handle, view.AsyncHandle);

        view.ApplyDiscInfo(rig.Model(2));
        Assert.Equal(handle + 1, view.AsyncHandle);
        view.CancelAsyncOperations();
        // These frames give the cancelled request time to answer; the cover must stay disabled if
        // it does.
        rig.Main.Frames(5);
        Assert.False(view.Eyecatch!.Enabled);
    }

    /// <summary>
    /// Grey zeros fill the score up to seven digits: 12345 has five, so two are added, and 0 gets
    /// six. From seven digits on the grey part is empty and the number is not cut.
    /// </summary>
    [Theory]
    [InlineData(12345u, "[5E5D5DFF]00[-][EF5C04FF]12345[-]")]
    [InlineData(0u, "[5E5D5DFF]000000[-][EF5C04FF]0[-]")]
    [InlineData(9999999u, "[5E5D5DFF][-][EF5C04FF]9999999[-]")]
    [InlineData(123456789u, "[5E5D5DFF][-][EF5C04FF]123456789[-]")]
    public void The_pattern_header_pads_the_score_to_seven_places_in_grey(uint score, string text) =>
        Assert.Equal(text, PatternInfoView.ScoreText(score));

    [Theory]
    [InlineData(3, 1, 3, 1f, 1f, 0f)]
    [InlineData(5, 2, 8, 1f, 0f, 0.9296875f)]
    public void The_pattern_header_shows_the_stars_of_the_difficulty_in_the_line_colour(int line, int signature, int stars, float r, float g, float b)
    {
        using var rig = new SongPageRig(new SongSpec(3, "Graded") { Owned = true, Installed = true, Patterns = [(3, 1, 3), (5, 2, 8)], Records = [(5, 2, 4, 12345)] });
        rig.Start();
        var view = new PatternInfoView
        {
            Star = [.. Enumerable.Range(0, 10).Select(i => new SceneObject("star" + i).AddComponent<WidgetSprite>())],
            SongName = new SceneObject("name").AddComponent<WidgetLabel>(),
            RecordScore = new SceneObject("score").AddComponent<WidgetLabel>(),
        };
        view.ApplyPlaySongSlotModel(rig.Model(3), line, signature);

        Assert.Equal(stars, view.Star.Count(s => s.Owner.ActiveSelf));
        Assert.All(view.Star, s => Assert.Equal(new Color(r, g, b, 1f), s.Color));
        Assert.Equal("Graded", view.SongName.Text);
        // A pattern without a record reads as a score of 0.
        Assert.Equal(line == 5 ? "[5E5D5DFF]00[-][EF5C04FF]12345[-]" : "[5E5D5DFF]000000[-][EF5C04FF]0[-]", view.RecordScore.Text);
    }
}
