/*
 * Checks how the best record of a song's pattern is derived from two pieces of process-wide state:
 * the pattern table in QVA and the score dictionary in CGameSystem. The constructor fills both
 * before a test runs and Dispose sets both to null, so a test may alter them freely. The loader
 * collection keeps these tests from running in parallel with others of that collection.
 */
using Kvw.Data;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Web;
using SongPattern = Kvw.Data.SongPattern;

namespace Kvw.Game.Tests.data;

/// <summary>The best record of a pattern, read from the player's best scores.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class RecordDataTests : IDisposable
{
    private const int Disc = 31;

    public RecordDataTests()
    {
        QVA.SongPatternTable = TableRows.Of<SongPatternTable, SongPattern>(
        [
            new() { PatternId = 1, SongId = Disc, Line = 4, Signature = 1, EnablePattern = false },
            new() { PatternId = 2, SongId = Disc, Line = 4, Signature = 1, EnablePattern = true },
            new() { PatternId = 3, SongId = Disc, Line = 4, Signature = 1, EnablePattern = true },
            new() { PatternId = 4, SongId = Disc, Line = 5, Signature = 2, EnablePattern = true },
        ]);
        // Scores are keyed by pattern id. Pattern 1 has a score although it is disabled, so
        // choosing it by mistake would show up as a score of 5.
        CGameSystem.Instance.myScoreDictionary = new Dictionary<int, MyScore>
        {
            [1] = new() { PatternId = 1, Score = 5 },
            [2] = new() { PatternId = 2, Score = 12_000_000, Judgement = 5, Perfect = false, AllCombo = true, Accuracy = 100f },
            [3] = new() { PatternId = 3, Score = 7 },
            [4] = new() { PatternId = 4, Score = 880_000, Judgement = 4, Perfect = true, Accuracy = 100f },
        };
    }

    public void Dispose()
    {
        QVA.SongPatternTable = null;
        CGameSystem.Instance.myScoreDictionary = null;
    }

    [Fact]
    public void A_record_reads_the_first_enabled_pattern_caps_its_score_and_shows_100_only_for_a_perfect_play()
    {
        var records = new MyInfo.MyRecordCollection();
        var best = records.GetRecord(Disc, 4, 1);
        Assert.Equal(2, best.pattern!.PatternId);
        // Pattern 2 stores 12,000,000 and 100 percent without a perfect play, so the record shows
        // 9,999,999 and 99.9.
        Assert.Equal((true, 9999999u, 5, false, true, 99.9f), (best.WasRecorded, best.Score, best.Class, best.IsPerfect, best.IsAllcombo, best.Accuracy));

        var perfect = records.GetRecord(Disc, 5, 2);
        Assert.Equal((880000u, true, 100f), (perfect.Score, perfect.IsPerfect, perfect.Accuracy));
    }

    [Theory]
    [InlineData(Disc, 3, 0)]
    [InlineData(Disc, 5, 1)]
    [InlineData(99, 4, 1)]
    public void A_pattern_never_cleared_or_not_there_has_no_record(int disc, int line, int signature)
    {
        // Pattern 4 holds the one score on lane count 5, so that case has no score left to find.
        CGameSystem.Instance.myScoreDictionary!.Remove(4);
        var record = new RecordData(disc, line, signature);
        Assert.Equal((false, 0u, 0, 0f), (record.WasRecorded, record.Score, record.Class, record.Accuracy));

        // Without a dictionary even pattern 2, recorded in the other test, counts as unrecorded.
        CGameSystem.Instance.myScoreDictionary = null;
        Assert.False(new RecordData(Disc, 4, 1).WasRecorded);
    }
}
