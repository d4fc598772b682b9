using Kvw.Menus;
using Web;

namespace Kvw.Game.Tests.menus.rank;

/// <summary>A ranking fetched in windows of 20 and merged by position; the list is handed on when nothing asked is on its way.</summary>
public sealed class RankViewProcessorTests
{
    /// <summary>A loader whose requests wait until the test answers them.</summary>
    private sealed class Held : RankViewProcessor<RankSlotData>
    {
        public Held()
            : base(20, null)
        {
        }

        public Held(Action<List<RankSlotData>> onUpdate)
            : base(20, onUpdate)
        {
        }

        public List<(int First, int Count, Action<List<RankSlotData>> Answer)> Asked { get; } = [];

        protected override RankSlotData CreateDefaultData(int index) => new() { Index = index };

        protected override void RequestRank(int firstRank, int count, Action<List<RankSlotData>> callback) => Asked.Add((firstRank, count, callback));

        /// <summary>Answers the window of <paramref name="first"/> with ranks first .. first + n − 1.</summary>
        public void Answer(int first, int n)
        {
            var list = Enumerable.Range(first, n).Select(r => new RankSlotData { Index = r - 1, Score = new ScoresWithLevel { Rank = r } }).ToList();
            Asked.Single(a => a.First == first).Answer(list);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 21)]
    [InlineData(21, 21)]
    [InlineData(39, 21)]
    [InlineData(40, 41)]
    public void A_rank_keys_the_window_after_a_multiple_of_twenty(int rank, int key) => Assert.Equal(key, new Held().CalcWindowFirstRank(rank));

    [Theory]
    [InlineData(1, new[] { 21, 1 })]
    [InlineData(40, new[] { 61, 41, 21 })]
    [InlineData(150, new[] { 161, 141, 121 })]
    public void A_load_asks_for_the_key_its_next_and_its_previous_window_once(int rank, int[] windows)
    {
        var p = new Held();
        p.AsyncLoadRankData(rank);
        p.AsyncLoadRankData(rank);
        Assert.Equal(windows, p.Asked.Select(a => a.First));
        Assert.All(p.Asked, a => Assert.Equal(20, a.Count));
    }

    [Fact]
    public void The_list_is_told_once_every_window_asked_for_has_arrived()
    {
        var told = new List<int>();
        var p = new Held(list => told.Add(list.Count));
        p.AsyncLoadRankData(1);
        p.Answer(21, 20);
        Assert.Empty(told);
        Assert.True(p.WaitNetworkProcess());
        // A third asked while one is pending holds the list back until all three are here.
        p.AsyncLoadRankData(21);
        p.Answer(1, 20);
        Assert.Empty(told);
        p.Answer(41, 5);
        Assert.Equal([45], told);
        Assert.False(p.WaitNetworkProcess());
        Assert.Equal(Enumerable.Range(1, 45), p.GetDataList().Select(d => d.Score!.Rank));
    }

    [Fact]
    public void A_later_window_arriving_first_leaves_placeholders_until_the_gap_is_filled()
    {
        var p = new Held(_ => { });
        p.AsyncLoadRankData(40);
        p.Answer(41, 20);
        var list = p.GetDataList();
        Assert.Equal(60, list.Count);
        Assert.All(list.Take(40), (d, i) => Assert.Equal((i, (ScoresWithLevel?)null), (d.Index, d.Score)));
        p.Answer(21, 20);
        Assert.All(list.Skip(20).Take(20), (d, i) => Assert.Equal(21 + i, d.Score!.Rank));
        // An empty window counts as arrived and adds nothing.
        p.Answer(61, 0);
        Assert.Equal(60, list.Count);
        Assert.False(p.WaitNetworkProcess());
    }
}
