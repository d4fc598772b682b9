using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>The game's input: one touch type fed by the touch screen each frame.</summary>
public class KVWInput : KVBInputBase
{
    public const int PRESS_MAX = 6;

    public KVWInput()
        : base(1, [PRESS_MAX])
    {
    }

    protected override void OnOpen(KVBScorePlayer scorePlayer)
    {
    }

    protected override void OnReset(KVBScorePlayer scorePlayer)
    {
    }

    protected override void OnClose(KVBScorePlayer scorePlayer)
    {
    }

    public override void Pause(KVBScorePlayer scorePlayer)
    {
    }

    public override void Resume(KVBScorePlayer scorePlayer)
    {
    }

    public override void Stop(KVBScorePlayer scorePlayer)
    {
    }

    /// <summary>Reports up to the press maximum of this frame's live touches, in the device's order.</summary>
    protected override void OnUpdate(KVBScorePlayer scorePlayer)
    {
        var limit = TouchMaxCount(0);
        var read = 0;
        var count = Kvw.Engine.Input.TouchCount;
        float height = Lumo2Screen.RealHeight;
        for (var i = 0; i < count && read < limit; i++)
        {
            var touch = Kvw.Engine.Input.GetTouch(i);
            // Lifted and cancelled fingers are not reported, so their presses end this frame.
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            // The device counts y up from the bottom; the play field counts it down from the top.
            SetPress(scorePlayer, 0, touch.FingerId, new KVBPoint(touch.Position.X, height - touch.Position.Y));
            read++;
        }
    }
}
