using Kvw.Web;
using Web;

namespace Kvw.Menus;

/// <summary>The monthly ranking of one song on one line, in windows of 20, with the player's own entry.</summary>
public class SongRankViewProcessor : RankViewProcessor<RankSlotData>
{
    public const int WindowSize = 20;

    public readonly int SongId;
    public readonly int Line;
    public ScoresWithLevel? MyScore { get; private set; }
    private readonly Action? onUpdateMyRank;

    public SongRankViewProcessor(int songId, int line, Action? onUpdateMyRank, Action<List<RankSlotData>>? onUpdateDataList)
        : base(WindowSize, onUpdateDataList)
    {
        SongId = songId;
        Line = line;
        this.onUpdateMyRank = onUpdateMyRank;
        RequestMyRank();
    }

    protected override RankSlotData CreateDefaultData(int index) => new() { Index = index };

    public void RequestMyRank()
    {
        new WebRequest2().getLineScoreMyRankWithLevel(SongId, Line, false);
        WebRequest2.LoadingRequest(OnMyRank, true);
    }

    private void OnMyRank(string reply)
    {
        var own = RankReplies.Own(RankReplies.Read<getLineScoreMyRankWithLevelResponse>(WebProtocol.getLineScoreMyRankWithLevel, reply)?.Scores);
        if (own == null)
            return;
        MyScore = own;
        onUpdateMyRank?.Invoke();
    }

    protected override void RequestRank(int firstRank, int count, Action<List<RankSlotData>> callback)
    {
        new WebRequest2().getLineScoreRangeWithLevel(SongId, Line, firstRank, firstRank + count - 1);
        // A reply without the call's result counts as an empty window, so later lists are not held back.
        WebRequest2.Request(reply => callback(RankReplies.Rows(RankReplies.Read<GetLineScoreRangeWithLevelResponse>(WebProtocol.getLineScoreRangeWithLevel, reply)?.Scores)));
    }
}
