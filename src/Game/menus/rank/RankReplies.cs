using Kvw.Web;
using Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>What the ranking loaders read of the game server's replies.</summary>
public static class RankReplies
{
    /// <summary>The call's result; none when it is missing or unreadable.</summary>
    public static TReply? Read<TReply>(WebProtocol protocol, string reply)
        where TReply : class =>
        ReplyRecords.Read<TReply>(protocol, reply, "Ranking");

    /// <summary>The entries as rows at rank − 1, in reply order, their texts made as they arrive; none gives an empty window.</summary>
    public static List<RankSlotData> Rows(List<ScoresWithLevel>? scores)
    {
        var list = new List<RankSlotData>(scores?.Count ?? 0);
        if (scores == null)
            return list;
        foreach (var entry in scores)
        {
            if (entry != null)
                list.Add(RankSlotData.Of(entry));
        }
        return list;
    }

    /// <summary>The first entry of the logged-in player.</summary>
    public static ScoresWithLevel? Own(List<ScoresWithLevel>? scores)
    {
        if (scores == null)
            return null;
        var guid = ClientAuthInfo.Instance.Guid;
        foreach (var entry in scores)
        {
            if (entry != null && entry.Guid == guid)
                return entry;
        }
        return null;
    }
}
