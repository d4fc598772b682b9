/*
 * Checks that MyInfo and its nested views read their values from the CGameSystem singleton, that
 * favourites survive a save and a load even when the file is damaged, and that GameStateManager
 * remembers selections only for its own lifetime. The singleton and the favourite file are shared
 * by the whole process, so the constructor deletes the file and Dispose deletes it again and
 * resets the fields the tests set. IdFile builds the file's bytes, and AssertConsistent compares
 * the three forms in which the favourites are held.
 */
using System.Buffers.Binary;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Menus;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Game.Tests.data;

/// <summary>The player model's views of the server state, its favourite songs and the remembered selections.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class PlayerViewsTests : IDisposable
{
    private static string FavoriteFile => MyInfo.MyDiscCollection.STR_FAVORITE_FILE;

    public PlayerViewsTests() => File.Delete(FavoriteFile);

    public void Dispose()
    {
        File.Delete(FavoriteFile);
        var game = CGameSystem.Instance;
        game.myAsset = null;
        game.myTotalRankWithLevel = null;
        game.adSongList = null;
        game.adTicket = null;
        game.newAchievementList = null;
        game.myMemoList = null;
        CGameSystem.VexPoint = 0;
    }

    /// <summary>
    /// Builds a little-endian count followed by the ids, 4 bytes each, so IdFile(2, 3, 1023) is 12
    /// bytes long. The count is passed apart from the ids so that a caller can make it disagree
    /// with them.
    /// </summary>
    private static byte[] IdFile(int count, params int[] ids)
    {
        var bytes = new byte[4 + 4 * ids.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, count);
        for (var i = 0; i < ids.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + 4 * i), ids[i]);
        return bytes;
    }

    /// <summary>
    /// The pool and the id list hold the favourites in the order they were marked, while the flags
    /// are indexed by id and so come out ascending: for 7, 3 the flags give 3, 7. The pool is cut
    /// at Count because the slots beyond it are not favourites.
    /// </summary>
    private static void AssertConsistent(MyInfo.MyDiscCollection discs, params int[] favourites)
    {
        Assert.Equal(favourites, discs.AlbumFavoriteList.Pool[..discs.AlbumFavoriteList.Count]);
        Assert.Equal(favourites, discs.AlbumFavoriteDiscIdList);
        Assert.Equal(favourites.Order(), Enumerable.Range(0, 1024).Where(id => discs.AlbumFavoriteValues[id]));
    }

    [Fact]
    public void Views_read_zero_empty_or_false_before_the_replies_and_the_server_state_after()
    {
        var my = new MyInfo { DJ = new DJInfo() };
        var achievements = new MyInfo.MyAchievement();
        var adverts = new MyInfo.MyAdSong();
        Assert.Equal((0, 0, 0, 0, 0, 0u, 0f, 0, 0), (my.Cash, my.Point, my.FeverPlusLevel, my.GaugeRefillLevel, my.BreakShieldLevel, my.TotalScore, my.ExpRatio, my.Rank, my.RankFluctuation));
        Assert.Empty(adverts.AdSongList);
        Assert.False(adverts.HasTicket);
        Assert.Null(achievements.NewAchievementList);
        Assert.Null(new MyInfo.MyMemo().MemoList);

        var game = CGameSystem.Instance;
        CGameSystem.VexPoint = 40;
        // The score of 2,000,000,000 lies above the display limit, so TotalScore is expected to
        // stop at 999,999,999.
        game.myAsset = new GetUserAssetResponse { OrbPoint = 1200, Score = 2_000_000_000, Level = 2, Exp = 20, FeverPlusLevel = 1, GaugeRefillLevel = 2, BreakShieldLevel = 3 };
        game.myTotalRankWithLevel = new ScoresWithLevel { Rank = 17, Fluctuation = -3 };
        game.adSongList = [5, 6];
        game.adTicket = new AdTicket { HasTicket = true };
        Assert.Equal((40, 1200, 1, 2, 3, 999999999u, 17, -3), (my.Cash, my.Point, my.FeverPlusLevel, my.GaugeRefillLevel, my.BreakShieldLevel, my.TotalScore, my.Rank, my.RankFluctuation));
        // Level 2 spans 10 to 30 experience.
        Assert.Equal(0.5f, my.ExpRatio);
        Assert.Equal([5, 6], adverts.AdSongList);
        Assert.True(adverts.HasTicket);
        // TotalScore is unsigned, and a plain cast of -5 would show as 4,294,967,291, hence the
        // clamp to 0.
        game.myAsset.Score = -5;
        Assert.Equal(0u, my.TotalScore);
    }

    [Fact]
    public void Favourites_mark_once_clear_only_marked_songs_and_ignore_ids_past_the_flags()
    {
        using var log = new LogCapture();
        var discs = new MyInfo.MyDiscCollection();
        discs.SetFavorite(7, true);
        discs.SetFavorite(3, true);
        // Marking 7 again must not list it twice, and clearing 9, which was not marked, must
        // change nothing.
        discs.SetFavorite(7, true);
        discs.SetFavorite(9, false);
        AssertConsistent(discs, 7, 3);

        // The flags cover ids 0 to 1023, so these two lie just outside either end and must leave
        // the lists untouched.
        discs.SetFavorite(1024, true);
        discs.SetFavorite(-1, true);
        Assert.True(log.Contains(LogLevel.Warning, "1024"));
        AssertConsistent(discs, 7, 3);

        discs.SetFavorite(7, false);
        // 1023 is the highest id with a flag. It is appended after 3, which moved to the front
        // when 7 was cleared.
        discs.SetFavorite(1023, true);
        AssertConsistent(discs, 3, 1023);
        discs.SaveFavoriteList();
        Assert.Equal(IdFile(2, 3, 1023), File.ReadAllBytes(FavoriteFile));

        // A load replaces the favourites in memory rather than adding to them.
        discs.SetFavorite(5, true);
        // The mark on 5 was not saved, so the first load drops it. The second load would double
        // the entries if loading appended to them.
        discs.LoadAll();
        discs.LoadAll();
        AssertConsistent(discs, 3, 1023);
    }

    /// <summary>
    /// The first word is the count and the rest are ids. The cases are a count of 3 with two ids
    /// present, a huge count, an id past the flags, and a negative id. Reading stops at the damage,
    /// so the 11 behind 1024 is lost too, and -4 in first place leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 10, 11 }, new[] { 10, 11 })]
    [InlineData(new[] { int.MaxValue, 10 }, new[] { 10 })]
    [InlineData(new[] { 3, 10, 1024, 11 }, new[] { 10 })]
    [InlineData(new[] { 2, -4, 11 }, new int[0])]
    public void A_damaged_favourite_file_keeps_the_songs_before_the_damage_and_the_next_toggle_writes_it_whole(int[] words, int[] kept)
    {
        using var log = new LogCapture();
        File.WriteAllBytes(FavoriteFile, IdFile(words[0], words[1..]));
        var discs = new MyInfo.MyDiscCollection();
        discs.LoadAll();
        AssertConsistent(discs, kept);
        // Loading a damaged file deletes it and logs one exception. The songs that were kept live
        // only in memory until the next save writes a new file with a matching count.
        Assert.False(File.Exists(FavoriteFile));
        Assert.Equal(1, log.Count(LogLevel.Exception));

        discs.SetFavorite(12, true);
        discs.SaveFavoriteList();
        Assert.Equal(IdFile(kept.Length + 1, [.. kept, 12]), File.ReadAllBytes(FavoriteFile));
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(0)]
    public void A_favourite_file_with_no_songs_holds_none_and_stays(int count)
    {
        // A count of zero or below with no ids behind it reads as an empty list, not as damage, so
        // the file is left in place.
        File.WriteAllBytes(FavoriteFile, IdFile(count));
        var discs = new MyInfo.MyDiscCollection();
        discs.LoadAll();
        AssertConsistent(discs);
        Assert.True(File.Exists(FavoriteFile));
    }

    [Fact]
    public void Truncated_and_mutated_favourite_files_never_throw_and_read_no_more_than_they_hold()
    {
        var good = IdFile(4, 1, 2, 700, 1023);
        using var log = new LogCapture();
        foreach (var bytes in DamagedFiles.Of(good, seed: 1107))
        {
            File.WriteAllBytes(FavoriteFile, bytes);
            var discs = new MyInfo.MyDiscCollection();
            discs.LoadAll();
            var list = discs.AlbumFavoriteList.Pool[..discs.AlbumFavoriteList.Count];
            // After the 4-byte count each id needs 4 bytes, so a 10-byte file can give at most
            // one. Math.Max is there for an empty file, where the division gives -1.
            Assert.True(list.Length <= Math.Max(0, (bytes.Length - 4) / 4));
            // The expected ids come from the pool itself, so this checks the id list and flags
            // against it. A repeated id would fail here, because a flag can report an id only
            // once.
            AssertConsistent(discs, list);
            discs.SaveFavoriteList();
            Assert.Equal(IdFile(list.Length, list), File.ReadAllBytes(FavoriteFile));
        }
    }

    [Fact]
    public void Remembered_selections_start_at_their_defaults_replace_their_kind_and_are_never_stored()
    {
        var states = new GameStateManager();
        var filter = states.GetState<LastSelectedFilterState>()!;
        Assert.Equal(SelectPlaySongPage.Filter.MusicList, filter.SelectedFilter);
        // The manager hands out the same object each time, so a change made on it is remembered
        // without another call.
        Assert.Same(filter, states.GetState<LastSelectedFilterState>());
        var cost = states.GetState<LastSelectedPatternUsePointState>()!;
        Assert.Equal((null, false), (cost.SelectedPatternUsePointData, cost.FreePassActived));
        var pattern = states.GetState<LastSelectedPatternState>()!;
        Assert.Equal((0, 0, false), (pattern.SelectedMusicId, pattern.SelectedLine, pattern.FreePassActived));

        var chosen = new LastSelectedPatternUsePointState { SelectedPatternUsePointData = new GetPatternUsePoint { PatternId = 4, PointValue = 30 }, FreePassActived = true };
        states.Bubble(chosen);
        Assert.Same(chosen, states.GetState<LastSelectedPatternUsePointState>());
        filter.SelectedFilter = SelectPlaySongPage.Filter.MySong;
        states.Bubble(new LastSelectedSongState { SelectedMusicId = 12 });
        states.Close();

        // A new manager starts from the defaults although the first one held changed states and
        // was closed.
        var next = new GameStateManager();
        Assert.Equal(SelectPlaySongPage.Filter.MusicList, next.GetState<LastSelectedFilterState>()!.SelectedFilter);
        Assert.Equal(0, next.GetState<LastSelectedSongState>()!.SelectedMusicId);
        Assert.Null(next.GetState<LastSelectedPatternUsePointState>()!.SelectedPatternUsePointData);
    }
}
