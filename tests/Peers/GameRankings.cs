using System.Globalization;
using System.Text.Json.Nodes;

namespace Kvw.Peers;

/// <summary>
/// The game server's rankings: per line of the total ranking, and per song and line, a generated list of players,
/// the logged-in player among them at a chosen rank (or not at all). Total slices are asked by first and last
/// rank and come with the ranking's day, song slices by first rank and length; both answer the player's own
/// entry when asked for it. Counts the slices asked per ranking and first rank.
/// </summary>
public sealed class GameRankings
{
    public const string RankDay = "20261217";

    private readonly object gate = new();
    private readonly Dictionary<int, (int Players, int OwnRank)> lines = [];
    private readonly Dictionary<(int Line, int First), int> asked = [];
    private readonly Dictionary<(int Song, int Line), (int Players, int OwnRank)> songs = [];
    private readonly Dictionary<(int Song, int Line, int First), int> songAsked = [];

    public GameRankings(GameServer server)
    {
        server.Handle("game.getLineTopRankWithLevel", call =>
        {
            var line = Int(call, 0);
            var from = Int(call, 1);
            var to = Int(call, 2);
            var guids = call.Params.Count > 3 ? call.Params[3] as JsonArray : null;
            var ranks = new JsonArray();
            lock (gate)
            {
                var (players, own) = lines.TryGetValue(line, out var l) ? l : (0, 0);
                if (guids is { Count: > 0 })
                {
                    if (own > 0)
                        ranks.Add(Entry(own, own));
                }
                else
                {
                    asked[(line, from)] = asked.GetValueOrDefault((line, from)) + 1;
                    for (var r = Math.Max(1, from); r <= Math.Min(to, players); r++)
                        ranks.Add(Entry(r, own));
                }
            }
            return GameReply.Ok(new JsonObject { ["rank_day"] = RankDay, ["ranks"] = ranks });
        });
        server.Handle("game.getLineScoreRangeWithLevel", call =>
        {
            var key = (Int(call, 0), Int(call, 1));
            var from = Int(call, 2);
            var count = Int(call, 3);
            var scores = new JsonArray();
            lock (gate)
            {
                songAsked[(key.Item1, key.Item2, from)] = songAsked.GetValueOrDefault((key.Item1, key.Item2, from)) + 1;
                var (players, own) = songs.TryGetValue(key, out var l) ? l : (0, 0);
                for (var r = Math.Max(1, from); r < from + count && r <= players; r++)
                    scores.Add(Entry(r, own));
            }
            return GameReply.Ok(new JsonObject { ["scores"] = scores });
        });
        server.Handle("game.getLineScoreMyRankWithLevel", call =>
        {
            var scores = new JsonArray();
            lock (gate)
            {
                var (_, own) = songs.TryGetValue((Int(call, 1), Int(call, 2)), out var l) ? l : (0, 0);
                if (own > 0)
                    scores.Add(Entry(own, own));
            }
            return GameReply.Ok(new JsonObject { ["scores"] = scores });
        });
    }

    /// <summary>The ranking of a song on a line: <paramref name="players"/> players, the player at <paramref name="ownRank"/> (0: unranked).</summary>
    public GameRankings Song(int song, int line, int players, int ownRank)
    {
        lock (gate)
            songs[(song, line)] = (players, ownRank);
        return this;
    }

    /// <summary>How often the slice of a song's ranking from <paramref name="first"/> was asked for.</summary>
    public int AskedSong(int song, int line, int first)
    {
        lock (gate)
            return songAsked.GetValueOrDefault((song, line, first));
    }

    /// <summary>The first ranks of the song slices asked for, in no order.</summary>
    public IReadOnlyList<int> SongSlices
    {
        get
        {
            lock (gate)
                return [.. songAsked.Keys.Select(k => k.First)];
        }
    }

    /// <summary>A line's ranking of <paramref name="players"/>, the player at <paramref name="ownRank"/> (0: unranked).</summary>
    public GameRankings Line(int line, int players, int ownRank)
    {
        lock (gate)
            lines[line] = (players, ownRank);
        return this;
    }

    /// <summary>How often the slice of <paramref name="line"/> from <paramref name="first"/> was asked for.</summary>
    public int Asked(int line, int first)
    {
        lock (gate)
            return asked.GetValueOrDefault((line, first));
    }

    public IReadOnlyList<(int Line, int First)> Slices
    {
        get
        {
            lock (gate)
                return [.. asked.Keys];
        }
    }

    private static JsonObject Entry(int rank, int own)
    {
        var entry = GameAnswers.Rank(rank, rank == own ? GameAnswers.Guid : 1000 + rank, 1_000_000 - (rank * 100), "P" + rank.ToString(CultureInfo.InvariantCulture));
        entry["lev"] = 1 + (rank % 50);
        return entry;
    }

    private static int Int(GameCall call, int i) => call.Params.Count > i ? int.Parse(call.Params[i]!.ToString(), CultureInfo.InvariantCulture) : 0;
}
