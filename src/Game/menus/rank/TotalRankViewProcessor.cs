using Kvw.Web;
using Web;

namespace Kvw.Menus;

/// <summary>The four total rankings: all lines together and each lane count.</summary>
public enum TotalRankType
{
    TOTAL = 0,
    LINE2 = 1,
    LINE3 = 2,
    LINE4 = 3,
}

/// <summary>The total ranking of one line type, in windows of 20, with the player's own entry and the ranking's day.</summary>
public class TotalRankViewProcessor : RankViewProcessor<RankSlotData>
{
    public const int WindowSize = 20;

    public readonly TotalRankType RankType;
    private readonly Action? onUpdateMyRank;

    public TotalRankViewProcessor(TotalRankType rankType, Action? onUpdateMyRank, Action<List<RankSlotData>>? onUpdateDataList)
        : base(WindowSize, onUpdateDataList)
    {
        RankType = rankType;
        this.onUpdateMyRank = onUpdateMyRank;
        RequestMyRank();
    }

    /// <summary>The ranking's day as the server sent it last; empty until a reply carries one.</summary>
    public string RankDay { get; private set; } = string.Empty;

    public ScoresWithLevel? MyScore { get; private set; }

    /// <summary>The line number the server knows the type by; an unknown type is the total.</summary>
    public static int LineOf(TotalRankType type) => type switch
    {
        TotalRankType.LINE2 => 3,
        TotalRankType.LINE3 => 4,
        TotalRankType.LINE4 => 5,
        _ => 0,
    };

    protected override RankSlotData CreateDefaultData(int index) => new() { Index = index };

    public void RequestMyRank()
    {
        new WebRequest2().getLineTopRankWithLevel(LineOf(RankType), 1, 1, true);
        WebRequest2.LoadingRequest(OnMyRank, true);
    }

    private void OnMyRank(string reply)
    {
        var r = Read(reply);
        var own = RankReplies.Own(r?.Scores);
        if (own == null)
            return;
        MyScore = own;
        onUpdateMyRank?.Invoke();
    }

    protected override void RequestRank(int firstRank, int count, Action<List<RankSlotData>> callback)
    {
        new WebRequest2().getLineTopRankWithLevel(LineOf(RankType), firstRank, firstRank + count - 1, false);
        WebRequest2.Request(reply => callback(RankReplies.Rows(Read(reply)?.Scores)));
    }

    private GetLineTopRankWithLevelResponse? Read(string reply)
    {
        var r = RankReplies.Read<GetLineTopRankWithLevelResponse>(WebProtocol.getLineTopRankWithLevel, reply);
        if (r?.RankDay != null)
            RankDay = r.RankDay;
        return r;
    }
}
