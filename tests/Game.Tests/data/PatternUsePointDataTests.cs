/*
 * Checks how PatternUsePointDataManager joins the point records of a server reply with the rows of
 * a pattern table. ApplyPatternUsePointData only takes in the reply and Open builds the joined
 * list, so Joined makes the two calls in that order for the tests that need a filled manager.
 * Those tests then read the list or query it by song, line and signature, while the last test
 * reads the table alone to show that disabled rows are already gone there.
 */
using System.Text.Json;
using Kvw.Data;
using Web;

namespace Kvw.Game.Tests.data;

public class PatternUsePointDataTests
{
    // Pattern 13 is disabled; 99 is absent from the table.
    private const string Patterns =
        "pattern_id,song_id,signature,line,difficulty,flg\r\n" +
        "11,1,0,4,3,Y\r\n" +
        "12,1,2,4,9,Y\r\n" +
        "13,1,1,4,5,N\r\n" +
        "14,1,0,3,2,Y\r\n" +
        "21,2,0,4,4,Y\r\n";

    // The record's own song id is wrong on purpose: queries match the pattern row's.
    private const string Reply =
        """
        {"getPatternUsePointData":[
          {"pattern_id":12,"song_id":1,"point_type":2,"point_value":30},
          {"pattern_id":13,"song_id":1,"point_type":1,"point_value":10},
          {"pattern_id":99,"song_id":1,"point_type":1,"point_value":10},
          {"pattern_id":11,"song_id":777,"point_type":1,"point_value":5},
          {"pattern_id":14,"song_id":1,"point_type":0,"point_value":8},
          {"pattern_id":21,"song_id":2,"point_type":1,"point_value":1}
        ]}
        """;

    private static PatternUsePointDataManager Joined()
    {
        var manager = new PatternUsePointDataManager();
        manager.ApplyPatternUsePointData(JsonSerializer.Deserialize<GetPatternUsePointDataResponse>(Reply));
        manager.Open(TableRows.Load<SongPatternTable>(Patterns));
        return manager;
    }

    [Fact]
    public void Join_keeps_reply_order_and_drops_disabled_and_unknown_patterns()
    {
        var manager = Joined();
        Assert.Equal([12, 11, 14, 21], manager.patternUsePointList.Select(p => p.Pattern!.PatternId));
        Assert.All(manager.patternUsePointList, p => Assert.Equal(p.Pattern!.PatternId, p.Point!.PatternId));
    }

    [Fact]
    public void Queries_match_the_pattern_rows_song_line_and_signature()
    {
        var manager = Joined();
        Assert.Equal([12, 11], manager.GetPatternPointDataList(1, 4).Select(p => p.Pattern!.PatternId));
        Assert.Equal(5, manager.GetPatternPointData(1, 4, 0)!.Point!.PointValue);
        Assert.Null(manager.GetPatternPointData(1, 4, 1));
        Assert.Null(manager.GetPatternPointData(777, 4, 0));
        var none = manager.GetPatternPointDataList(3, 4);
        Assert.Empty(none);
        // A query without a match gives a new list per call, so adding to one result cannot show
        // up in another.
        Assert.NotSame(none, manager.GetPatternPointDataList(3, 4));
    }

    [Fact]
    public void A_later_reply_is_joined_only_at_the_next_open()
    {
        var manager = Joined();
        // The empty reply must leave the four joined entries in place until Open joins again.
        manager.ApplyPatternUsePointData(new GetPatternUsePointDataResponse { GetPatternUsePointList = [] });
        Assert.Equal(4, manager.patternUsePointList.Count);
        manager.Open(TableRows.Load<SongPatternTable>(Patterns));
        Assert.Empty(manager.patternUsePointList);
    }

    [Fact]
    public void Open_before_any_reply_gives_an_empty_list()
    {
        var manager = new PatternUsePointDataManager();
        manager.Open(TableRows.Load<SongPatternTable>(Patterns));
        Assert.Empty(manager.patternUsePointList);
    }

    [Fact]
    public void Disabled_pattern_rows_are_invisible()
    {
        var table = TableRows.Load<SongPatternTable>(Patterns);
        Assert.Null(table.GetPatternByPatternId(13));
        Assert.Equal(9, table.GetPatternByPatternId(12)!.Difficulty);
        Assert.Equal([11, 12, 14], table.songPatterns[1].Select(p => p.PatternId));
    }
}
