using Kvw.Engine;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>Feeds a touch script: each finger goes down on its lane where the timeline is at its press time, and up at its release.</summary>
public sealed class ScriptPlayer
{
    private readonly TouchScript script;
    private readonly TouchScreen touches;
    private readonly byte[] state;

    public ScriptPlayer(TouchScript script, TouchScreen touches)
    {
        this.script = script;
        this.touches = touches;
        state = new byte[script.Entries.Count];
    }

    /// <summary>The touches of the frame whose play time is now.</summary>
    public void Feed(KVBScorePlayer player, long now)
    {
        for (var i = 0; i < state.Length; i++)
        {
            var e = script.Entries[i];
            if (state[i] == 0 && e.PressMs <= now)
            {
                var tick = now <= 0 ? 0u : player.TimeSection.CalcTimeToTick(now);
                var pos = player.TickToRealPosition(e.Lane, tick);
                touches.Press(i, pos.x, Kvw.Uikit.Lumo2Screen.RealHeight - pos.y);
                state[i] = 1;
            }
            if (state[i] == 1 && e.ReleaseMs <= now)
            {
                touches.Release(i);
                state[i] = 2;
            }
        }
    }
}
