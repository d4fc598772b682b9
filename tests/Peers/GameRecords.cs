using System.Globalization;
using System.Text.Json.Nodes;

namespace Kvw.Peers;

/// <summary>
/// The game server's play records and song rankings: an uploaded play is scored from its judgement counts,
/// each player's best is kept per pattern and per song line, the play's orb points are paid into the shop's
/// player, and the song rankings place the players' bests among the line's other players. A later call sees
/// what an upload changed.
/// </summary>
public sealed class GameRecords
{
    /// <summary>The orb levels' worth of a note, in points, from the "none" judgement to the full one.</summary>
    private static readonly int[] NotePoints = [0, 0, 10, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000];

    private readonly object gate = new();
    private readonly GameShop shop;
    private readonly Dictionary<int, (int SongId, int Line)> patterns = [];
    private readonly Dictionary<(int Guid, int PatternId), Record> best = [];
    private readonly Dictionary<(int SongId, int Line), List<(int Guid, string Name, int Score)>> lines = [];
    private readonly Dictionary<int, string> names = [];

    public sealed record Record(int Score, float Accuracy, string Grade, bool AllCombo, bool Perfect);

    public GameRecords(GameServer server, GameShop shop)
    {
        ArgumentNullException.ThrowIfNull(server);
        this.shop = shop;
        server.Handle("game.savePlayResult", Save);
        server.Handle("game.getOwnPatternScore", call =>
        {
            var guid = Int(call, 0);
            var list = new JsonArray();
            lock (gate)
            {
                foreach (var ((g, pattern), r) in best.OrderBy(b => b.Key.PatternId))
                {
                    if (g != guid)
                        continue;
                    list.Add(new JsonObject
                    {
                        ["guid"] = Text(guid),
                        ["pattern_id"] = Text(pattern),
                        ["score"] = Text(r.Score),
                        ["judgement"] = (r.Accuracy * 100).ToString("0.0", CultureInfo.InvariantCulture),
                        ["judgement_name"] = r.Grade,
                        ["allcom_yn"] = r.AllCombo ? "Y" : "N",
                        ["perfect_yn"] = r.Perfect ? "Y" : "N",
                    });
                }
            }
            return GameReply.Ok(list);
        });
        // The player's entry and the one above it; without a score on the line, none.
        server.Handle("game.getLineScoreMyRankWithLevel", call => Scores(Int(call, 1), Int(call, 2), ranks => Around(ranks, Int(call, 0))));
        server.Handle("game.getLineScoreMyRankWithNext", call => Scores(Int(call, 1), Int(call, 2), ranks => Around(ranks, Int(call, 0))));
        server.Handle("game.getLineScoreRangeWithLevel", call =>
        {
            var from = Math.Max(1, Int(call, 2));
            var count = Math.Max(0, Int(call, 3));
            return Scores(Int(call, 0), Int(call, 1), ranks => ranks.Skip(from - 1).Take(count));
        });
    }

    /// <summary>A pattern the server knows, with the song and line its plays rank on.</summary>
    public GameRecords Pattern(int patternId, int songId, int line)
    {
        lock (gate)
            patterns[patternId] = (songId, line);
        return this;
    }

    /// <summary>Another player with a score on a song's line.</summary>
    public GameRecords Rival(int songId, int line, int guid, string name, int score)
    {
        lock (gate)
        {
            names[guid] = name;
            Line(songId, line).Add((guid, name, score));
        }
        return this;
    }

    /// <summary>The name the rankings give a player.</summary>
    public GameRecords Name(int guid, string name)
    {
        lock (gate)
            names[guid] = name;
        return this;
    }

    /// <summary>The name a player goes by, or null.</summary>
    public string? NameOf(int guid)
    {
        lock (gate)
            return names.GetValueOrDefault(guid);
    }

    /// <summary>A player's name and best plays, as kept between runs.</summary>
    public JsonObject Export(int guid)
    {
        lock (gate)
        {
            var plays = new JsonArray();
            foreach (var ((g, pattern), r) in best.OrderBy(b => b.Key.PatternId))
            {
                if (g == guid)
                {
                    plays.Add(new JsonObject
                    {
                        ["pattern"] = pattern,
                        ["score"] = r.Score,
                        ["accuracy"] = r.Accuracy,
                        ["grade"] = r.Grade,
                        ["all_combo"] = r.AllCombo,
                        ["perfect"] = r.Perfect,
                    });
                }
            }
            return new JsonObject { ["name"] = names.GetValueOrDefault(guid), ["best"] = plays };
        }
    }

    /// <summary>Puts back what <see cref="Export"/> gave; throws FormatException for one that does not read.</summary>
    public void Import(int guid, JsonObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        try
        {
            var name = (string?)state["name"];
            var plays = state["best"]!.AsArray().Select(n => ((int)n!["pattern"]!, new Record((int)n["score"]!, (float)n["accuracy"]!, (string)n["grade"]!, (bool)n["all_combo"]!, (bool)n["perfect"]!))).ToList();
            lock (gate)
            {
                if (name != null)
                    names[guid] = name;
                foreach (var key in best.Keys.Where(k => k.Guid == guid).ToList())
                    best.Remove(key);
                foreach (var (pattern, record) in plays)
                    best[(guid, pattern)] = record;
            }
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new FormatException("the play records do not read: " + e.Message, e);
        }
    }

    /// <summary>A player's best on a pattern, or null.</summary>
    public Record? Best(int guid, int patternId)
    {
        lock (gate)
            return best.GetValueOrDefault((guid, patternId));
    }

    /// <summary>How many plays were uploaded, counting each resend the server worked (not a repeat of a post it answered).</summary>
    public int Uploads
    {
        get
        {
            lock (gate)
                return uploads;
        }
    }

    private int uploads;

    private readonly Dictionary<string, GameReply> answered = new(StringComparer.Ordinal);
    private int tokens;

    /// <summary>Has each play start hand out a token of its own, by which an upload sent again is known.</summary>
    public GameRecords IssueTokens(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var start = server.HandlerOf("game.getPreviewPlayInfo") ?? throw new InvalidOperationException("the server answers no play start");
        server.Handle("game.getPreviewPlayInfo", call =>
        {
            var reply = start(call);
            if (reply.Result is JsonObject o)
            {
                lock (gate)
                    o["game_token"] = "tok-" + (++tokens).ToString(CultureInfo.InvariantCulture);
            }
            return reply;
        });
        return this;
    }

    // An upload sent again with its play's token (its first answer was lost) gets that answer again and
    // counts once.
    private GameReply Save(GameCall call)
    {
        var token = call.Params.Count > 7 ? call.Params[7]?.ToString() : null;
        lock (gate)
        {
            uploads++;
            if (token != null && answered.TryGetValue(token, out var again))
                return again;
        }
        var reply = Score(call);
        if (token != null)
        {
            lock (gate)
                answered[token] = reply;
        }
        return reply;
    }

    private GameReply Score(GameCall call)
    {
        var guid = Int(call, 0);
        var patternId = Int(call, 1);
        var counts = call.Params.Count > 2 && call.Params[2] is JsonArray a ? a.Select(n => n is null ? 0 : int.Parse(n.ToString(), CultureInfo.InvariantCulture)).ToArray() : [];
        var maxCombo = Int(call, 3);
        var notes = counts.Sum();
        var score = 0;
        for (var i = 0; i < Math.Min(counts.Length, NotePoints.Length); i++)
            score += counts[i] * NotePoints[i];
        var accuracy = notes == 0 ? 0f : score / (notes * 1000f);
        var misses = counts.Length > 1 ? counts[0] + counts[1] : 0;
        var allCombo = notes > 0 && misses == 0 && maxCombo >= notes;
        var perfect = notes > 0 && counts.Length == NotePoints.Length && counts[^1] == notes;
        var grade = accuracy >= 0.95f ? "S" : accuracy >= 0.9f ? "A" : accuracy >= 0.8f ? "B" : accuracy >= 0.7f ? "C" : accuracy >= 0.6f ? "D" : "F";
        var orb = notes / 8;
        var exp = 10 + (notes / 4);
        bool newRecord;
        lock (gate)
        {
            var before = best.GetValueOrDefault((guid, patternId));
            newRecord = before == null || score > before.Score;
            if (newRecord)
                best[(guid, patternId)] = new Record(score, accuracy, grade, allCombo, perfect);
        }
        var total = 0L;
        shop.Change(guid, p =>
        {
            p.Orb += orb;
            total = p.Orb;
        });
        return GameReply.Ok(new JsonObject
        {
            ["is_success"] = true,
            ["is_new_record"] = newRecord,
            ["judgement_name"] = grade,
            ["allcom_yn"] = allCombo ? "Y" : "N",
            ["perfect_yn"] = perfect ? "Y" : "N",
            ["score"] = score,
            ["exp"] = exp,
            ["orbpoint"] = orb,
            ["total_orbpoint"] = total,
        });
    }

    // The line's entries best first: the other players and each player's best of the line's patterns.
    private GameReply Scores(int songId, int line, Func<List<(int Guid, string Name, int Score)>, IEnumerable<(int Guid, string Name, int Score)>> pick)
    {
        var scores = new JsonArray();
        lock (gate)
        {
            var ranks = new List<(int Guid, string Name, int Score)>(Line(songId, line));
            foreach (var ((guid, pattern), r) in best)
            {
                if (!patterns.TryGetValue(pattern, out var at) || at != (songId, line))
                    continue;
                var i = ranks.FindIndex(e => e.Guid == guid);
                if (i < 0)
                    ranks.Add((guid, names.GetValueOrDefault(guid, string.Empty), r.Score));
                else if (ranks[i].Score < r.Score)
                    ranks[i] = (guid, ranks[i].Name, r.Score);
            }
            ranks.Sort((x, y) => y.Score != x.Score ? y.Score.CompareTo(x.Score) : x.Guid.CompareTo(y.Guid));
            foreach (var e in pick(ranks))
                scores.Add(GameAnswers.Rank(ranks.IndexOf(e) + 1, e.Guid, e.Score, e.Name));
        }
        return GameReply.Ok(new JsonObject { ["scores"] = scores });
    }

    private static IEnumerable<(int Guid, string Name, int Score)> Around(List<(int Guid, string Name, int Score)> ranks, int guid)
    {
        var i = ranks.FindIndex(e => e.Guid == guid);
        if (i < 0)
            return [];
        return i == 0 ? ranks.Take(1) : ranks.Skip(i - 1).Take(2);
    }

    private List<(int Guid, string Name, int Score)> Line(int songId, int line)
    {
        if (!lines.TryGetValue((songId, line), out var list))
            lines[(songId, line)] = list = [];
        return list;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Int(GameCall call, int i) =>
        call.Params.Count > i && call.Params[i] is { } n && int.TryParse(n.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
