using System.Globalization;
using Kvw.Engine;
using Kvw.Media;
using Qorv;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;

namespace Kvw.Host;

/// <summary>
/// Watches a play in real time: after every played frame, how far the music's playing position (its
/// source's offset) stands from the tick clock's place in it, and, for every note a touch judged, how long
/// the touch took from its event's arrival to the end of the frame that judged it. The source's offset moves
/// in the mixer's steps, so a drift is the largest sample of a stretch of the play (the offset just after a
/// step), not the last one. Kept in arrays made up front; nothing is allocated per frame.
/// </summary>
public sealed class PlaySyncWatch
{
    /// <summary>Seconds of play at its start and at its end whose samples give the drift there.</summary>
    public const double Stretch = 2.0;

    private readonly double[] times;
    private readonly double[] drifts;
    private readonly double[] delays;
    private readonly JudgedNote[] notesJudged;
    private readonly Press[] presses;
    private int samples;
    private int judged;
    private int pressCount;
    private readonly double[] lastPress = [double.NaN, double.NaN, double.NaN, double.NaN];
    private readonly int[] lastPressIndex = [-1, -1, -1, -1];
    private bool[] seen = [];
    private KVBScorePlayer? watched;
    private long lastMs;
    private int firstOpen;

    public PlaySyncWatch(int capacity = 60 * 60 * 10)
    {
        times = new double[capacity];
        drifts = new double[capacity];
        delays = new double[capacity];
        notesJudged = new JudgedNote[capacity];
        presses = new Press[capacity];
    }

    /// <summary>Music samples taken.</summary>
    public int Samples => samples;

    /// <summary>Notes judged by a touch whose arrival is known.</summary>
    public int Judged => judged;

    /// <summary>Every touch that went down on a lane in play, judged a note or not, in the order they came.</summary>
    public ReadOnlySpan<Press> Presses => presses.AsSpan(0, pressCount);

    /// <summary>
    /// Takes a played frame's sample, right after the frame: now and frameBegan are seconds since start-up by
    /// the wall clock (now, and when the frame began); the touch screen's fingers that went down in the frame
    /// name the arrivals of the presses it judged.
    /// </summary>
    public void AfterFrame(KVBScorePlayer player, TouchScreen touches, double frameBegan, double now)
    {
        if (player.State != ScorePlayerBase.STATE.Playing)
            return;
        // Another play, or this one from its start again: the figures are the latest play's.
        if (!ReferenceEquals(player, watched) || player.CurMsTime < lastMs)
        {
            watched = player;
            samples = 0;
            judged = 0;
            pressCount = 0;
            firstOpen = 0;
            Array.Clear(seen);
            Array.Fill(lastPress, double.NaN);
            Array.Fill(lastPressIndex, -1);
        }
        lastMs = player.CurMsTime;
        if (player.Score.Sounds[1] is KVBMarlSound { Disabled: false, PlayId: > 0 } music && samples < times.Length
            && LLAudio.GetState(music.PlayId) == SourceState.Playing)
        {
            // The tick clock stands at the frame's beginning; by now it has moved on with the wall clock.
            var logical = (player.CurMsTime * 0.001) - music.bgmTimeSync + (now - frameBegan);
            times[samples] = logical;
            drifts[samples] = LLAudio.GetSecTime(music.PlayId) - logical;
            samples++;
        }
        TakeJudged(player, touches, frameBegan, now);
    }

    /// <summary>The music's drift from the tick clock over the play's first stretch, in milliseconds (positive: the music is ahead); NaN without samples.</summary>
    public double StartDriftMs => Envelope(0, Stretch);

    /// <summary>The same over the play's last stretch of music.</summary>
    public double EndDriftMs => samples == 0 ? double.NaN : Envelope(times[samples - 1] - Stretch, double.MaxValue);

    /// <summary>The notes judged by a press, in the order they were judged.</summary>
    public ReadOnlySpan<JudgedNote> JudgedNotes => notesJudged.AsSpan(0, judged);

    /// <summary>Median and largest delay from a touch's arrival to the end of the frame that judged its note, in milliseconds.</summary>
    public (double Median, double Max) DelayMs
    {
        get
        {
            if (judged == 0)
                return (double.NaN, double.NaN);
            var sorted = delays.AsSpan(0, judged).ToArray();
            Array.Sort(sorted);
            return (sorted[judged / 2] * 1000, sorted[^1] * 1000);
        }
    }

    /// <summary>
    /// Median and largest time from a touch's arrival to the time the frame that judged its note judged it at (the
    /// frame's clock, as it began), in milliseconds: how far the judgement stands from the touch.
    /// </summary>
    public (double Median, double Max) JudgedAtMs
    {
        get
        {
            if (judged == 0)
                return (double.NaN, double.NaN);
            var sorted = new double[judged];
            for (var i = 0; i < judged; i++)
                sorted[i] = notesJudged[i].JudgedMs - notesJudged[i].PressMs;
            Array.Sort(sorted);
            return (sorted[judged / 2], sorted[^1]);
        }
    }

    /// <summary>The figures as play.log gets them.</summary>
    public string Report(double frameMs)
    {
        var c = CultureInfo.InvariantCulture;
        var (median, max) = DelayMs;
        var (atMedian, atMax) = JudgedAtMs;
        return string.Create(c, $"real time: music ahead of the tick clock by {StartDriftMs:0.0} ms at the start, {EndDriftMs:0.0} ms at the end, a drift of {EndDriftMs - StartDriftMs:0.0} ms over the play ({samples} samples); ")
            + string.Create(c, $"touch to judgement {median:0.0} ms median, {max:0.0} ms at most over {judged} notes, from each touch's time (when the window took its event) to the end of the frame that judged it (a frame is {frameMs:0.0} ms); ")
            + string.Create(c, $"touch to the judging frame's clock {atMedian:0.0} ms median, {atMax:0.0} ms at most");
    }

    /// <summary>
    /// A line per touch that went down on a lane, for play.log: "press: lane L, pressed P ms, taken J ms: note at N ms"
    /// (or ": no note" for one that judged none); then a line per note a press judged: "pressed note: lane L at N ms,
    /// pressed P ms, judged J ms: X (at its press Y, a frame later Z), clock T s". Times are calibrated play milliseconds:
    /// the touch's arrival, and the time of the frame that took it.
    /// </summary>
    public IEnumerable<string> NoteLines()
    {
        var c = CultureInfo.InvariantCulture;
        for (var i = 0; i < pressCount; i++)
        {
            var p = presses[i];
            yield return p.NoteMs is { } noteMs
                ? string.Create(c, $"press: lane {p.Lane}, pressed {p.PressMs:0.0} ms, taken {p.TakenMs} ms: note at {noteMs} ms")
                : string.Create(c, $"press: lane {p.Lane}, pressed {p.PressMs:0.0} ms, taken {p.TakenMs} ms: no note");
        }
        for (var i = 0; i < judged; i++)
        {
            var n = notesJudged[i];
            yield return string.Create(c, $"pressed note: lane {n.Lane} at {n.NoteMs} ms, pressed {n.PressMs:0.0} ms, judged {n.JudgedMs} ms: {n.Judgement} (at its press {n.AtPress}, a frame later {n.FrameLater}), clock {n.JudgedAt:0.0000} s");
        }
    }

    private double Envelope(double from, double to)
    {
        var best = double.NaN;
        for (var i = 0; i < samples; i++)
        {
            if (times[i] >= from && times[i] <= to && !(drifts[i] <= best))
                best = drifts[i];
        }
        return best * 1000;
    }

    // Notes first judged in this frame, but for misses: their press is the last finger that went down on their
    // lane. Lanes judge apart, so the notes after the first open one are looked at too, a few ahead.
    private void TakeJudged(KVBScorePlayer player, TouchScreen touches, double frameBegan, double now)
    {
        for (var i = 0; i < touches.TouchCount; i++)
        {
            var t = touches.GetTouch(i);
            if (t.Phase == TouchPhase.Began && player.GetTrackIdx(Kvw.Uikit.Lumo2Screen.RealHeight - t.Position.Y, out var lane) && lane < lastPress.Length)
            {
                lastPress[lane] = t.Time;
                lastPressIndex[lane] = -1;
                if (pressCount < presses.Length)
                {
                    presses[pressCount] = new Press(lane, player.CurCalibrationMsTime - ((frameBegan - t.Time) * 1000), player.CurCalibrationMsTime, null);
                    lastPressIndex[lane] = pressCount++;
                }
            }
        }
        var notes = player.NoteEvents;
        if (seen.Length < notes.Count)
            seen = new bool[notes.Count];
        if (firstOpen > notes.Count)
            firstOpen = 0;
        for (var i = firstOpen; i < notes.Count && i < firstOpen + LookAhead; i++)
        {
            var note = notes[i];
            if (seen[i] || (note.Judgement == KVBDefine.ENUM_JUDGEMENT_NONE && note.NoteType != KVBDefine.ENUM_NOTETYPE_NONE))
                continue;
            seen[i] = true;
            var pressed = lastPress[note.TrackIdx % (uint)lastPress.Length];
            if (note.Judgement == KVBDefine.ENUM_JUDGEMENT_BREAK || note.NoteType == KVBDefine.ENUM_NOTETYPE_NONE || double.IsNaN(pressed) || judged == delays.Length)
                continue;
            delays[judged] = now - pressed;
            // The frame judged on its calibrated time as it began; the press came that much before.
            var judgedMs = player.CurCalibrationMsTime;
            var pressMs = judgedMs - ((frameBegan - pressed) * 1000);
            var noteMs = player.TimeSection.CalcTickToTime(note.Tick);
            // What the same press judged on the very time it arrived, and a frame later, would have got: the note's
            // time moved by as much.
            var atPress = player.CalcJudgement(note.Tick, noteMs + (long)Math.Round(judgedMs - pressMs), true);
            var frameLater = player.CalcJudgement(note.Tick, noteMs + (long)Math.Round(judgedMs - pressMs - FrameMs), true);
            var pressIndex = lastPressIndex[note.TrackIdx % (uint)lastPressIndex.Length];
            if (pressIndex >= 0 && presses[pressIndex].NoteMs == null)
                presses[pressIndex] = presses[pressIndex] with { NoteMs = noteMs };
            notesJudged[judged] = new JudgedNote(note.TrackIdx, noteMs, pressMs, judgedMs, note.Judgement, atPress, frameLater,
                (double)System.Diagnostics.Stopwatch.GetTimestamp() / System.Diagnostics.Stopwatch.Frequency);
            judged++;
        }
        while (firstOpen < notes.Count && seen[firstOpen])
            firstOpen++;
    }

    /// <summary>
    /// A note a press judged: its lane, its time, the press's arrival and the judging frame's time (calibrated play
    /// milliseconds), its judgement and the ones its press would have got on the time it arrived and a frame
    /// after, and when the judging frame ended by the machine's monotonic clock in seconds (which other
    /// processes read too).
    /// </summary>
    public readonly record struct JudgedNote(uint Lane, long NoteMs, double PressMs, long JudgedMs, byte Judgement, byte AtPress, byte FrameLater, double JudgedAt);

    /// <summary>A touch that went down on a lane: its arrival and the time of the frame that took it (calibrated play milliseconds), and the time of the note it judged, if any.</summary>
    public readonly record struct Press(uint Lane, double PressMs, long TakenMs, long? NoteMs);

    /// <summary>The length of a frame of the display, in milliseconds.</summary>
    public double FrameMs { get; set; } = 1000.0 / 60;

    private const int LookAhead = 64;
}
