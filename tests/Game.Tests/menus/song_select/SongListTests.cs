/*
 * Checks how the song page sorts and filters its songs, cuts them into pages of nine and moves
 * between those pages. Each test builds a SongPageRig from SongSpec records, starts it and reads
 * the result from rig.PageIds, which holds one id array per page. After assigning conditionSet,
 * songNameSortOrderAsc or selectedMusicId directly, a test calls UpdateSongList to rebuild the
 * list; OnClickFilter rebuilds it by itself and returns to page 0.
 */
using Kvw.Game.Tests.shell;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using static Kvw.Menus.MusicFilterAttributeType;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class SongListTests
{
    /// <summary>
    /// Numbers are padded to two digits so that name order equals id order; unpadded, "Song 10"
    /// would sort before "Song 2" and the page positions worked out from ids would be wrong.
    /// </summary>
    private static SongSpec[] Numbered(int n) =>
        [.. Enumerable.Range(1, n).Select(i => new SongSpec(7000 + i, "Song " + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)) { Owned = true, Installed = true })];

    [Fact]
    public void Nineteen_songs_make_pages_of_nine_nine_and_one_with_a_dot_each_and_the_first_page_centred()
    {
        using var rig = new SongPageRig(Numbered(19));
        rig.Start();

        var page = rig.Page;
        Assert.Equal([9, 9, 1], rig.PageIds.Select(p => p.Length));
        // Integer division gives the page: songs 0 to 8 are on page 0, 9 to 17 on page 1, and 18
        // on page 2.
        Assert.Equal(Enumerable.Range(0, 19).Select(i => i / 9), page.Pages.SelectMany(p => p.SlotDataList).Select(m => m.PageIndex));
        var dots = page.playSongNaviGrid!.ToArray();
        Assert.Equal([0, 1, 2], dots.Select(d => d.data!.Value));
        Assert.Equal([true, false, false], dots.Select(d => d.view.On!.ActiveSelf));
        Assert.Equal(0, page.currentPage);
        Assert.Same(page.Pages[0], page.currentPageModel);

        // A page of one shows its first slot only.
        page.SetPlaySongPage(2, false);
        rig.Main.Frames(30);
        var cell = rig.Cell(2)!;
        Assert.Equal([true, false, false, false, false, false, false, false, false], cell.slotList.Select(s => s.Owner.ActiveSelf));
        Assert.Equal([false, false, true], dots.Select(d => d.view.On!.ActiveSelf));
    }

    [Fact]
    public void Free_songs_sort_before_new_products_before_the_rest_four_lines_first_then_names_then_ids()
    {
        (int, int, int)[] four = [(3, 1, 3), (5, 1, 3)];
        using var rig = new SongPageRig(
            new SongSpec(1, "Beta") { Owned = true },
            new SongSpec(2, "alpha") { Owned = true },
            new SongSpec(3, "Zed") { Free = true },
            new SongSpec(4, "Mid") { New = true },
            new SongSpec(5, "Mid") { New = true },
            new SongSpec(6, "Yak") { Owned = true, Patterns = four },
            new SongSpec(7, "Apple") { Product = false });
        rig.Start();

        // Song 3 is free; 4 and 5 are new and share a name, so the id decides; 6 leads the rest
        // through its patterns despite being called Yak. Then alpha, Apple, Beta: case is ignored,
        // as an ordinal sort would put alpha last. Song 7 has no product and still sorts among the
        // rest.
        Assert.Equal([3, 4, 5, 6, 2, 7, 1], rig.PageIds[0]);
        Assert.Null(rig.Model(7).ProductInfo);

        // Descending names act only on the song list filter.
        rig.Page.songNameSortOrderAsc = false;
        rig.Page.UpdateSongList(false);
        // Only the names within a group turn round: 2, 7, 1 becomes 1, 7, 2. The groups keep their
        // places, and the two songs called Mid stay in id order.
        Assert.Equal([3, 4, 5, 6, 1, 7, 2], rig.PageIds[0]);
        rig.Page.OnClickFilter(SelectPlaySongPage.Filter.All);
        // The flag is still false here, yet the All filter lists names ascending.
        Assert.Equal([3, 4, 5, 6, 2, 7, 1], rig.PageIds[0]);
    }

    public static TheoryData<MusicFilterAttributeType[], int[], int[], int[]> Conditions => new()
    {
        // purchase kinds, lines, difficulties → listed songs (1 free, 2 owned, 3 locked, 4 owned and free)
        { [FREE], [3], [3], [1, 4] },
        { [PURCHASED], [3], [3], [2] },
        { [NOT_PURCHASED], [3], [3], [3] },
        { [FREE, PURCHASED, NOT_PURCHASED], [4], [3], [1, 2, 4] },
        { [FREE, PURCHASED, NOT_PURCHASED], [3, 4], [7], [3] },
        { [PURCHASED, NOT_PURCHASED], [5], [8], [] },
        { [PURCHASED], [5], [9], [2] },
        { [], [3], [3], [] },
        { [FREE, PURCHASED, NOT_PURCHASED], [], [3], [] },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void The_song_list_filter_lists_songs_of_a_chosen_purchase_kind_with_a_pattern_of_a_chosen_line_and_difficulty(
        MusicFilterAttributeType[] kinds, int[] lines, int[] levels, int[] expected)
    {
        using var rig = new SongPageRig(
            new SongSpec(1, "A") { Free = true },
            new SongSpec(2, "B") { Owned = true, Patterns = [(3, 1, 3), (4, 1, 3), (5, 1, 9)] },
            new SongSpec(3, "C") { Patterns = [(3, 1, 3), (4, 2, 7)] },
            new SongSpec(4, "D") { Free = true, Owned = true });
        rig.Start();
        var set = kinds.Select(k => new MusicFilterAttributeCondition(k, 0))
            .Concat(lines.Select(l => new MusicFilterAttributeCondition(LINE, l)))
            .Concat(levels.Select(d => new MusicFilterAttributeCondition(DIFFICULTY, d))).ToList();

        rig.Page.conditionSet = set;
        rig.Page.UpdateSongList(false);

        Assert.Equal(expected.Order(), rig.PageIds.SelectMany(p => p).Order());
        // An empty result must also drop the current page model, not keep the one from the earlier
        // list.
        if (expected.Length == 0)
            Assert.Null(rig.Page.currentPageModel);
    }

    [Fact]
    public void Filters_choose_their_songs_and_lines_and_a_change_returns_to_page_zero()
    {
        var songs = Numbered(20).ToList();
        songs[0] = songs[0] with { Patterns = [(3, 1, 3), (5, 1, 4)] };
        songs[1] = songs[1] with { Owned = false, Free = false };
        using var rig = new SongPageRig([.. songs]);
        CGameSystem.Instance.adSongList = [7002, 7003, 999];
        rig.Start();
        var page = rig.Page;
        // Moves off page 0 and selects a song first, so that the reset to (0, 0) after the filter
        // change can be seen.
        page.SetPlaySongPage(2, false);
        page.selectedMusicId = 7005;

        page.OnClickFilter(SelectPlaySongPage.Filter.BetaTest4Line);
        Assert.Equal([[7001]], rig.PageIds);
        Assert.Equal([3, 5], rig.Model(7001).ActiveSongLineList);
        Assert.Equal(SelectPlaySongPage.Filter.BetaTest4Line, GameStateManager.Instance.GetState<LastSelectedFilterState>()!.SelectedFilter);
        Assert.Equal((0, 0), (page.currentPage, page.selectedMusicId));

        page.OnClickFilter(SelectPlaySongPage.Filter.MySong);
        Assert.DoesNotContain(7002, rig.PageIds.SelectMany(p => p));
        // Twenty songs less 7002, which is neither owned nor free.
        Assert.Equal(19, rig.PageIds.Sum(p => p.Length));

        // Unknown ids are skipped; four lines are never offered for an advert song.
        page.OnClickFilter(SelectPlaySongPage.Filter.AdMusic);
        Assert.Equal([[7002, 7003]], rig.PageIds);
        Assert.Equal(SelectPlaySongPage.SlotMode.AdMusic, page.slotMode);
        // The advert filter changes slotMode but leaves the stored mode at Play.
        Assert.Equal(SelectPlaySongPage.SlotMode.Play, page.storedSlotMode);
    }

    [Fact]
    public void A_long_press_moves_after_half_a_second_again_after_three_tenths_then_every_fifth_until_the_last_page()
    {
        using var rig = new SongPageRig(Numbered(50));
        rig.Start();
        var page = rig.Page;
        var pages = new List<(int frame, int page)>();
        page.OnLongClickNextPlaySlotSongGroup();
        // Two seconds of frames run well past the last move at 1.4 s, so a step beyond the final
        // page would show up.
        for (var f = 1; f <= 120; f++)
        {
            rig.Main.Frames();
            if (pages.Count == 0 || pages[^1].page != page.currentPage)
                pages.Add((f, page.currentPage));
        }
        page.OnReleaseNextPlaySlotSongGroup();

        // 60 frames a second: 0.5 s, 0.8 s, 1.0 s, 1.2 s, 1.4 s; six pages, so it stops at page 5.
        Assert.Equal([1, 2, 3, 4, 5], pages.Skip(pages[0].page == 0 ? 1 : 0).Select(p => p.page));
        var frames = pages.Where(p => p.page > 0).Select(p => p.frame).ToArray();
        // At 60 frames a second the waits are 30, 18 and 12 frames; each range allows one frame
        // more for rounding.
        Assert.InRange(frames[0], 30, 31);
        Assert.InRange(frames[1] - frames[0], 18, 19);
        Assert.InRange(frames[2] - frames[1], 12, 13);
        Assert.Equal(5, page.currentPage);
    }

    [Fact]
    public void A_song_brought_into_view_centres_its_page()
    {
        using var rig = new SongPageRig(Numbered(30));
        rig.Start();
        rig.Page.selectedMusicId = 7022;
        rig.Page.UpdateSongList(false);
        // Song 7022 is at index 21, and 21 / 9 gives page 2 of four. The selection is used up by
        // the move, so it reads 0 afterwards.
        Assert.Equal(2, rig.Page.currentPage);
        Assert.Equal(0, rig.Page.selectedMusicId);
        Assert.Equal([false, false, true, false], rig.Page.playSongNaviGrid!.ToArray().Select(d => d.view.On!.ActiveSelf));
    }
}
