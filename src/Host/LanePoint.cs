using Kvw.Engine;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// Where a finger plays a lane, for every way the host touches the play field (the touch script, the
/// auto-player, the keyboard's lane keys): on the play field y counts down from the top, on the touch
/// screen up from the bottom.
/// </summary>
public static class LanePoint
{
    /// <summary>Where the timeline crosses a lane's centre at a play time.</summary>
    public static KVBPoint AtTime(KVBScorePlayer player, uint lane, long ms)
    {
        var tick = ms <= 0 ? 0u : player.TimeSection.CalcTimeToTick(ms);
        return player.TickToRealPosition(lane, tick);
    }

    /// <summary>Where a note is pressed: every note of a one-point chain where its first note is.</summary>
    public static KVBPoint OfNote(KVBScoreEvent note)
    {
        var isOnePoint = note.NoteType is KVBDefine.ENUM_NOTETYPE_ONEPOINT or KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT or KVBDefine.ENUM_NOTETYPE_FORCED_REAR_ONEPOINT;
        return isOnePoint && note.FirstNote != null ? note.FirstNote.RealPosition : note.RealPosition;
    }

    /// <summary>A finger goes down at a play-field point; the touch's time is when it was fed.</summary>
    public static void Press(TouchScreen touches, int finger, KVBPoint pos) => touches.Press(finger, pos.x, Lumo2Screen.RealHeight - pos.y);

    /// <summary>A finger goes down at a play-field point at a time since start-up (when its event arrived).</summary>
    public static void Press(TouchScreen touches, int finger, KVBPoint pos, double time) =>
        touches.Press(finger, pos.x, Lumo2Screen.RealHeight - pos.y, time);

    public static void Move(TouchScreen touches, int finger, KVBPoint pos) => touches.Move(finger, pos.x, Lumo2Screen.RealHeight - pos.y);
}
