using Kvw.Engine;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// Says, in a play, when a player of the lane keys would press and release them: a key goes down in the
/// frame the auto-player presses a note and up in the frame after its finger went up. The auto-player plays on
/// a touch screen of its own that the game never reads. A lane has two keys, so a note whose lane is still
/// held gets the other one. Each key is said <see cref="LeadMs"/> ahead, with the time it is due by the
/// machine's monotonic clock: whoever presses it has that long to get it there, however busy the machine.
/// </summary>
public sealed class KeyGuide
{
    private static readonly string[][] Keys = [["1", "d"], ["2", "f"], ["3", "j"], ["4", "k"]];

    // Made with the guide: a line said in a played frame allocates nothing. Static ones would be made at their first
    // use, which is the play's first press.
    private readonly string[][] downs = Lines("key down ");
    private readonly string[][] ups = Lines("key up ");

    private static string[][] Lines(string prefix) => Keys.Select(lane => lane.Select(k => prefix + k).ToArray()).ToArray();

    private readonly TouchScreen shadow;
    private readonly AutoPlayer auto;
    private readonly Action<string, double> say;
    // A key goes down only while it is up: at most every key of every lane is down at once.
    private readonly List<(int Finger, int Lane, int Key)> down = new(8);
    private readonly bool[,] held = new bool[4, 2];
    private int announced;

    /// <summary>How far ahead of its time a key is said, in milliseconds.</summary>
    public const double LeadMs = 250;

    /// <summary>say: a key's line and the second it is due, by <see cref="System.Diagnostics.Stopwatch"/>'s clock.</summary>
    public KeyGuide(FrameClock clock, Action<string, double> say)
    {
        shadow = new TouchScreen(clock);
        // A frame on the wall clock may pass a note's time by more than half of the next one: a note is
        // pressed however late its first frame comes, as a player behind would still press it.
        auto = new AutoPlayer(shadow, FirstFinger) { LateMs = double.PositiveInfinity };
        this.say = say;
    }

    private const int FirstFinger = 1;

    /// <summary>
    /// The frame's keys for the play time nowMs of the frame the touches will be judged in, which stands at the
    /// monotonic second now; frameMs is how long the last frame took on the wall clock, which the coming one is
    /// taken to last. The keys said are those of the play time a lead later, due a lead after now.
    /// </summary>
    public void Feed(KVBScorePlayer player, long nowMs, double now, int frame, double frameMs)
    {
        nowMs += (long)LeadMs;
        var due = now + (LeadMs / 1000);
        for (var i = 0; i < shadow.TouchCount; i++)
        {
            var t = shadow.GetTouch(i);
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                continue;
            var at = down.Count - 1;
            while (at >= 0 && down[at].Finger != t.FingerId)
                at--;
            if (at < 0)
                continue;
            var (_, lane, key) = down[at];
            down.RemoveAt(at);
            held[lane, key] = false;
            say(ups[lane][key], due);
        }
        auto.Feed(player, nowMs, frame, frameMs);
        var presses = auto.Presses;
        // A play started over: its presses are counted again.
        if (announced > presses.Count)
            announced = presses.Count;
        for (; announced < presses.Count; announced++)
        {
            var lane = presses[announced].Lane;
            if ((uint)lane >= Keys.Length)
                continue;
            var key = held[lane, 0] ? 1 : 0;
            if (held[lane, key])
                continue;
            held[lane, key] = true;
            down.Add((FirstFinger + announced, lane, key));
            say(downs[lane][key], due);
        }
    }
}
