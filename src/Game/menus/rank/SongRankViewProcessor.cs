using Kvw.Web;
using Web;
using Debug = Vantor.Foundation.Debug;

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
        var scores = Scores<getLineScoreMyRankWithLevelResponse>(WebProtocol.getLineScoreMyRankWithLevel, reply, r => r.Scores);
        if (scores == null)
            return;
        var guid = ClientAuthInfo.Instance.Guid;
        foreach (var entry in scores)
        {
            if (entry != null && entry.Guid == guid)
            {
                MyScore = entry;
                onUpdateMyRank?.Invoke();
                return;
            }
        }
    }

    protected override void RequestRank(int firstRank, int count, Action<List<RankSlotData>> callback)
    {
        new WebRequest2().getLineScoreRangeWithLevel(SongId, Line, firstRank, firstRank + count - 1);
        WebRequest2.Request(reply =>
        {
            var scores = Scores<GetLineScoreRangeWithLevelResponse>(WebProtocol.getLineScoreRangeWithLevel, reply, r => r.Scores);
            var list = new List<RankSlotData>(scores?.Count ?? 0);
            if (scores != null)
            {
                foreach (var entry in scores)
                {
                    if (entry != null)
                        list.Add(new RankSlotData { Index = ConvertRankToIndex(entry.Rank), Score = entry });
                }
            }
            // A reply without the call's result counts as an empty window, so later lists are not held back.
            callback(list);
        });
    }

    private static List<ScoresWithLevel>? Scores<TReply>(WebProtocol protocol, string reply, Func<TReply, List<ScoresWithLevel>?> scores)
        where TReply : class
    {
        try
        {
            var r = ReplyJsonContext.Convert<TReply>(WebResponseProcessor.FindResult(protocol, reply));
            return r == null ? null : scores(r);
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogWarning("SongRankViewProcessor: the " + protocol + " result is unreadable: " + e.Message);
            return null;
        }
    }
}
