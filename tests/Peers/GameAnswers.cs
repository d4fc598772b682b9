/*
 * Gives a game server one ready reply per method name, so a test can run a client without
 * preparing data first. UseStandardAnswers registers the handlers, and nearly all of them ignore
 * the call and build the same JSON anew for each request. The advert ticket pair is the exception
 * that remembers something between calls. The public builders below shape the larger replies, and
 * the ranking classes reuse Rank and Guid for their own entries.
 */
using System.Text.Json.Nodes;

namespace Kvw.Peers;

/// <summary>
/// Answers of the game server in the shapes its replies have: the server information, the login with its
/// credentials, the asset, a play start, the pattern address, a play result, rankings and the raw arrays of
/// owned items, scores and memos. Tests change single answers with <see cref="GameServer.Handle"/>.
/// </summary>
public static class GameAnswers
{
    /// <summary>
    /// The logged-in player's id, sent as text by the login and as a number in rankings. The own
    /// pattern scores below spell it out as "77", so both must change together. GameRankings gives
    /// other players 1000 plus their rank, which keeps them apart from it.
    /// </summary>
    public const int Guid = 77;

    /// <summary>
    /// Returns the same server for chaining. Call it before GameRankings, GameMemos or GameRecords,
    /// which register some of the same method names, and before IssueTokens, which wraps the play
    /// start found here and throws when there is none.
    /// </summary>
    public static GameServer UseStandardAnswers(this GameServer server)
    {
        // The addresses are read from the server when a request is answered, not when the handler
        // is registered.
        server.Handle("service.getInfo", _ => GameReply.Ok(new JsonObject
        {
            ["api_url"] = server.ApiUrl,
            ["file_server_url"] = server.BaseUrl + "files/",
            ["file_manage_ver"] = "12",
            ["service_type"] = "global",
            ["coupon_yn"] = "Y",
            ["terms_yn"] = "N",
            ["event_url"] = server.BaseUrl + "event",
            ["inspection_notice_yn"] = "N",
        }));
        server.Handle("user.loginV2", _ => GameReply.Ok(new JsonObject
        {
            ["API_TOKEN"] = server.ApiToken,
            ["SECRET_KEY"] = server.SecretKey,
            ["SECRET_VER"] = "3",
            ["guid"] = Guid.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["recom_code"] = "R-77",
            ["displayName"] = "Mira",
        }));
        // The three ids are those of the owned item list below, and the partner's is also the item
        // in PlayStart's first slot, so keep them in step.
        server.Handle("game.getUserAsset", _ => GameReply.Ok(Asset(partner: 10001, addOn: 20002, noteSkin: 30003, totalCash: "450")));
        // The pass counts only when a third parameter is present and equals 1; a shorter call or a
        // null there gives false.
        server.Handle("game.getPreviewPlayInfo", call => GameReply.Ok(PlayStart(freePass: call.Params.Count > 2 && (int?)call.Params[2] == 1)));
        // Comes to 93784 seconds, which is 1 day, 2 hours, 3 minutes and 4 seconds, so each unit
        // of a countdown shows a different number.
        server.Handle("game.getUserFreePass", _ => GameReply.Ok(FreePass(26 * 3600 + 3 * 60 + 4)));
        server.Handle("game.getPatternUrl", _ => GameReply.Ok(JsonValue.Create(server.BaseUrl + "patterns/p1.bytes")));
        // The orb total is above int.MaxValue (2147483647), so a client has to read it as a long.
        // The score is the one the player holds in the answer with the next rank, 2655 points
        // behind the entry above.
        server.Handle("game.savePlayResult", _ => GameReply.Ok(new JsonObject
        {
            ["is_new_record"] = true,
            ["judgement_name"] = "A",
            ["allcom_yn"] = "Y",
            ["perfect_yn"] = "N",
            ["score"] = 912345,
            ["exp"] = 40,
            ["orbpoint"] = 12,
            ["total_orbpoint"] = 5000000000L,
        }));
        server.Handle("game.getLineTopRankWithLevel", call => GameReply.Ok(new JsonObject
        {
            ["rank_day"] = "20261218",
            ["ranks"] = new JsonArray(Rank(1, 5, 999000, "Top"), Rank(14, Guid, 800000, "Mira")),
        }));
        server.Handle("game.getLineScoreRangeWithLevel", _ => GameReply.Ok(new JsonObject
        {
            ["scores"] = new JsonArray(Rank(1, 5, 999000, "Top"), Rank(2, 6, 998000, "")),
        }));
        server.Handle("game.getLineScoreMyRankWithLevel", _ => GameReply.Ok(new JsonObject
        {
            ["scores"] = new JsonArray(Rank(13, 6, 810000, "Near"), Rank(14, Guid, 800000, "Mira")),
        }));
        server.Handle("game.getOwnQuestList", _ => GameReply.Ok(new JsonObject()));
        server.Handle("game.getAdTicketUsed", _ => GameReply.Ok(new JsonObject { ["status"] = 200, ["info"] = new JsonObject { ["use_ticket"] = true, ["state"] = "Y" } }));
        // The player 14th, one place behind the entry to beat.
        server.Handle("game.getLineScoreMyRankWithNext", _ => GameReply.Ok(new JsonObject
        {
            ["scores"] = new JsonArray(Rank(13, 8, 915000, "Next"), Rank(14, Guid, 912345, "Mira")),
        }));
        server.Handle("shop.getOwnItemList", _ => GameReply.Ok(new JsonArray(
            OwnItem(10001, 3),
            OwnItem(20002, 1),
            OwnItem(30003, 1))));
        server.Handle("game.getOwnPatternScore", _ => GameReply.Ok(new JsonArray(
            new JsonObject { ["guid"] = "77", ["pattern_id"] = "501", ["score"] = "880000", ["judgement"] = "97.5", ["judgement_name"] = "S", ["allcom_yn"] = "Y", ["perfect_yn"] = "N" })));
        // A JSON node can have only one parent, so the name is cloned out of the call before it
        // joins the reply. With fewer than two parameters the name is null.
        server.Handle("user.setNickname", call => GameReply.Ok(new JsonObject { ["display_name"] = call.Params.Count > 1 ? call.Params[1]?.DeepClone() : null }));
        server.Handle("memo.getMemoList", _ => GameReply.Ok(new JsonArray(
            new JsonObject { ["memo_id"] = 9, ["sender_guid"] = 1, ["sender_display_name"] = "Ops", ["content"] = "gift", ["memo_type"] = "G", ["btn_type"] = "C", ["product_id"] = 700, ["admin_yn"] = "Y", ["reg_date"] = "20261201", ["remain_sec"] = 90000 })));
        AdTickets(server);
        return server;
    }

    /// <summary>
    /// The advert ticket of a song: asked for while the advert plays, then granted when the player comes back
    /// for it; a song never asked for is refused.
    /// </summary>
    private static void AdTickets(GameServer server)
    {
        // Created once per registration and captured by both handlers, so each server keeps its
        // own songs. It is also the lock that guards itself against requests running at the same
        // time.
        var asked = new HashSet<int>();
        server.Handle("game.getAdTicketRequest", call =>
        {
            lock (asked)
                asked.Add((int?)call.Params[1] ?? 0);
            return GameReply.Ok(new JsonObject { ["status"] = 200, ["message"] = "ok" });
        });
        server.Handle("game.getAdTicketReceived", call =>
        {
            bool granted;
            // Remove both tests and uses up the request: ask for song 5, and the first receipt
            // gives "Y", a second one "N".
            lock (asked)
                granted = asked.Remove((int?)call.Params[1] ?? 0);
            // A refusal also carries status 200 and "ok"; only has_ticket and state tell it apart.
            return GameReply.Ok(new JsonObject
            {
                ["status"] = 200,
                ["message"] = "ok",
                ["info"] = new JsonObject { ["has_ticket"] = granted, ["state"] = granted ? "Y" : "N" },
            });
        });
    }

    public static JsonObject Asset(int partner, int addOn, int noteSkin, string? totalCash)
    {
        var asset = new JsonObject
        {
            ["exp"] = 1200,
            ["orbpoint"] = 30,
            ["score"] = 99999,
            ["lev"] = 7,
            ["slot_item1"] = partner,
            ["slot_item2"] = addOn,
            ["slot_item3"] = noteSkin,
            ["slot_item4"] = 40004,
            ["in_game_item1"] = 1,
            ["in_game_item2"] = 2,
            ["in_game_item3"] = 3,
        };
        // For null the member is left out altogether rather than sent as null.
        if (totalCash != null)
            asset["amt_total"] = totalCash;
        return asset;
    }

    /// <summary>A time pass with that many seconds left: its end and the server's now, as the server's clock reads them.</summary>
    public static JsonObject FreePass(long secondsLeft)
    {
        // A fixed clock keeps the reply the same on every run. For 93784 seconds left, end_time is
        // 1800093784, so the time left must be taken against server_time, not the local clock.
        const long now = 1_800_000_000;
        return new JsonObject
        {
            ["end_time"] = (now + secondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["server_time"] = now.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A play start; the add-on slot has no rows, so the add-on sits this play out.</summary>
    public static JsonObject PlayStart(bool freePass) => new()
    {
        ["note_count"] = 64,
        ["game_token"] = "tok-1",
        ["freepass"] = freePass,
        ["slot_item_effect"] = new JsonObject
        {
            ["slot_item1"] = new JsonArray(new JsonObject { ["item_id"] = 10001, ["effect_type"] = "E", ["effect_point"] = 5, ["effect_count"] = 1 }),
            ["slot_item2"] = null,
            ["slot_item3"] = new JsonArray(),
        },
        ["in_game_item"] = new JsonObject
        {
            ["in_game_item1"] = new JsonObject { ["item_type"] = "FP", ["item_level"] = 1, ["item_effects"] = new JsonArray(new JsonObject { ["effect_point"] = 3, ["effect_count"] = 2 }) },
        },
    };

    /// <summary>
    /// Each call builds a new object, so a caller may alter it, as GameRankings does with the
    /// level.
    /// </summary>
    public static JsonObject Rank(int rank, int guid, int score, string name) => new()
    {
        ["rank"] = rank,
        ["fluctuation"] = 0,
        ["guid"] = guid,
        ["score"] = score,
        ["slot_item1"] = 10001,
        ["slot_item2"] = 0,
        ["display_name"] = name,
        ["lev"] = 9,
    };

    /// <summary>
    /// Ids and counts go out as text here, unlike the numbers in Rank.
    /// </summary>
    public static JsonObject OwnItem(int itemId, int repeatCount) => new()
    {
        ["item_id"] = itemId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["own_count"] = "1",
        ["repeat_count"] = repeatCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["using_yn"] = "Y",
        ["reg_date"] = "20261201093000",
        ["end_date"] = "",
    };
}
