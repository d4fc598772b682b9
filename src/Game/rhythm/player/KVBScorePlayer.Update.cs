/*
 * Runs the rhythm game while a score plays. Each playing frame OnUpdate refreshes positions, reads
 * touches and sounds the touched lanes' next notes, collects the notes in view, judges the first
 * pending note of each lane and then tends the automatic key sounds. Judging goes from JudgeByType
 * through a tap or long-note method to PlayJudgement, which writes the result on the note and
 * tells Program and Renderer. PlayNoteEvents holds the pending notes, ViewNoteEvents its front
 * part, and NextTouchNoteEvents the note a touch sounds in each lane; OnPlay trims the first and
 * fills the last.
 */
using System.Globalization;
using Kvw.Media;
using ScorePlayer.Base;

namespace VELMORAOSTRAFEL;

// The play-time half of the game player: the frame update, touch key sounds, judgement of the first
// pending note of each lane, long notes, semi-automatic key sounds, start, pause and notify tracks.
public partial class KVBScorePlayer
{
    private const int TOUCH_TYPE = 0;

    // Judgement windows: early presses get this share of a row's delta, late presses the other.
    private const double EARLY_FACTOR = 1.4;
    private const double LATE_FACTOR = 0.6;

    // A release with fewer than this share of the ticks left completes a long note.
    private const double LONG_RELEASE_SHARE = 0.2;

    // Frames over which an automatic key sound fades out after a BREAK, at most.
    private const int SEMIAUTO_FADE_FRAMES = 20;

    /// <summary>
    /// Judgement runs on every call while playing, but Program and Renderer only on main-loop
    /// calls. A paused game is still drawn, without input or judgement.
    /// </summary>
    protected override void OnUpdate(bool isMainLoop)
    {
        switch (State)
        {
            case STATE.Playing:
                UpdatePos();
                UpdateInput();
                PrepareViewNoteEvents();
                UpdateJudgement();
                UpdateSemiAutoPlayings();
                if (isMainLoop)
                {
                    Program?.Run(this);
                    Renderer?.Run(this);
                }
                // Tested last, so the final frame is still judged before the stop. A set End flag
                // stops play even before the score's end tick.
                if (CurTick >= Score.EndTick || End)
                {
                    End = true;
                    Stop();
                }
                break;
            case STATE.Paused:
                Renderer?.Run(this);
                break;
        }
    }

    public void UpdatePos()
    {
        var tpb = Score.TPB;
        var tpm = Score.TPM;
        var line = tpm * OneLineMeasure;
        var tick = CurTick;
        BeatPos = tpb == 0 ? 0f : (float)(tick % tpb) / tpb;
        MeasurePos = tpm == 0 ? 0f : (float)(tick % tpm) / tpm;
        // Tick 240 with lines of 192 gives 48 / 192 = 0.25. Zero lengths are tested first because
        // an integer modulo by zero throws.
        OneLinePos = line == 0 ? 0f : (float)(tick % line) / line;
        IsRightCurTick = IsRightDirection(tick);
        IsRightCalibrationTick = IsRightDirection(CurCalibrationTick);
        CurLineNumber = (uint)GetLineNumber(tick);
        CurLine = CurLineNumber & 1;
    }

    /// <summary>
    /// Sounds the lane's next note on a new press, whether or not that press will earn a judgement;
    /// UpdateJudgement reads the same input state later in the frame.
    /// </summary>
    public void UpdateInput()
    {
        var input = Input;
        if (input == null)
            return;
        input.Run(this);
        input.UpdateLast(this);
        var laneCount = PlayTrackCnt;
        var next = Internal.NextTouchNoteEvents;
        for (uint lane = 0; lane < laneCount; lane++)
        {
            var note = next[lane];
            if (note == null || !input.IsPressIn(TOUCH_TYPE, lane))
                continue;
            var key = input.GetTouchKeyLast(TOUCH_TYPE, lane, KVBInputBase.PRESS_STATE.PressIn);
            if (IsDragHandle(key))
                continue;
            if (IsUsingSemiAuto && note.SemiAutoPlaying && !note.SemiAutoOverTouch)
            {
                // The automatic sound already stands for this touch.
                note.SemiAutoOverTouch = true;
                continue;
            }
            PlayEvent(lane, note, 0, false, false);
        }
    }

    private bool IsDragHandle(int key)
    {
        // -1 marks a lane without a drag in DragNoteHandle, so a negative key must not be
        // compared: it would match an idle lane.
        if (key < 0)
            return false;
        var handles = Internal.DragNoteHandle;
        for (var i = 0; i < handles.Length; i++)
        {
            if (handles[i] == key)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The last tick in view: the end of the current line, or of the next one once a tenth of the
    /// line has passed. With lines of 192 ticks, tick 10 gives 191 and tick 100 gives 383.
    /// </summary>
    public uint GetViewNoteEndTick()
    {
        var line = Score.TPM * OneLineMeasure;
        // Without a line length, only notes up to the current tick are in view.
        if (line == 0)
            return CurTick;
        var tick = CurTick;
        var l = tick / line;
        var f = (float)(tick % line) / line;
        var lines = f < 0.1f ? 1u : 2u;
        return unchecked((l + lines) * line - 1);
    }

    /// <summary>
    /// Rebuilds the view list from scratch. Stopping at the first note past the end relies on
    /// PlayNoteEvents being in tick order.
    /// </summary>
    public void PrepareViewNoteEvents()
    {
        ViewNoteEvents.Clear();
        var end = GetViewNoteEndTick();
        for (var node = PlayNoteEvents.First; node != null; node = node.Next)
        {
            if (node.Value.Tick > end)
                break;
            ViewNoteEvents.AddLast(node.Value);
        }
    }

    /// <summary>
    /// Judges at most one note per lane in a call, the first pending one, so a press cannot take
    /// two notes of its lane in the same frame. Finished notes leave both lists together, which
    /// keeps the view list a front part of the play list.
    /// </summary>
    public void UpdateJudgement()
    {
        var check = Internal.CheckTracks;
        Array.Clear(check);
        if (ViewNoteEvents.Count == 0)
            return;
        var laneCount = PlayTrackCnt;
        var count = 0u;
        // The view list is the front of the play list, so both are walked side by side.
        var view = ViewNoteEvents.First;
        var play = PlayNoteEvents.First;
        while (view != null && play != null)
        {
            // Both successors are fetched first because removing a node from a linked list clears
            // its links.
            var nextView = view.Next;
            var nextPlay = play.Next;
            var note = view.Value;
            var lane = note.TrackIdx;
            if (check[lane])
            {
                // Once as many notes are judged as there are lanes, no later note can be the first
                // of its lane.
                if (count >= laneCount)
                    break;
                view = nextView;
                play = nextPlay;
                continue;
            }
            check[lane] = true;
            var finished = JudgeByType(note);
            count++;
            if (!finished)
            {
                CheckSemiAutoPlay(note);
            }
            else
            {
                ViewNoteEvents.Remove(view);
                PlayNoteEvents.Remove(play);
                // The finished note was the lane's first, so its successor can only stand behind
                // it in the list.
                var successor = FirstOfLane(nextPlay, lane);
                // With no note left the lane keeps the finished one, so later touches there still
                // have a sound.
                if (successor != null)
                    Internal.NextTouchNoteEvents[lane] = successor;
                else
                    Internal.NextTouchNoteEvents[lane] = note;
            }
            view = nextView;
            play = nextPlay;
        }
    }

    private static KVBScoreEvent? FirstOfLane(LinkedListNode<KVBScoreEvent>? from, uint lane)
    {
        for (var node = from; node != null; node = node.Next)
        {
            if (node.Value.TrackIdx == lane)
                return node.Value;
        }
        return null;
    }

    /// <summary>
    /// Returns true once the note is finished and may leave the lists. Forced types are judged like
    /// their plain counterparts, and a one-point note marked as long goes the long-note way.
    /// </summary>
    private bool JudgeByType(KVBScoreEvent note)
    {
        switch ((int)note.NoteType)
        {
            case KVBDefine.ENUM_NOTETYPE_DEFAULT:
            case KVBDefine.ENUM_NOTETYPE_PRESS:
                return JudgementDefault(note);
            case KVBDefine.ENUM_NOTETYPE_HOLD:
            case KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_HOLD:
            case KVBDefine.ENUM_NOTETYPE_FORCED_REAR_HOLD:
                return JudgementHold(note);
            case KVBDefine.ENUM_NOTETYPE_DRAG:
                return JudgementDrag(note);
            case KVBDefine.ENUM_NOTETYPE_ONEPOINT:
            case KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT:
            case KVBDefine.ENUM_NOTETYPE_FORCED_REAR_ONEPOINT:
                return note.IsLongNote ? JudgementOnepointLong(note) : JudgementOnepoint(note);
            default:
                return false;
        }
    }

    /// <summary>The judgement level of a note time at the current calibrated time (eventTick is not consulted).</summary>
    public byte CalcJudgement(uint eventTick, long eventMsTime, bool isPress)
    {
        var delta = Config.JUDGEMENT_MSTIME_DELTA;
        var now = CurCalibrationMsTime;
        // Past the late window of the BREAK row the note is missed, pressed or not. Without a
        // press the result is otherwise NONE, so the note stays pending.
        if (now > eventMsTime + Window(delta, KVBDefine.ENUM_JUDGEMENT_BREAK, LATE_FACTOR))
            return KVBDefine.ENUM_JUDGEMENT_BREAK;
        if (!isPress)
            return KVBDefine.ENUM_JUDGEMENT_NONE;
        var early = now < eventMsTime;
        var d = early ? eventMsTime - now : now - eventMsTime;
        var factor = early ? EARLY_FACTOR : LATE_FACTOR;
        // Tries the levels from the best down and takes the first whose window holds the distance,
        // so the windows are expected to widen toward BREAK.
        for (var j = KVBDefine.ENUM_JUDGEMENT_ORB100; j >= KVBDefine.ENUM_JUDGEMENT_BREAK; j--)
        {
            if (d <= Window(delta, j, factor))
                return j;
        }
        // Too early to count: the press is ignored.
        return KVBDefine.ENUM_JUDGEMENT_NONE;
    }

    /// <summary>
    /// Cuts off fractions. A row of 100 reaches 140 for an early press but only 60 for a late one.
    /// </summary>
    private static long Window(int[] delta, int row, double factor) => (long)(delta[row] * factor);

    private long NoteMsTime(uint tick) => TimeSection.CalcTickToTime(tick);

    /// <summary>
    /// Looks only at presses in the PressIn state, so a finger already resting in the lane does not
    /// hit a new note. Without input nothing is pressed.
    /// </summary>
    private bool PressedIn(uint lane, KVBPoint pos) =>
        Input != null && Input.CheckBounds(TOUCH_TYPE, lane, pos, TouchDistance, KVBInputBase.PRESS_STATE.PressIn);

    public bool JudgementDefault(KVBScoreEvent noteEvent)
    {
        var pressed = PressedIn(noteEvent.TrackIdx, noteEvent.RealPosition);
        return JudgeTap(noteEvent, pressed);
    }

    public bool JudgementOnepoint(KVBScoreEvent noteEvent)
    {
        // Every note of a one-point chain is hit where its first note is.
        var first = noteEvent.FirstNote ?? noteEvent;
        var pressed = PressedIn(noteEvent.TrackIdx, first.RealPosition);
        return JudgeTap(noteEvent, pressed);
    }

    /// <summary>
    /// The first judgement finishes a tap, so it is reported as both first and last. A miss adds no
    /// combo, any other level adds 1.
    /// </summary>
    private bool JudgeTap(KVBScoreEvent noteEvent, bool pressed)
    {
        var j = CalcJudgement(noteEvent.Tick, NoteMsTime(noteEvent.Tick), pressed);
        if (j == KVBDefine.ENUM_JUDGEMENT_NONE)
            return false;
        var addCombo = j == KVBDefine.ENUM_JUDGEMENT_BREAK ? 0u : 1u;
        return PlayJudgement(noteEvent, j, addCombo, CurTick, noteEvent.RealPosition, true, true);
    }

    /// <summary>
    /// Touches are tested at the chain's first note, while the result is reported at this note's
    /// own position.
    /// </summary>
    public bool JudgementOnepointLong(KVBScoreEvent noteEvent)
    {
        var first = noteEvent.FirstNote ?? noteEvent;
        return JudgementLong(noteEvent, first.RealPosition, noteEvent.RealPosition, false);
    }

    public bool JudgementHold(KVBScoreEvent noteEvent) =>
        JudgementLong(noteEvent, noteEvent.RealPosition, noteEvent.RealPosition, false);

    public bool JudgementDrag(KVBScoreEvent noteEvent)
    {
        // Taken before judging, because JudgementLong may start the note.
        var started = IsStarted(noteEvent);
        var pos = GetDragNoteCurvePos(noteEvent);
        var finished = JudgementLong(noteEvent, pos, pos, true);
        var lane = noteEvent.TrackIdx;
        if (finished)
        {
            Internal.DragNoteHandle[lane] = -1;
            return true;
        }
        // Refreshed on each frame up to the one that judges the head; after that the stored key
        // stays until the drag finishes.
        if (!started)
        {
            // The finger holding the drag stays silent while it slides over other lanes.
            Internal.DragNoteHandle[lane] = Input == null ? -1 : Input.GetTouchKeyLast(TOUCH_TYPE, lane, KVBInputBase.PRESS_STATE.PressIn);
        }
        return false;
    }

    /// <summary>
    /// Turns the outcome of JudgementDurEvent into a report. The first report takes the current
    /// tick as the start and later ones hand the stored start on, because held time is measured
    /// from it. Without a level nothing is reported.
    /// </summary>
    private bool JudgementLong(KVBScoreEvent noteEvent, KVBPoint judgementPos, KVBPoint reportPos, bool isNoCheckTrack)
    {
        var started = IsStarted(noteEvent);
        var finished = JudgementDurEvent(noteEvent, judgementPos, out var j, out var count, isNoCheckTrack);
        if (j == KVBDefine.ENUM_JUDGEMENT_NONE)
            return finished;
        var startTick = started ? noteEvent.JudgementStartTick : CurTick;
        return PlayJudgement(noteEvent, j, count, startTick, reportPos, !started, finished);
    }

    /// <summary>
    /// A long note has started once its head is judged. A head judged in tick 0 leaves the start tick at 0,
    /// which alone would read as not started; a pending long note with a judgement has started.
    /// </summary>
    public static bool IsStarted(KVBScoreEvent noteEvent) =>
        noteEvent.JudgementStartTick != 0 || noteEvent.Judgement != KVBDefine.ENUM_JUDGEMENT_NONE;

    /// <summary>
    /// Works out a long note's state for this frame. An outJudgement of NONE means nothing to
    /// report, outCount holds the new combo steps, and the return value tells whether the note is
    /// finished. The head is judged like a tap; after that, holding keeps the head's level and
    /// letting go too soon gives BREAK.
    /// </summary>
    public bool JudgementDurEvent(KVBScoreEvent noteEvent, KVBPoint judgementPos, out byte outJudgement, out uint outCount, bool isNoCheckTrack)
    {
        outJudgement = KVBDefine.ENUM_JUDGEMENT_NONE;
        outCount = 0;
        var lane = noteEvent.TrackIdx;
        var duration = (uint)noteEvent.Duration;
        if (!IsStarted(noteEvent))
        {
            var pressed = PressedIn(lane, judgementPos);
            outJudgement = CalcJudgement(noteEvent.Tick, NoteMsTime(noteEvent.Tick), pressed);
            // A missed head ends the whole note, while a hit head leaves the body pending.
            return outJudgement == KVBDefine.ENUM_JUDGEMENT_BREAK;
        }
        // A shielded note looks at no further touches: it waits out its duration from the start
        // tick, then finishes with the level it already has.
        if (noteEvent.BreakShield)
        {
            if (unchecked(CurTick - noteEvent.JudgementStartTick) > duration)
            {
                outJudgement = noteEvent.Judgement;
                return true;
            }
            return false;
        }
        outCount = CalcLongCombo(noteEvent.Tick, duration, noteEvent.JudgementStartTick, noteEvent.JudgementLastTick);
        bool pressing;
        bool inBounds;
        var input = Input;
        if (input == null)
        {
            // Missing input is treated like a released finger.
            pressing = false;
            inBounds = false;
        }
        else if (isNoCheckTrack)
        {
            // A drag follows its curve over any lane; a press anywhere counts as holding it.
            pressing = false;
            inBounds = false;
            var laneCount = PlayTrackCnt;
            for (uint l = 0; l < laneCount; l++)
            {
                if (!input.IsPressing(TOUCH_TYPE, l))
                    continue;
                pressing = true;
                if (input.CheckBounds(TOUCH_TYPE, l, judgementPos, TouchDistance, KVBInputBase.PRESS_STATE.Pressing))
                {
                    inBounds = true;
                    break;
                }
            }
        }
        else
        {
            pressing = input.IsPressing(TOUCH_TYPE, lane);
            inBounds = pressing && input.CheckBounds(TOUCH_TYPE, lane, judgementPos, TouchDistance, KVBInputBase.PRESS_STATE.Pressing);
        }

        var endTick = noteEvent.EndTick;
        if (pressing && inBounds)
        {
            // New steps are reported before the end is considered. The step total stops growing at
            // the note's duration, so a later frame finds none and can finish the note.
            if (outCount > 0)
            {
                outJudgement = noteEvent.Judgement;
                return false;
            }
            // Measured from the start tick and not from EndTick, so a head judged later also means
            // a later end.
            if (unchecked(CurTick - noteEvent.JudgementStartTick) > duration)
            {
                outJudgement = noteEvent.Judgement;
                return true;
            }
            return false;
        }
        // Still pressing, but away from the note: past its end this completes the note without
        // more combo, before its end it is a miss.
        if (pressing)
        {
            if (endTick < CurTick)
            {
                outJudgement = noteEvent.Judgement;
                outCount = 0;
                return true;
            }
            outJudgement = KVBDefine.ENUM_JUDGEMENT_BREAK;
            return true;
        }
        // With a duration of 100, a release with 19 ticks left completes the note and one with 20
        // left breaks it. Testing for a passed end first keeps the unsigned subtraction from
        // wrapping.
        if (endTick < CurTick || endTick - CurTick < LONG_RELEASE_SHARE * duration)
        {
            outJudgement = noteEvent.Judgement;
            return true;
        }
        outJudgement = KVBDefine.ENUM_JUDGEMENT_BREAK;
        return true;
    }

    /// <summary>Combo steps a long note reached since its last report.</summary>
    public uint CalcLongCombo(uint eventTick, uint eventDurTick, uint startTick, uint lastTick)
    {
        // What is new is the difference of two running totals. With steps of 12 ticks, a duration
        // of 48, start and last report at 100 and now 124, the totals are 3 and 1, so 2 steps are
        // due.
        var cur = CalcLongCombo(eventDurTick, startTick, CurTick);
        var prev = CalcLongCombo(eventDurTick, startTick, lastTick);
        // A smaller total means the ticks are out of order; going on would wrap the unsigned
        // difference into a huge combo.
        if (cur < prev)
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture,
                "ERROR: BAD_LONG_EVENT_TIMING:EVENT_TICK:{0}, DUR_TICK:{1}, START_TICK:{2}, LAST_TICK:{3}, CUR_TICK:{4}, CUR_CNT:{5}, PREV_CNT:{6}, CNT:{7}",
                eventTick, eventDurTick, startTick, lastTick, CurTick, cur, prev, unchecked(cur - prev)));
        }
        return cur - prev;
    }

    /// <summary>Combo steps a long note reached at checkTick.</summary>
    public uint CalcLongCombo(uint eventDurTick, uint startTick, uint checkTick)
    {
        // Capped at the duration, so time past the note's length earns no further steps.
        var held = Math.Min(unchecked(checkTick - startTick), eventDurTick);
        // The added 1 cancels out when the other overload subtracts two totals.
        return (uint)(held / DurJudgementOneTick) + 1;
    }

    /// <summary>
    /// Gives the point a drag has reached by now. Up to the note's tick, or with no duration, p is
    /// 0 and the result is the start of the path.
    /// </summary>
    public KVBPoint GetDragNoteCurvePos(KVBScoreEvent noteEvent)
    {
        var duration = (float)noteEvent.Duration;
        var p = CurTick > noteEvent.Tick && duration > 0 ? (CurTick - noteEvent.Tick) / duration : 0f;
        var points = DragNoteInfos[(int)noteEvent.Param].dragPoints;
        var n = points.Count;
        if (n == 0)
            return noteEvent.RealPosition;
        var first = points[0];
        var last = points[n - 1];
        // The y comes straight from the sample reached, without blending: with 10 points and p =
        // 0.55 that is index 5. The x instead moves evenly from the first point toward the last.
        var y = p >= 1f ? last.y : points[Math.Min((int)(p * n), n - 1)].y;
        var x = first.x + p * (last.x - first.x);
        return new KVBPoint(x, y);
    }

    /// <summary>
    /// Writes the result on the note before announcing it, because both callbacks receive the note.
    /// The return value is read back from the note afterwards, so a callback can change whether the
    /// note counts as finished.
    /// </summary>
    public bool PlayJudgement(KVBScoreEvent noteEvent, byte judgement, uint addCombo, uint judgementStartTick, KVBPoint pos, bool isFirstEvent, bool isEndEvent)
    {
        if (judgement == KVBDefine.ENUM_JUDGEMENT_NONE)
            return false;
        noteEvent.Judgement = judgement;
        noteEvent.AddCombo = addCombo;
        noteEvent.Combo += addCombo;
        noteEvent.JudgementStartTick = judgementStartTick;
        noteEvent.JudgementLastTick = CurTick;
        noteEvent.IsFirstJudgement = isFirstEvent;
        noteEvent.IsEndJudgement = isEndEvent;
        Program?.OnUpdateJudgment(this, noteEvent, pos);
        Renderer?.OnUpdateJudgement(this, noteEvent, pos);
        // Compares the level passed in with the one on the note after the callbacks: they differ
        // here only when a callback has turned the miss into a hit. A note already sounding
        // automatically is not played again.
        if (judgement == KVBDefine.ENUM_JUDGEMENT_BREAK
            && noteEvent.Judgement >= KVBDefine.ENUM_JUDGEMENT_ORB1
            && noteEvent.BreakShield
            && isFirstEvent
            && !noteEvent.SemiAutoPlaying)
        {
            // The shield took the miss: the note still sounds as if hit.
            PlayEvent(noteEvent.TrackIdx, noteEvent, 0, false, false);
        }
        // Gets the level as passed in, so a miss taken by the shield still switches the automatic
        // sounds off.
        ChangeSemiAutoStatus(judgement);
        return noteEvent.IsEndJudgement;
    }

    /// <summary>
    /// Starts the key sound of a note whose tick has passed without a judgement, while automatic
    /// sounds are switched on. UpdateJudgement calls it for notes it leaves unfinished at the front
    /// of their lane.
    /// </summary>
    public void CheckSemiAutoPlay(KVBScoreEvent noteEvent)
    {
        if (!IsUsingSemiAuto || !SemiAuto || noteEvent.SemiAutoPlaying)
            return;
        if (noteEvent.Judgement != KVBDefine.ENUM_JUDGEMENT_NONE || CurTick <= noteEvent.Tick)
            return;
        // Set before playing, so the next frame does not start the sound a second time.
        noteEvent.SemiAutoPlaying = true;
        try
        {
            var id = PlayEvent(noteEvent.TrackIdx, noteEvent, 0, false, false);
            if (id > 0)
            {
                // Remembered so that the sound can be faded if the note is missed later; a speed
                // of 0 means no fade has begun.
                SemiAutoPlayings.AddLast(new StopSemiAutoPlayData
                {
                    NoteIdx = noteEvent.NoteIdx,
                    AudioPlayId = id,
                    Volume = LLAudio.GetVolume(id),
                    FadeOutSpeed = 0f,
                });
            }
        }
        catch (Exception)
        {
            // A sound that fails to start leaves the note to the player's touch.
        }
    }

    /// <summary>
    /// Any level but BREAK switches automatic key sounds on. A BREAK switches them off and starts a
    /// fade on those sounds whose note is itself at BREAK.
    /// </summary>
    public void ChangeSemiAutoStatus(byte judgement)
    {
        if (!IsUsingSemiAuto)
            return;
        if (judgement != KVBDefine.ENUM_JUDGEMENT_BREAK)
        {
            SemiAuto = true;
            return;
        }
        for (var node = SemiAutoPlayings.First; node != null; node = node.Next)
        {
            var record = node.Value;
            var note = NoteEvents[(int)record.NoteIdx];
            if (!note.SemiAutoPlaying || note.Judgement != KVBDefine.ENUM_JUDGEMENT_BREAK)
                continue;
            // Clearing the flag hands the record to the fading branch of UpdateSemiAutoPlayings.
            note.SemiAutoPlaying = false;
            if (LLAudio.IsValid(record.AudioPlayId))
            {
                var left = LLAudio.GetSecTimeTotal(record.AudioPlayId) - LLAudio.GetSecTime(record.AudioPlayId);
                // The fade never outlasts the sound: 20 frames per second left, at most 20, at least 1.
                var frames = Math.Clamp((int)(left * SEMIAUTO_FADE_FRAMES), 1, SEMIAUTO_FADE_FRAMES);
                // With half a second left there are 10 frames, so a volume of 0.8 drops by 0.08 in
                // each.
                record.FadeOutSpeed = record.Volume / frames;
            }
            else
            {
                // The sound is already gone; zero volume makes the next update drop the record.
                record.Volume = 0f;
            }
            // Stores the changes in the list, which matters if the record is a value type and was
            // copied out above.
            node.Value = record;
        }
        SemiAuto = false;
    }

    /// <summary>
    /// Runs after judgement, so a fade begun by this frame's miss takes its first step at once.
    /// </summary>
    public void UpdateSemiAutoPlayings()
    {
        var node = SemiAutoPlayings.First;
        while (node != null)
        {
            var next = node.Next;
            var record = node.Value;
            var note = NoteEvents[(int)record.NoteIdx];
            if (note.SemiAutoPlaying)
            {
                // The hit takes the sound over; it plays on.
                if (note.Judgement >= KVBDefine.ENUM_JUDGEMENT_ORB1)
                    SemiAutoPlayings.Remove(node);
            }
            else
            {
                // Takes one fade step per call. The record is dropped when the volume would reach
                // zero or the sound is no longer valid.
                var v = record.Volume - record.FadeOutSpeed;
                var valid = LLAudio.IsValid(record.AudioPlayId);
                if (v > 0f && valid)
                {
                    LLAudio.SetVolume(record.AudioPlayId, v);
                    record.Volume = v;
                    node.Value = record;
                }
                else
                {
                    if (valid)
                        LLAudio.Stop(record.AudioPlayId);
                    SemiAutoPlayings.Remove(node);
                }
            }
            node = next;
        }
    }

    protected override void OnPlay(uint tick)
    {
        // Notes already past their window when play starts are dropped without a report.
        while (PlayNoteEvents.First is { } node)
        {
            var note = node.Value;
            // A note of no duration ends before its own tick; it ends at its tick.
            var endTick = note.EndTick >= note.Tick ? note.EndTick : note.Tick;
            // Asked without a press, so the answer is BREAK once the late window has passed and
            // NONE before that. The first note still in time ends the trimming, even if notes
            // behind it are already over.
            if (CalcJudgement(endTick, NoteMsTime(endTick), false) != KVBDefine.ENUM_JUDGEMENT_BREAK)
                break;
            note.Judgement = KVBDefine.ENUM_JUDGEMENT_NONE;
            PlayNoteEvents.Remove(node);
        }
        var laneCount = PlayTrackCnt;
        // A lane with no note left gets null, and touches there make no key sound.
        for (uint lane = 0; lane < laneCount; lane++)
            Internal.NextTouchNoteEvents[lane] = FirstOfLane(PlayNoteEvents.First, lane);
    }

    /// <summary>
    /// Sound is paused first, then Program, Renderer and Input are told; OnResume goes through them
    /// in the same order.
    /// </summary>
    protected override void OnPause()
    {
        LLAudio.PauseAll(true);
        Program?.Pause(this);
        Renderer?.Pause(this);
        Input?.Pause(this);
    }

    protected override void OnResume()
    {
        LLAudio.PauseAll(false);
        Program?.Resume(this);
        Renderer?.Resume(this);
        Input?.Resume(this);
    }

    protected override void OnStop()
    {
        Program?.Stop(this);
        Renderer?.Stop(this);
        Input?.Stop(this);
    }

    protected override void OnSetTempo(float tempo)
    {
    }

    /// <summary>
    /// Reacts to two notify tracks, and there only to events with the matching attribute; the rest
    /// is ignored.
    /// </summary>
    protected override void OnNotifyPlayEvent(TrackInfomation trackInfo, ScoreEventBase scoreEvent, uint elapsedTick)
    {
        switch (trackInfo.TrackIdx)
        {
            case KVBDefine.ENUM_NOTIFY_2TRACK_PLAY_TRACK:
                if (scoreEvent.Attribute == KVBDefine.ENUM_NOTEATTR_2TRACK_PLAY)
                {
                    // A score that has no sound 1 plays nothing here; otherwise the elapsed ticks
                    // are passed on with the sound.
                    var sound = Score.GetSound(1);
                    if (sound != null)
                        PlayAdvancedSound(trackInfo, scoreEvent, sound, elapsedTick);
                }
                break;
            case KVBDefine.ENUM_NOTIFY_MOVIE_PLAY_TRACK:
                if (scoreEvent.Attribute == KVBDefine.ENUM_NOTEATTR_MOVIE_PLAY)
                    Renderer?.PlayMovie(this);
                break;
        }
    }
}
