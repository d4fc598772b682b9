using Kvw.Engine;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// Feeds a touch script: each finger goes down on its lane where the timeline is at its press time, and up at
/// its release. The fingers are taken in press order, and only those down are looked at for their release,
/// so a frame costs the same however long the script is.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly TouchScript script;
    private readonly TouchScreen touches;
    private int[] down = new int[16];
    private int downCount;
    private int next;

    public ScriptPlayer(TouchScript script, TouchScreen touches)
    {
        this.script = script;
        this.touches = touches;
    }

    /// <summary>Fingers pressed and not yet released.</summary>
    public int Down => downCount;

    /// <summary>The touches of the frame whose play time is now.</summary>
    public void Feed(KVBScorePlayer player, long now)
    {
        var entries = script.Entries;
        while (next < entries.Count && entries[next].PressMs <= now)
        {
            var e = entries[next];
            LanePoint.Press(touches, next, LanePoint.AtTime(player, e.Lane, now));
            if (downCount == down.Length)
                Array.Resize(ref down, down.Length * 2);
            down[downCount++] = next;
            next++;
        }
        for (var i = 0; i < downCount;)
        {
            var finger = down[i];
            if (entries[finger].ReleaseMs <= now)
            {
                touches.Release(finger);
                down[i] = down[--downCount];
            }
            else
            {
                i++;
            }
        }
    }
}
