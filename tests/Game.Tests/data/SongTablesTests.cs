/*
 * Covers the lookups of the pattern table and the building of the disc list, which joins song text
 * rows to song rows by id. The pattern tests share one static table and just read it; the disc
 * list test builds its own tables. That last test also sets the process-wide list of owned songs,
 * which Dispose clears again.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;

namespace Kvw.Game.Tests.data;

/// <summary>The pattern table's questions and the disc list built from the song and song text rows.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class SongTablesTests : IDisposable
{
    public void Dispose() => CGameSystem.Instance.mySongList = null;

    private static SongPattern P(int id, int song, int line, int signature, bool enabled = true, int difficulty = 0) =>
        new() { PatternId = id, SongId = song, Line = line, Signature = signature, EnablePattern = enabled, Difficulty = difficulty };

    /// <summary>
    /// Song 1 has enabled patterns on lane counts 4, 2 and 3, out of order and with 4 repeated,
    /// plus a disabled one on 6. Songs 2 and 3 have disabled rows alone, and song 2 reuses pattern
    /// id 10.
    /// </summary>
    private static readonly SongPatternTable Patterns = TableRows.Of<SongPatternTable, SongPattern>(
    [
        P(10, 1, 4, 1), P(11, 1, 2, 0), P(12, 1, 4, 2), P(13, 1, 3, 5), P(14, 1, 4, 1),
        P(15, 1, 6, 0, enabled: false), P(10, 2, 5, 0, enabled: false), P(16, 3, 6, 0, enabled: false),
    ]);

    [Fact]
    public void Lane_counts_come_sorted_and_once_and_disabled_rows_are_invisible()
    {
        Assert.Equal([2, 3, 4], Patterns.GetActiveLineList(1));
        Assert.Equal([10, 12, 14], Patterns.GetPatternList(1, 4).Select(p => p.PatternId));
        Assert.Empty(Patterns.GetPatternList(1, 6));
        Assert.Empty(Patterns.GetActiveLineList(3));
        Assert.Empty(Patterns.GetPatternList(99, 4));
        // The disabled row with a repeated id neither fails the load nor answers for its id.
        Assert.Equal(1, Patterns.GetPatternByPatternId(10)!.SongId);
        Assert.Null(Patterns.GetPatternByPatternId(15));
        Assert.Null(Patterns.GetPatternByPatternId(16));
    }

    /// <summary>
    /// Patterns 10 and 14 both match song 1, four lanes, signature 1, and the first in row order
    /// wins. An id of 0 means no enabled match, but the kind does not follow from it: a known song
    /// then gives Bigener, an unknown song Invalid. Signature 5 exists as pattern 13 and still has
    /// no valid kind.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1, 10, DiscInfo.PATTERN_TYPE_NAME.Original)]
    [InlineData(1, 4, 2, 12, DiscInfo.PATTERN_TYPE_NAME.Premium)]
    [InlineData(1, 2, 0, 11, DiscInfo.PATTERN_TYPE_NAME.Bigener)]
    [InlineData(1, 4, 3, 0, DiscInfo.PATTERN_TYPE_NAME.Bigener)]
    [InlineData(1, 3, 5, 13, DiscInfo.PATTERN_TYPE_NAME.Invalid)]
    [InlineData(1, 6, 0, 0, DiscInfo.PATTERN_TYPE_NAME.Bigener)]
    [InlineData(99, 4, 1, 0, DiscInfo.PATTERN_TYPE_NAME.Invalid)]
    public void A_selection_names_its_first_pattern_and_its_kind(int song, int line, int signature, int id, DiscInfo.PATTERN_TYPE_NAME kind)
    {
        Assert.Equal(id, Patterns.GetSongPatternId(song, line, signature));
        Assert.Equal(kind, Patterns.GetSongPatternName(song, line, signature));
    }

    /// <summary>
    /// With no enabled pattern to compare, the result stays at int.MaxValue, so callers must not
    /// take it for a real signature.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1)]
    [InlineData(1, 3, 5)]
    [InlineData(1, 6, int.MaxValue)]
    [InlineData(99, 4, int.MaxValue)]
    public void The_minimum_signature_of_a_lane_count(int song, int line, int expected) =>
        Assert.Equal(expected, Patterns.GetMinimumSignature(song, line));

    [Fact]
    public void The_disc_list_has_an_entry_per_song_text_row_whose_song_is_known_and_safely_named()
    {
        using var log = new LogCapture();
        // Songs 20 to 24 have names that climb out of a folder, contain a separator, are absolute,
        // carry a drive or are empty. Song 8 is well named but gets no text row below.
        var songs = TableRows.Of<SongTable, Song>(
        [
            new Song { SongId = 3, ItemId = 103, Name = "three" }, new Song { SongId = 7, ItemId = 107, Name = "seven" },
            new Song { SongId = 8, ItemId = 108, Name = "eight" }, new Song { SongId = 20, ItemId = 120, Name = "../up" },
            new Song { SongId = 21, ItemId = 121, Name = "sub/dir" }, new Song { SongId = 22, ItemId = 122, Name = "/abs" },
            new Song { SongId = 23, ItemId = 123, Name = "C:\\x" }, new Song { SongId = 24, ItemId = 124, Name = "" },
        ]);
        var texts = TableRows.Of<SongDescTable, SongDesc>(
        [
            new SongDesc { Id = 7, FullName = "Seven" }, new SongDesc { Id = 3, FullName = "Three" }, new SongDesc { Id = 5 },
            new SongDesc { Id = 20 }, new SongDesc { Id = 21 }, new SongDesc { Id = 22 }, new SongDesc { Id = 23 }, new SongDesc { Id = 24 },
        ]);
        texts.BuildDiscInfo(songs);

        // The order is that of the text rows, 7 before 3, not that of the song rows.
        Assert.Equal([7, 3], texts.GetDiscInfoList().Select(d => d.Id));
        Assert.True(log.Contains(LogLevel.Warning, "song text 5 has no song row"));
        foreach (var id in new[] { 20, 21, 22, 23, 24 })
            Assert.True(log.Contains(LogLevel.Warning, "song " + id + " has the name"), "song " + id);
        Assert.Null(texts[8]);
        Assert.False(texts.IsEnableDisc(8));
        Assert.Equal(("Seven", "seven", 107), (texts[7]!.FullName, texts[7]!.Name, texts[7]!.song.ItemId));
        // The requested order is kept and the unknown id 999 is skipped.
        Assert.Equal([7, 3], texts.GetDiscInfoFromIdList(7, 999, 3).Select(d => d.Id));
        Assert.Same(songs.GetSongIdList(), songs.GetSongIdList());
        Assert.Equal(8, songs.GetSongFromItemId(108)!.SongId);
        // Item ids and song ids are separate: 108 finds song 8, while 8 is no item id here.
        Assert.Null(songs.GetSongFromItemId(8));

        CGameSystem.Instance.mySongList = [3];
        Assert.Equal([3], texts.GetHavedDiscIdList());
        // Purchased but nothing installed: not offered for play.
        Assert.Empty(texts.GetEnableDiscInfoList());

        // Building again replaces the entries instead of adding to them, so the count stays at
        // two.
        texts.BuildDiscInfo(songs);
        Assert.Equal(2, texts.GetDiscInfoList().Count);
        texts.Close();
        Assert.Empty(texts.GetDiscInfoList());
    }
}
