/*
 * Runs the total rankings' loader against a peer that serves generated rankings, checking which
 * windows of twenty it asks for and how they merge into one list. Creating the loader fetches the
 * own rank and the day; windows are fetched only on AsyncLoadRankData. Replies take some frames,
 * so the tests wait for a callback's effect before they assert.
 */
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Web;

namespace Kvw.Game.Tests.menus.rank;

/// <summary>The total rankings' loader against the game server's generated rankings.</summary>
[Collection(ShellCollection.Name)]
public sealed class TotalRankViewProcessorTests
{
    [Theory]
    [InlineData(TotalRankType.TOTAL, 0)]
    [InlineData(TotalRankType.LINE2, 3)]
    [InlineData(TotalRankType.LINE3, 4)]
    [InlineData(TotalRankType.LINE4, 5)]
    [InlineData((TotalRankType)9, 0)]
    public void A_type_is_asked_for_by_its_line(TotalRankType type, int line) => Assert.Equal(line, TotalRankViewProcessor.LineOf(type));

    [Fact]
    public void The_own_rank_and_day_come_first_then_windows_once_each_and_a_short_window_ends_the_list()
    {
        using var rig = new MainMenuRig();
        var peer = rig.StartPeer();
        var rankings = new GameRankings(peer).Line(4, 330, 150);
        var lists = new List<int>();
        var mine = 0;
        var loader = new TotalRankViewProcessor(TotalRankType.LINE3, () => mine++, l => lists.Add(l.Count));
        rig.Until(() => mine == 1, "the own rank");
        Assert.Equal(150, loader.MyScore!.Rank);
        Assert.Equal(GameRankings.RankDay, loader.RankDay);
        Assert.Empty(rankings.Slices);

        // Rank 1 needs window 1 and the next one, 21. The list is reported once, with 40 entries,
        // not once per window.
        loader.AsyncLoadRankData(1);
        rig.Until(() => lists.Count == 1, "the first windows");
        Assert.Equal([40], lists);
        Assert.Equal(Enumerable.Range(1, 40), loader.GetDataList().Select(d => d.Score!.Rank));

        loader.AsyncLoadRankData(330);
        rig.Until(() => lists.Count == 2, "the last windows");
        // 341 is empty and 321 holds ten: the list ends at 330, placeholders between 40 and 301.
        var list = loader.GetDataList();
        Assert.Equal(330, list.Count);
        Assert.Equal((40, null), (list[40].Index, list[40].Score));
        Assert.Equal(330, list[^1].Score!.Rank);
        // The windows these two calls need have all been answered, the empty 341 included, so
        // neither sends a request or reports the list again.
        loader.AsyncLoadRankData(1);
        loader.AsyncLoadRankData(321);
        rig.Frames(5);
        Assert.All(new[] { 1, 21, 301, 321, 341 }, first => Assert.Equal(1, rankings.Asked(4, first)));
        Assert.Equal(2, lists.Count);
    }

    [Fact]
    public void An_unranked_player_has_no_own_entry_and_a_reply_without_the_result_is_an_empty_window()
    {
        using var rig = new MainMenuRig();
        var peer = rig.StartPeer();
        new GameRankings(peer).Line(0, 5, 0);
        var lists = new List<List<RankSlotData>>();
        // An own rank of 0 means unranked, so the first callback must not run at all.
        var loader = new TotalRankViewProcessor(TotalRankType.TOTAL, () => Assert.Fail("no own entry"), lists.Add);
        loader.AsyncLoadRankData(1);
        rig.Until(() => lists.Count == 1, "the first windows");
        Assert.Null(loader.MyScore);
        Assert.Equal(5, lists[0].Count);

        // From here the peer refuses. Windows 41 and 61 come back as errors, count as arrived and
        // add nothing, so the list is still reported and keeps its five entries.
        peer.Handle("game.getLineTopRankWithLevel", _ => GameReply.Error("SVC.05002", "closed"));
        loader.AsyncLoadRankData(40);
        rig.Until(() => lists.Count == 2, "the refused windows");
        Assert.False(loader.WaitNetworkProcess());
        Assert.Equal(5, loader.GetDataList().Count);
    }
}
