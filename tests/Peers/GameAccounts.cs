using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Kvw.Peers;

/// <summary>One game account's asset summary as the server keeps it.</summary>
public sealed record AccountAsset(int Level, int VexPoint, int OrbPoint, int SongCount)
{
    public JsonObject Json() => new()
    {
        ["lev"] = Level,
        ["amt_total"] = VexPoint,
        ["orbpoint"] = OrbPoint,
        ["song_count"] = SongCount,
    };
}

/// <summary>
/// The server's account records for the migration calls: the game account of each platform member, the
/// members already on the global record, settled conflicts, restored portal accounts and the messenger
/// accounts reached by a migration token. The update calls change the records, so a later check sees them.
/// </summary>
public sealed class GameAccounts
{
    /// <summary>The code a token the server does not know is refused with; the client hears of it.</summary>
    public const string UnknownToken = "SVC.05001";

    public ConcurrentDictionary<string, AccountAsset> ByMember { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, AccountAsset> ByToken { get; } = new(StringComparer.Ordinal);

    /// <summary>Members whose old record is on the global record ("game.checkOld2Global" true).</summary>
    public ConcurrentDictionary<string, bool> Global { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, bool> ConflictSettled { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, bool> MessengerSettled { get; } = new(StringComparer.Ordinal);

    /// <summary>Members whose portal account counts as restored ("game.checkVaro2Global" true).</summary>
    public ConcurrentDictionary<string, bool> Restored { get; } = new(StringComparer.Ordinal);

    /// <summary>Device-link uuids the server handed out; a link to any other is refused.</summary>
    public ConcurrentDictionary<string, bool> IssuedUuids { get; } = new(StringComparer.Ordinal);

    /// <summary>Errors the next calls of a method answer with, oldest first.</summary>
    public ConcurrentDictionary<string, ConcurrentQueue<GameReply>> Refusals { get; } = new(StringComparer.Ordinal);

    public void Refuse(string method, string code, string message = "refused") =>
        Refusals.GetOrAdd(method, _ => new ConcurrentQueue<GameReply>()).Enqueue(GameReply.Error(code, message));

    /// <summary>Answers the migration calls of the server from these records.</summary>
    public GameAccounts ServeOn(GameServer server)
    {
        Serve(server, "game.checkOld2Global", c => Flag(Global, Text(c, 0)));
        Serve(server, "game.checkConflict2Global", c => Flag(ConflictSettled, Text(c, 0)));
        Serve(server, "game.checkKakao2Global", c => Flag(MessengerSettled, Text(c, 0)));
        Serve(server, "game.checkVaro2Global", c => Flag(Restored, Text(c, 0)));
        Serve(server, "user.setConnectUuid", c => IssuedUuids.ContainsKey(Text(c, 1))
            ? GameReply.Ok(new JsonObject { ["status"] = "OK" })
            : GameReply.Error(UnknownToken, "no such device link"));
        Serve(server, "game.getGameAssetByPuid", c => GameReply.Ok(new JsonObject
        {
            ["status"] = "OK",
            ["myAssetInfo"] = AssetOf(Text(c, 0)),
        }));
        Serve(server, "game.getGameAssetForMigByToken", c =>
        {
            if (!ByToken.TryGetValue(Text(c, 1), out var existed))
                return GameReply.Error(UnknownToken, "no account for this token");
            return GameReply.Ok(new JsonObject
            {
                ["status"] = "OK",
                ["myAssetInfo"] = new JsonObject(),
                ["existedAssetInfo"] = existed.Json(),
            });
        });
        Serve(server, "game.updateOld2Global", c =>
        {
            var member = Text(c, 1);
            if (ByMember.TryGetValue(Text(c, 2), out var old))
                ByMember[member] = old;
            Global[member] = true;
            return GameReply.Ok(new JsonObject { ["status"] = "OK" });
        });
        Serve(server, "game.updateConflict2Global", c =>
        {
            ConflictSettled[Text(c, 1)] = true;
            return GameReply.Ok(new JsonObject { ["status"] = "OK" });
        });
        Serve(server, "game.updateKakao2Global", c =>
        {
            var member = Text(c, 1);
            if (ByToken.TryGetValue(Text(c, 2), out var messenger))
                ByMember[member] = messenger;
            MessengerSettled[member] = true;
            return GameReply.Ok(new JsonObject { ["status"] = "OK" });
        });
        return this;
    }

    private void Serve(GameServer server, string method, Func<GameCall, GameReply> answer) =>
        server.Handle(method, call => Refusals.TryGetValue(method, out var queue) && queue.TryDequeue(out var refusal) ? refusal : answer(call));

    private JsonObject AssetOf(string member) =>
        ByMember.TryGetValue(member, out var asset) ? asset.Json() : new AccountAsset(1, 0, 0, 0).Json();

    private static GameReply Flag(ConcurrentDictionary<string, bool> set, string member) =>
        GameReply.Ok(JsonValue.Create(set.ContainsKey(member)));

    private static string Text(GameCall call, int at) =>
        at < call.Params.Count && call.Params[at] is JsonValue v ? v.ToString() : string.Empty;
}
