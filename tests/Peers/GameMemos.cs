using System.Globalization;
using System.Text.Json.Nodes;

namespace Kvw.Peers;

/// <summary>
/// The game server's gift box: the memos it lists, in order, until one is received; a receipt of a memo it
/// no longer holds is refused with an error. Received memos are kept as their gifts' product ids.
/// </summary>
public sealed class GameMemos
{
    /// <summary>The code of a refused receipt.</summary>
    public const string RefusedCode = "SVC.05002";

    private readonly object gate = new();
    private readonly List<JsonObject> memos = [];
    private readonly List<int> received = [];

    public GameMemos(GameServer server)
    {
        server.Handle("memo.getMemoList", _ =>
        {
            lock (gate)
                return GameReply.Ok(new JsonArray([.. memos.Select(m => (JsonNode)m.DeepClone())]));
        });
        server.Handle("shop.receiveItem", call =>
        {
            var id = call.Params.Count > 1 ? int.Parse(call.Params[1]!.ToString(), CultureInfo.InvariantCulture) : -1;
            lock (gate)
            {
                var memo = memos.FirstOrDefault(m => (int)m["memo_id"]! == id);
                if (memo == null)
                    return GameReply.Error(RefusedCode, "no such memo");
                memos.Remove(memo);
                received.Add((int)memo["product_id"]!);
                return GameReply.Ok(new JsonObject { ["is_success"] = true, ["new_achievements"] = new JsonArray() });
            }
        });
    }

    public IReadOnlyList<int> Received
    {
        get
        {
            lock (gate)
                return [.. received];
        }
    }

    /// <summary>A memo with its gift; an operator's has no sender of its own.</summary>
    public GameMemos Add(int memoId, int productId, bool admin, string sender, int remainSec)
    {
        lock (gate)
        {
            memos.Add(new JsonObject
            {
                ["memo_id"] = memoId,
                ["sender_guid"] = admin ? 1 : 500 + memoId,
                ["sender_display_name"] = sender,
                ["content"] = "gift",
                ["memo_type"] = "G",
                ["btn_type"] = "C",
                ["product_id"] = productId,
                ["admin_yn"] = admin ? "Y" : "N",
                ["reg_date"] = "20261201",
                ["remain_sec"] = remainSec,
            });
        }
        return this;
    }
}
