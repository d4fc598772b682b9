using Kvw.Engine;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// The keyboard's lane keys as fingers, for a desktop without a touch screen: the number row's 1 to 4 and
/// D F J K each hold a finger on lanes 1 to 4 for as long as they are down, so a four-lane pattern can be
/// played with the fingers of both hands. A key goes down on its lane's nearest note that its press would
/// judge (where the auto-player presses it), else where the timeline crosses the lane; the touch carries the
/// time its key event arrived. Key events are kept until the frame's feed, which knows the play; a key held
/// stays one finger, its repeats ignored. Main thread only; nothing is allocated per frame.
/// </summary>
public sealed class KeyFingers
{
    /// <summary>The first finger id the keys use: clear of the mouse's finger 0 and of a touch screen's fingers.</summary>
    public const int FirstFinger = 1000;

    private const int KeyCount = 8;

    // No finger: the key is up, or went down outside a play (its release is then nothing).
    private const int Up = -1;
    private const int NoFinger = -2;

    private readonly TouchScreen touches;
    private readonly int[] fingers = new int[KeyCount];
    private KeyEvent[] queue = new KeyEvent[32];
    private int queued;
    private int nextFinger = FirstFinger;
    private int firstOpen;

    public KeyFingers(TouchScreen touches)
    {
        this.touches = touches ?? throw new ArgumentNullException(nameof(touches));
        Array.Fill(fingers, Up);
    }

    /// <summary>The lane (0 to 3) a key plays, or -1 for a key that plays none.</summary>
    public static int LaneOf(KeyCode key) => key switch
    {
        KeyCode.Alpha1 or KeyCode.D => 0,
        KeyCode.Alpha2 or KeyCode.F => 1,
        KeyCode.Alpha3 or KeyCode.J => 2,
        KeyCode.Alpha4 or KeyCode.K => 3,
        _ => -1,
    };

    /// <summary>Lane keys down with a finger on the screen.</summary>
    public int Held
    {
        get
        {
            var n = 0;
            foreach (var f in fingers)
            {
                if (f >= FirstFinger)
                    n++;
            }
            return n;
        }
    }

    /// <summary>A key went down at a time since start-up (<see cref="FrameClock.RealElapsed"/>); false for a key that plays no lane.</summary>
    public bool KeyDown(KeyCode key, double time) => Queue(key, true, time);

    /// <summary>A key went up at a time since start-up; false for a key that plays no lane.</summary>
    public bool KeyUp(KeyCode key, double time) => Queue(key, false, time);

    /// <summary>
    /// Turns the keys' events since the last feed into fingers: a press placed for the play time nowMs of the
    /// frame the touches are judged in. Outside a play (no player, or not playing) a key goes down with no finger.
    /// </summary>
    public void Feed(KVBScorePlayer? player, long nowMs)
    {
        var playing = player != null && player.State == ScorePlayerBase.STATE.Playing;
        for (var i = 0; i < queued; i++)
        {
            var e = queue[i];
            var slot = Slot(e.Key);
            var lane = LaneOf(e.Key);
            if (e.Down)
            {
                // The keyboard's repeats of a held key.
                if (fingers[slot] != Up)
                    continue;
                if (!playing || lane >= player!.PlayTrackCnt)
                {
                    fingers[slot] = NoFinger;
                    continue;
                }
                var finger = nextFinger++;
                if (nextFinger == int.MaxValue)
                    nextFinger = FirstFinger;
                LanePoint.Press(touches, finger, PointFor(player, (uint)lane, nowMs), e.Time);
                fingers[slot] = finger;
            }
            else
            {
                if (fingers[slot] >= FirstFinger)
                    touches.Release(fingers[slot], e.Time);
                fingers[slot] = Up;
            }
        }
        queued = 0;
    }

    /// <summary>A play started over: the notes are looked for from its first on again; fingers still down stay.</summary>
    public void Reset() => firstOpen = 0;

    /// <summary>Every finger of a key goes up (the window lost the keyboard, whose releases then never come).</summary>
    public void ReleaseAll(double time)
    {
        queued = 0;
        for (var i = 0; i < KeyCount; i++)
        {
            if (fingers[i] >= FirstFinger)
                touches.Release(fingers[i], time);
            fingers[i] = Up;
        }
    }

    private bool Queue(KeyCode key, bool down, double time)
    {
        if (LaneOf(key) < 0)
            return false;
        if (queued == queue.Length)
            Array.Resize(ref queue, queue.Length * 2);
        queue[queued++] = new KeyEvent(key, down, time);
        return true;
    }

    private static int Slot(KeyCode key) => key switch
    {
        KeyCode.D => 4,
        KeyCode.F => 5,
        KeyCode.J => 6,
        KeyCode.K => 7,
        _ => LaneOf(key),
    };

    // The lane's note nearest in time that a press now would judge, as the player itself judges it; a
    // note of the next row may lie on the other band, where the timeline has not arrived yet.
    private KVBPoint PointFor(KVBScorePlayer player, uint lane, long nowMs)
    {
        var notes = player.NoteEvents;
        if (firstOpen > notes.Count)
            firstOpen = 0;
        while (firstOpen < notes.Count && !IsOpen(notes[firstOpen]))
            firstOpen++;
        KVBScoreEvent? best = null;
        var bestGap = long.MaxValue;
        for (var i = firstOpen; i < notes.Count; i++)
        {
            var note = notes[i];
            var noteMs = player.TimeSection.CalcTickToTime(note.Tick);
            var judged = player.CalcJudgement(note.Tick, noteMs, true);
            // Sorted by time: from the first note too early to count on, none counts.
            if (judged == KVBDefine.ENUM_JUDGEMENT_NONE && noteMs > nowMs)
                break;
            if (note.TrackIdx != lane || !IsOpen(note) || judged == KVBDefine.ENUM_JUDGEMENT_NONE)
                continue;
            var gap = Math.Abs(noteMs - nowMs);
            if (gap < bestGap)
            {
                best = note;
                bestGap = gap;
            }
        }
        return best != null ? LanePoint.OfNote(best) : LanePoint.AtTime(player, lane, nowMs);
    }

    // Not judged yet, and a note the player judges at all.
    private static bool IsOpen(KVBScoreEvent note) => note.Judgement == KVBDefine.ENUM_JUDGEMENT_NONE && note.NoteType != KVBDefine.ENUM_NOTETYPE_NONE;

    private readonly record struct KeyEvent(KeyCode Key, bool Down, double Time);
}
