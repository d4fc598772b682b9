/*
 * Stands in for a server when a song ranking is wanted with its rows already there. The
 * constructor asks the base for one window after another, and RequestRank answers with invented
 * scores that fall as the rank number rises.
 */
using System.Globalization;
using Kvw.Menus;
using Web;

namespace Kvw.Bench.menus;

/// <summary>A song ranking whose every window has arrived, each made into rows as a server reply is.</summary>
internal sealed class LoadedRanking : RankViewProcessor<RankSlotData>
{
    private readonly int entries;

    public LoadedRanking(int entries)
        : base(SongRankViewProcessor.WindowSize, null)
    {
        // Must be set before the loop, because RequestRank reads it to know where the ranking
        // ends.
        this.entries = entries;
        for (var rank = 1; rank <= entries; rank += SongRankViewProcessor.WindowSize)
            AsyncLoadRankData(rank);
    }

    protected override RankSlotData CreateDefaultData(int index) => new() { Index = index };

    protected override void RequestRank(int firstRank, int count, Action<List<RankSlotData>> callback)
    {
        var scores = new List<ScoresWithLevel>();
        // Ranks count from 1, and the window holding the last entry comes back short.
        for (var r = firstRank; r < firstRank + count && r <= entries; r++)
            scores.Add(new ScoresWithLevel { Rank = r, Guid = r, Score = 10_000_000 - (r * 997), Level = 1 + (r % 99), _displayName = "Player " + r.ToString(CultureInfo.InvariantCulture) });
        callback(RankReplies.Rows(scores));
    }
}
