using Kvw.Engine;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// Plays every note through the touch screen: pressed at its place on the frame nearest its time (the
/// first frame less than half a frame before it), long notes held until they end, drags followed along
/// their curve. Touches are seen by the game in the next frame, as a player's would be. A note more than
/// <see cref="LateMs"/> past when first seen is left alone (a play started in mid-pattern).
/// </summary>
public sealed class AutoPlayer
{
    private readonly List<AutoTouch> held = new(64);
    private readonly List<AutoPress> presses = [];
    private readonly TouchScreen touches;
    private int next;
    private int nextFinger;

    public AutoPlayer(TouchScreen touches, int firstFinger = 100)
    {
        this.touches = touches;
        nextFinger = firstFinger;
    }

    /// <summary>How far past its time a note is still pressed; half a frame of 60 a second unless set.</summary>
    public double LateMs { get; set; } = HalfFrameMs;

    private const double HalfFrameMs = 1000.0 / 120;

    /// <summary>Every press so far: the frame it was fed before, the note's lane and the point pressed.</summary>
    public IReadOnlyList<AutoPress> Presses => presses;

    /// <summary>Forgets the notes pressed so far (a play started over); fingers still down stay the caller's.</summary>
    public void Reset()
    {
        held.Clear();
        presses.Clear();
        next = 0;
    }

    /// <summary>
    /// The touches of one frame: nowMs is the player's play time of the frame, frame its number, frameMs how
    /// long the frames last (on the wall clock, the last one's length: the next one is about as long).
    /// </summary>
    public void Feed(KVBScorePlayer player, long nowMs, int frame, double frameMs = HalfFrameMs * 2)
    {
        // Fingers of finished notes go up; drag fingers follow their curve.
        for (var i = held.Count - 1; i >= 0; i--)
        {
            var a = held[i];
            var note = a.Note;
            var done = !note.IsLongNote || (note.Judgement != 0 && note.IsEndJudgement) || nowMs > player.TimeSection.CalcTickToTime(note.EndTick) + 200;
            if (done && a.PressedOnFrame < frame)
            {
                touches.Release(a.Finger);
                held.RemoveAt(i);
            }
            else if (note.NoteType == KVBDefine.ENUM_NOTETYPE_DRAG && note.JudgementStartTick != 0)
            {
                Move(a.Finger, player.GetDragNoteCurvePos(note));
            }
        }
        var notes = player.NoteEvents;
        // Reserved once, so that recording the presses allocates nothing in play.
        if (presses.Capacity < notes.Count)
            presses.Capacity = notes.Count;
        while (next < notes.Count)
        {
            var note = notes[next];
            var noteMs = player.TimeSection.CalcTickToTime(note.Tick);
            if (noteMs - nowMs >= frameMs / 2)
                break;
            next++;
            if (nowMs - noteMs > LateMs)
                continue;
            var pos = LanePoint.OfNote(note);
            var finger = nextFinger++;
            Press(finger, pos);
            held.Add(new AutoTouch { Note = note, Finger = finger, PressedOnFrame = frame });
            presses.Add(new AutoPress(frame, (int)note.TrackIdx, pos.x, pos.y));
        }
    }

    /// <summary>A finger goes down at a play-field point (y down from the top).</summary>
    public void Press(int finger, KVBPoint pos) => LanePoint.Press(touches, finger, pos);

    public void Move(int finger, KVBPoint pos) => LanePoint.Move(touches, finger, pos);

    /// <summary>A press of the auto-player: fed before frame Frame, at a play-field point (y down from the top).</summary>
    public readonly record struct AutoPress(int Frame, int Lane, float X, float Y);

    // A value, so that a long auto-played run allocates nothing per note.
    private struct AutoTouch
    {
        public KVBScoreEvent Note;
        public int Finger;
        public int PressedOnFrame;
    }
}
