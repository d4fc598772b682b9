/*
 * Turns a loaded score into playable notes on a play field of stacked bands and carries the player
 * through open, reset, wait and close. OnOpen finds the lane count from the note tracks, derives
 * the band rectangles and the ticks per line, then classifies and links the notes and samples the
 * drag paths into a pool. The tick-to-position methods read OneLineMeasure and PatternRect, so
 * they are usable only once SetupLines has run. SetResolutionScale belongs before an open, because
 * the line scale and the touch distance are worked out there. OnReset refills the play list from
 * NoteEvents, so a replay needs no new classification.
 */
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using Vantor.Foundation;
using Vantor.Pattern;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The game player: the score player extended with lanes, note classification, drag paths and the
/// calls that drive the rules, the renderer, the input and the configuration. This half holds its
/// data, its set-up (open, reset, wait, close) and the play-field geometry.
/// </summary>
public partial class KVBScorePlayer : ScorePlayerBase
{
    /// <summary>
    /// Capacity given to the note lists and arrays below; they are allocated once in the
    /// constructor and reused by later opens.
    /// </summary>
    public const int NoteMax = 6000;
    public const int LaneMax = 10;
    /// <summary>
    /// Smallest horizontal extent of a drag curve, in position units, that MakeDragNoteLine still
    /// divides by.
    /// </summary>
    private const float DragSlopeEpsilon = 1e-4f;

    public struct StopSemiAutoPlayData
    {
        public uint NoteIdx;
        public int AudioPlayId;
        public float Volume;
        public float FadeOutSpeed;
    }

    /// <summary>
    /// Path of one drag note: splinePoints are the control points, dragPoints the positions sampled
    /// from the curve. Entries live in the DragNoteInfos pool and are found through the Param of
    /// their drag note.
    /// </summary>
    public class DragNoteInfo
    {
        public uint trackIdx;
        public uint eventIdx;
        public FixedValueArray<KVBPoint> splinePoints = new(16);
        public FixedValueArray<KVBPoint> dragPoints = new(KVBDefine.ENUM_DRAGNOTE_POS_TOTAL, KVBDefine.ENUM_DRAGNOTE_POS_TOTALHALF);

        /// <summary>
        /// Wipes an entry taken from the pool before it is filled. MakeDragNoteLine only adds
        /// points, so leftovers of an earlier note would otherwise become part of the new path;
        /// uint.MaxValue marks the indices as not yet set.
        /// </summary>
        public void SetTemp()
        {
            trackIdx = uint.MaxValue;
            eventIdx = uint.MaxValue;
            splinePoints.Clear();
            dragPoints.Clear();
        }
    }

    /// <summary>
    /// Working storage kept between calls to avoid allocating it for each note. The arrays that
    /// start empty get one entry per lane in OnOpen, so they must not be indexed before the first
    /// open.
    /// </summary>
    public class InternalData
    {
        public KVBScoreEvent?[] TempPrevOnePointNote = Array.Empty<KVBScoreEvent?>();
        public KVBScoreEvent?[] TempFirstOnePointNote = Array.Empty<KVBScoreEvent?>();
        /// <summary>
        /// Holds the attribute events of the one drag note being built; MakeNoteEvents empties it
        /// after each drag note.
        /// </summary>
        public FixedArray<KVBScoreEvent_Simple> TempDragNoteDegreeAttr = new(16);
        public KVBBSpline TempDragNoteBSplineMaker = new(16);
        public bool[] CheckTracks = new bool[LaneMax];
        public KVBScoreEvent?[] NextTouchNoteEvents = new KVBScoreEvent?[LaneMax];
        public int[] DragNoteHandle = Array.Empty<int>();
    }

    public InternalData Internal;

    public IKVBConfig Config { get; }
    public IKVBRenderer? Renderer { get; }
    public IKVBProgram? Program { get; }
    public KVBInputBase? Input { get; }
    public uint NoteCount { get; private set; }
    /// <summary>
    /// Attribute of the first event on the speed track, or the default when that track is null or
    /// empty; later speed events are not read here.
    /// </summary>
    public uint Speed { get; private set; }
    /// <summary>
    /// Measures that one pass across a band spans. It is a factor of LineTicks, so every
    /// tick-to-position result depends on it, and MakeDragNoteLine also uses it as its sampling
    /// step.
    /// </summary>
    public uint OneLineMeasure { get; private set; }
    public KVBRect[] LineRect { get; }
    /// <summary>
    /// Each band's rectangle after padding; lanes divide this one evenly, not LineRect.
    /// </summary>
    public KVBRect[] PatternRect { get; }
    public float ResolutionScaleW { get; private set; }
    public float ResolutionScaleH { get; private set; }
    public float ResolutionLineScaleW { get; private set; }
    public float ResolutionLineScaleH { get; private set; }
    public float ResolutionAspectRatioRef { get; private set; }
    public float ResolutionAspectRatioCurrent { get; private set; }
    public float ResolutionAspectRatioGap { get; private set; }
    public bool ResolutionAspectRatio43 { get; private set; }
    public int ResolutionReferenceW { get; private set; }
    public int ResolutionReferenceH { get; private set; }
    public float ResolutionCurrentW { get; private set; }
    public float ResolutionCurrentH { get; private set; }
    public float TouchDistance { get; private set; }
    public float BeatPos { get; set; }
    public float MeasurePos { get; set; }
    public float OneLinePos { get; set; }
    public bool IsRightCurTick { get; set; }
    public bool IsRightCalibrationTick { get; set; }
    public uint CurLineNumber { get; set; }
    public uint CurLine { get; set; }
    public float DurJudgementOneTick { get; private set; }
    public string BgaPath { get; set; } = string.Empty;
    public bool AsyncMode { get; set; }
    /// <summary>
    /// Decided at open from the key sound setting and the calibration; OnReset copies it into
    /// SemiAuto, which can then change during play without losing this starting value.
    /// </summary>
    public bool IsUsingSemiAuto { get; private set; }
    public bool SemiAuto { get; set; }
    public CachedList<StopSemiAutoPlayData> SemiAutoPlayings;
    public FixedPool<DragNoteInfo> DragNoteInfos { get; }
    public bool Invincible { get; set; }
    public bool Gameover { get; set; }
    public bool End { get; set; }
    public CachedList<KVBScoreEvent> PlayNoteEvents { get; }
    public CachedList<KVBScoreEvent> ViewNoteEvents { get; }
    /// <summary>
    /// All classified notes in score order. A note's NoteIdx is its position here, which
    /// GetNextNoteEvent relies on, so entries must not be removed or reordered after open.
    /// </summary>
    public FixedArray<KVBScoreEvent> NoteEvents { get; }
    /// <summary>
    /// Positions in NoteEvents, not NoteIdx-independent references, of the notes typed as default;
    /// it has to be rebuilt whenever NoteEvents is.
    /// </summary>
    public FixedValueArray<int> DefaultNoteEvents { get; }

    // The lanes found at the last open (2, 3 or 4).
    private int LaneCount = KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_2LINE;

    public KVBScorePlayer(KVBScore score, IKVBConfig config, IKVBRenderer? renderer, IKVBProgram? program, KVBInputBase? input)
        : base(score)
    {
        Internal = new InternalData();
        Config = config;
        Renderer = renderer;
        Program = program;
        Input = input;
        Invincible = false;
        Gameover = false;
        End = false;
        LineRect = new KVBRect[KVBDefine.ENUM_TIMELINE_MAX_NUM];
        PatternRect = new KVBRect[KVBDefine.ENUM_TIMELINE_MAX_NUM];
        PlayNoteEvents = new CachedList<KVBScoreEvent>(NoteMax);
        ViewNoteEvents = new CachedList<KVBScoreEvent>(NoteMax);
        SemiAutoPlayings = new CachedList<StopSemiAutoPlayData>(128);
        NoteEvents = new FixedArray<KVBScoreEvent>(NoteMax);
        DefaultNoteEvents = new FixedValueArray<int>(NoteMax);
        DragNoteInfos = new FixedPool<DragNoteInfo>(KVBDefine.ENUM_DRAGNOTE_TOTAL, 16, _ => new DragNoteInfo());
        ResolutionScaleW = 1f;
        ResolutionScaleH = 1f;
        ResolutionAspectRatioRef = 1f;
        ResolutionAspectRatioCurrent = 1f;
        ResolutionAspectRatioGap = 1f;
        ResolutionReferenceW = 1;
        ResolutionReferenceH = 1;
        ResolutionCurrentW = 1f;
        ResolutionCurrentH = 1f;
        ResolutionAspectRatio43 = false;
    }

    /// <summary>
    /// Stores the screen scales; aspectRatioRef must not be zero, as the gap is a plain division.
    /// ResolutionLineScaleW, ResolutionLineScaleH and TouchDistance are not updated here, since
    /// OnOpen computes them from these values.
    /// </summary>
    public void SetResolutionScale(float resolutionScaleW, float resolutionScaleH, float aspectRatioRef, float aspectRatioCur, int refW, int refH)
    {
        ResolutionScaleW = resolutionScaleW;
        ResolutionScaleH = resolutionScaleH;
        ResolutionAspectRatioRef = aspectRatioRef;
        ResolutionAspectRatioCurrent = aspectRatioCur;
        ResolutionAspectRatioGap = aspectRatioCur / aspectRatioRef;
        // Accepts ratios within 0.05 of 4:3: 1.30 is about 0.033 away and passes, 1.25 is about
        // 0.083 away and does not.
        ResolutionAspectRatio43 = MathF.Abs(1.333334f - aspectRatioCur) < 0.05f;
        ResolutionReferenceW = refW;
        ResolutionReferenceH = refH;
        ResolutionCurrentW = refW * resolutionScaleW;
        ResolutionCurrentH = refH * resolutionScaleH;
    }

    // ---- geometry -------------------------------------------------------------------------

    private uint LineTicks => Score.TPM * OneLineMeasure;

    /// <summary>
    /// Counts lines from tick 0 with a fraction for the progress inside the line. With 3840 ticks
    /// per line, tick 5760 gives 1.5.
    /// </summary>
    public float GetLineNumber(uint tick) => (float)tick / LineTicks;

    /// <summary>
    /// Dropping the fraction and keeping the lowest bit makes lines alternate between bands 0 and
    /// 1. With 3840 ticks per line, tick 3840 is in band 1 and tick 7680 is back in band 0.
    /// </summary>
    public uint GetLine(uint tick) => (uint)GetLineNumber(tick) & 1u;

    public uint GetLineFromLineNumber(uint lineNumber) => lineNumber & 1u;

    public float GetCalibrationLine() => GetLine(CurCalibrationTick) == 0 ? 0f : 1f;

    /// <summary>
    /// Progress inside the current line, from 0 up to but not including 1: the first tick of a new
    /// line gives 0, not 1. LineTicks must not be zero, because the integer remainder would throw.
    /// </summary>
    public float TickToNormal(uint tick)
    {
        uint l = LineTicks;
        return (float)(tick % l) / l;
    }

    /// <summary>
    /// The renderer decides the direction of each band; without a renderer the result is false and
    /// all lines run right to left.
    /// </summary>
    public bool IsRightDirection(uint tick) => Renderer != null && Renderer.IsRightDirectionFromLine(this, GetLine(tick));

    public float TickToPosition(uint tick, bool isRight)
    {
        // Checked before TickToNormal divides by LineTicks. It fires when the method is called
        // before SetupLines has set OneLineMeasure, or when the score has no ticks per measure.
        if (OneLineMeasure == 0 || LineTicks == 0)
            throw new InvalidOperationException("ERROR: internal error");
        float start = isRight ? Config.TIMELINE_LR_START : Config.TIMELINE_RL_START;
        float end = isRight ? Config.TIMELINE_LR_END : Config.TIMELINE_RL_END;
        // Interpolates between the ends for the direction. With start 0.1 and end 0.9, a tick
        // halfway through its line gives 0.5; for right to left the start is simply the larger
        // number, so the same formula runs backwards.
        return start + TickToNormal(tick) * (end - start);
    }

    public float TickToPosition(uint tick) => TickToPosition(tick, IsRightDirection(tick));

    public float CurTickToPosition() => TickToPosition(CurTick);

    public float CalibrationTickToPosition() => TickToPosition(CurCalibrationTick);

    /// <summary>
    /// Maps a tick and a lane to a point in the band that the tick falls in, at the vertical middle
    /// of the lane. With a band from 100 to 400 and 4 lanes, each lane is 75 high and lane 2 gives
    /// y = 100 + 150 + 37.5 = 287.5.
    /// </summary>
    public KVBPoint TickToRealPosition(uint trackIdx, uint tick, bool isRight)
    {
        float x01 = TickToPosition(tick, isRight);
        KVBRect r = PatternRect[GetLine(tick)];
        float h = (r.bottom - r.top) / LaneCount;
        return new KVBPoint(r.left + x01 * (r.right - r.left), r.top + trackIdx * h + h * 0.5f);
    }

    public KVBPoint TickToRealPosition(uint trackIdx, uint tick) => TickToRealPosition(trackIdx, tick, IsRightDirection(tick));

    /// <summary>
    /// Number of lines touched by the range, with endTick excluded. With 1000 ticks per line, 500
    /// to 2000 gives 1999 / 1000 - 500 / 1000 + 1 = 2; without the -1 the untouched line starting
    /// at 2000 would be counted. An empty or reversed range throws.
    /// </summary>
    public uint GetDurLineCnt(uint startTick, uint endTick)
    {
        uint l = LineTicks;
        if (startTick >= endTick || l == 0)
            throw new InvalidOperationException("ERROR: internal error");
        return (endTick - 1) / l - startTick / l + 1;
    }

    /// <summary>
    /// Finds the lane under a screen y by testing the padded bands, so a y in the padding or
    /// between the bands returns false with uint.MaxValue. In a band from 100 to 400 with 4 lanes,
    /// y = 250 gives 150 / 75 = lane 2.
    /// </summary>
    public bool GetTrackIdx(float y, out uint trackIdx)
    {
        for (int band = 0; band < KVBDefine.ENUM_TIMELINE_MAX_NUM; band++)
        {
            KVBRect r = PatternRect[band];
            // The bottom edge belongs to no lane.
            if (r.top <= y && y < r.bottom)
            {
                trackIdx = (uint)((y - r.top) / ((r.bottom - r.top) / LaneCount));
                return true;
            }
        }
        trackIdx = uint.MaxValue;
        return false;
    }

    /// <summary>
    /// Returns the following note by NoteIdx, or null at the end. With isNextTick it skips notes
    /// that share the tick, so from any note of a chord it reaches the first note after the chord.
    /// </summary>
    public KVBScoreEvent? GetNextNoteEvent(KVBScoreEvent noteEvent, bool isNextTick)
    {
        int idx = (int)noteEvent.NoteIdx + 1;
        if (!isNextTick)
            return idx < NoteEvents.Count ? NoteEvents[idx] : null;
        uint tick = noteEvent.Tick;
        for (; idx < NoteEvents.Count; idx++)
        {
            var next = NoteEvents[idx];
            if (next.Tick != tick)
                return next;
        }
        return null;
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
        // Semi-auto needs key sounds and a calibration beyond 20 in either direction: 20 leaves it
        // off, 21 turns it on.
        IsUsingSemiAuto = !DisableKeySounds && (Calibration < -20 || Calibration > 20);

        int n = CheckNoteTrackCount();
        LaneCount = n;
        // One entry per lane; a reopen with the same lane count keeps the arrays (they are cleared below).
        if (Internal.DragNoteHandle.Length != n)
        {
            Internal.TempPrevOnePointNote = new KVBScoreEvent?[n];
            Internal.TempFirstOnePointNote = new KVBScoreEvent?[n];
            Internal.DragNoteHandle = new int[n];
        }
        float factor = LaneFactor(GameDefine.BuildPlatform, n);
        ResolutionLineScaleW = factor * ResolutionScaleW;
        ResolutionLineScaleH = factor * ResolutionScaleH;
        // Comes before MakeNoteEvents, whose IsNoteEvent check asks IsPlayTrack for each event.
        SetPlayTrackNum(0, (uint)n);

        // The order matters: SetupLines reads the rectangles, paddings and measure counts of
        // Config, and MakeNoteEvents needs the resulting OneLineMeasure and PatternRect to place
        // drag paths. Program, input and renderer open last and so find the notes ready. The drag
        // paths ask the renderer for line directions before its Open is called.
        Config.Open(this);
        SetupLines(n);
        MakeNoteEvents();

        Program?.Open(this);
        Input?.Open(this);
        Renderer?.Open(this);
    }

    /// <summary>
    /// Scale for the lane count, smaller as lanes are added: a tablet with 4 lanes has i = 2 and
    /// gets 0.85. Other platforms get 1 for any lane count.
    /// </summary>
    public static float LaneFactor(GameDefine.PLATFORM platform, int laneCount)
    {
        int i = laneCount - KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_2LINE;
        return platform switch
        {
            GameDefine.PLATFORM.Tablet => i == 0 ? 1.25f : i == 1 ? 1.05f : 0.85f,
            GameDefine.PLATFORM.Phone => i == 0 ? 1.3f : i == 1 ? 0.95f : 0.8f,
            _ => 1f,
        };
    }

    /// <summary>
    /// Tests the highest track first, so one note on track 3 gives 4 lanes even if track 2 is
    /// empty. A score with no notes on tracks 2 and 3 gets 2 lanes.
    /// </summary>
    private int CheckNoteTrackCount()
    {
        if (HasNote(3))
            return KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_4LINE;
        if (HasNote(2))
            return KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_3LINE;
        return KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_2LINE;
    }

    /// <summary>
    /// Looks at the event type because a track may hold other events; a null track counts as having
    /// no notes.
    /// </summary>
    private bool HasNote(int track)
    {
        var list = Score.TrackEvents[track];
        if (list == null)
            return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Type == (byte)EVTT.EVTT_NOTE)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Splits the game rectangle into an upper and a lower half and insets each to get its lane
    /// area. For a rectangle from 100 to 700 with 2 lanes, a top padding of 10 and an upper centre
    /// padding of 5, band 0 spans 100 to 400 and its lanes 120 to 390.
    /// </summary>
    private void SetupLines(int n)
    {
        KVBRect g = Config.GAME_RECT;
        KVBRect b = Config.BG_RECT;
        float half = (g.bottom - g.top) * 0.5f;
        // Two lanes double all paddings; p, running from 0 to 2, picks the padding for the lane
        // count.
        float f = n == KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_2LINE ? 2f : 1f;
        int p = n - KVBDefine.ENUM_SCORE_PLAY_TRACK_COUNT_2LINE;
        for (int i = 0; i < KVBDefine.ENUM_TIMELINE_MAX_NUM; i++)
        {
            LineRect[i] = new KVBRect(g.left, g.top + half * i, g.right, g.top + half * i + half);
            KVBRect r = LineRect[i];
            if (i == 0)
            {
                r.top += f * Config.GetGameRectPaddingTop(p);
                r.bottom -= f * Config.GetGameRectPaddingCenterUp(p);
            }
            else
            {
                r.top += f * Config.GetGameRectPaddingCenterDown(p);
                r.bottom -= f * Config.GetGameRectPaddingBottom(p);
            }
            PatternRect[i] = r;
        }
        // Stretches the outer edges to the background only after the loop, so the paddings are
        // measured from the game rectangle.
        LineRect[0].top = b.top;
        LineRect[1].bottom = b.bottom;

        var speedTrack = Score.TrackEvents[KVBDefine.ENUM_ATTR_SPEED_TRACK];
        Speed = speedTrack != null && speedTrack.Count > 0 ? speedTrack[0].Attribute : (uint)KVBDefine.ENUM_ATTR_SPEED_DEFAULT;
        // Ticks between combo steps; the cast keeps the fraction when the beat does not divide
        // evenly.
        DurJudgementOneTick = (float)Score.TPB / Config.BEAT_PER_COMBO;
        OneLineMeasure = Speed == 1 ? Config.SPEED1_MEASURE_COUNT : Config.SPEED2_MEASURE_COUNT;
        float laneHeight = half / n;
        // The touch distance is never below one lane's height, taken from the unpadded half.
        TouchDistance = MathF.Max(ResolutionScaleW * Config.FRONT_TOUCH_DISTANCE, laneHeight);
    }

    /// <summary>
    /// Filters for note events on play tracks. When it returns false, note is null in spite of its
    /// non-nullable type, so callers must skip the event.
    /// </summary>
    private bool IsNoteEvent(ScoreEventBase e, out KVBScoreEvent note)
    {
        note = null!;
        if (e is not KVBScoreEvent k || e.Type != (byte)EVTT.EVTT_NOTE || !IsPlayTrack(e.TrackIdx))
            return false;
        note = k;
        return true;
    }

    /// <summary>
    /// Works in two passes over the score. The first settles ticks and flips, and must finish
    /// before the second, because IsDefaultPressNote compares a note's tick with those of later
    /// notes. The second sets the types, links chains and fills NoteEvents. Param depends on the
    /// type: a position in the chain for press notes, an end counter for one-point ends, a
    /// DragNoteInfos index for drags.
    /// </summary>
    private void MakeNoteEvents()
    {
        // Counts all play-track notes, so it can exceed NoteEvents.Count when a note ends up
        // without a type.
        NoteCount = 0;
        DragNoteInfos.Clear();
        NoteEvents.Clear();
        Array.Clear(Internal.TempPrevOnePointNote);
        Array.Clear(Internal.TempFirstOnePointNote);
        var events = Score.Events;
        int count = events.Count;

        for (int i = 0; i < count; i++)
        {
            if (!IsNoteEvent(events[i], out var note))
                continue;
            NoteCount++;
            uint attrTrack = note.TrackIdx + KVBDefine.ENUM_SCORE_ATTR_TRACK_START;
            // An attribute event on the lane's companion track at the same tick marks the note as
            // flipped.
            if (Score.FindEvent(note.SortIdx, attrTrack, note.Tick) != null)
            {
                // Played one tick early; a note at tick 0 stays there (unsigned ticks would wrap).
                if (note.Tick > 0)
                    note.Tick -= 1;
                if (note.Duration != 0)
                    note.Duration -= 1;
                note.Flip = true;
            }
            else
            {
                note.Flip = false;
            }
        }

        // A press chain is shared by all lanes, so only one can be open at a time; one-point
        // chains are kept per lane in Internal.
        bool pressOpen = false;
        KVBScoreEvent? pressPrev = null;
        uint pressCounter = 0;
        uint onePointEndCounter = 0;
        for (int i = 0; i < count; i++)
        {
            if (!IsNoteEvent(events[i], out var note))
                continue;
            uint lane = note.TrackIdx;
            int attr = (int)note.Attribute;
            switch (attr)
            {
                case KVBDefine.ENUM_NOTEATTR_ONEPOINT_START:
                case KVBDefine.ENUM_NOTEATTR_FORCED_FRONT_ONEPOINT_START:
                case KVBDefine.ENUM_NOTEATTR_FORCED_REAR_ONEPOINT_START:
                {
                    note.NoteType = OnePointType(attr);
                    var prev = Internal.TempPrevOnePointNote[lane];
                    note.PrevNote = prev;
                    note.Param = 0;
                    if (prev != null)
                        prev.NextNote = note;
                    // The first start in a lane opens the chain and is its own FirstNote; further
                    // starts before the end join that chain and point back to the same note.
                    var first = Internal.TempFirstOnePointNote[lane];
                    if (first != null)
                    {
                        note.FirstNote = first;
                    }
                    else
                    {
                        Internal.TempFirstOnePointNote[lane] = note;
                        note.FirstNote = note;
                    }
                    Internal.TempPrevOnePointNote[lane] = note;
                    // Shared by all lanes: each start sets it back to 1. Starts in lanes 0 and 1
                    // followed by their two ends give those ends Param 1 and 2.
                    onePointEndCounter = 1;
                    break;
                }
                case KVBDefine.ENUM_NOTEATTR_ONEPOINT_END:
                case KVBDefine.ENUM_NOTEATTR_FORCED_FRONT_ONEPOINT_END:
                case KVBDefine.ENUM_NOTEATTR_FORCED_REAR_ONEPOINT_END:
                {
                    var first = Internal.TempFirstOnePointNote[lane];
                    if (first == null)
                        throw PatternError("(onepoint first not fount)", note);
                    var prev = Internal.TempPrevOnePointNote[lane];
                    note.NoteType = OnePointType(attr);
                    note.PrevNote = prev;
                    note.FirstNote = first;
                    note.Param = onePointEndCounter;
                    if (prev != null)
                        prev.NextNote = note;
                    // Closes the lane's chain so the next start opens a new one; another end
                    // without a start would throw above.
                    Internal.TempPrevOnePointNote[lane] = null;
                    Internal.TempFirstOnePointNote[lane] = null;
                    onePointEndCounter++;
                    break;
                }
                case KVBDefine.ENUM_NOTEATTR_PRESS_START:
                    if (pressOpen)
                        throw PatternError("(press start)", note);
                    note.NoteType = KVBDefine.ENUM_NOTETYPE_PRESS;
                    note.Param = 0;
                    note.FirstNote = note;
                    pressOpen = true;
                    pressPrev = note;
                    // Numbers the chain: the start has Param 0, the notes after it 1, 2 and so on,
                    // and the end takes the last number.
                    pressCounter = 1;
                    break;
                case KVBDefine.ENUM_NOTEATTR_PRESS_END:
                    if (!pressOpen)
                        throw PatternError("(press end)", note);
                    LinkPress(note, pressPrev!, pressCounter);
                    pressCounter++;
                    pressOpen = false;
                    pressPrev = null;
                    break;
                case KVBDefine.ENUM_NOTEATTR_DEFAULT:
                    // Tested before the drag case, so a default note that belongs to an open press
                    // chain becomes a press note even if it is long.
                    if (IsDefaultPressNote(pressOpen, i, count, note, pressPrev))
                    {
                        LinkPress(note, pressPrev!, pressCounter);
                        pressCounter++;
                        pressPrev = note;
                    }
                    else if (note.IsLongNote)
                    {
                        note.NoteType = KVBDefine.ENUM_NOTETYPE_DRAG;
                        CollectDragAttributes(note);
                        note.Param = MakeDragNoteLine(note, Internal.TempDragNoteDegreeAttr, Internal.TempDragNoteDegreeAttr.Count);
                        // CollectDragAttributes only appends, so without this the next drag note
                        // would also bend by these attributes.
                        Internal.TempDragNoteDegreeAttr.Clear();
                    }
                    else
                    {
                        note.NoteType = KVBDefine.ENUM_NOTETYPE_DEFAULT;
                    }
                    break;
                case KVBDefine.ENUM_NOTEATTR_HOLD:
                    note.NoteType = KVBDefine.ENUM_NOTETYPE_HOLD;
                    break;
                case KVBDefine.ENUM_NOTEATTR_FORCED_FRONT_HOLD:
                    note.NoteType = KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_HOLD;
                    break;
                case KVBDefine.ENUM_NOTEATTR_FORCED_REAR_HOLD:
                    note.NoteType = KVBDefine.ENUM_NOTETYPE_FORCED_REAR_HOLD;
                    break;
            }
            // An attribute without a case leaves NoteType untouched; a note still at NONE gets no
            // NoteIdx and is not played.
            if (note.NoteType != KVBDefine.ENUM_NOTETYPE_NONE)
            {
                note.NoteIdx = (uint)NoteEvents.Count;
                NoteEvents.Add(note);
            }
        }

        DefaultNoteEvents.Clear();
        for (int i = 0; i < NoteEvents.Count; i++)
        {
            if (NoteEvents[i].NoteType == KVBDefine.ENUM_NOTETYPE_DEFAULT)
                DefaultNoteEvents.Add(i);
        }
    }

    private static uint OnePointType(int attr) => attr switch
    {
        KVBDefine.ENUM_NOTEATTR_FORCED_FRONT_ONEPOINT_START or KVBDefine.ENUM_NOTEATTR_FORCED_FRONT_ONEPOINT_END => KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT,
        KVBDefine.ENUM_NOTEATTR_FORCED_REAR_ONEPOINT_START or KVBDefine.ENUM_NOTEATTR_FORCED_REAR_ONEPOINT_END => KVBDefine.ENUM_NOTETYPE_FORCED_REAR_ONEPOINT,
        _ => KVBDefine.ENUM_NOTETYPE_ONEPOINT,
    };

    /// <summary>
    /// Appends a note to the press chain. FirstNote is copied from the previous note, so it stays
    /// the chain's start through any number of links.
    /// </summary>
    private static void LinkPress(KVBScoreEvent note, KVBScoreEvent prev, uint counter)
    {
        prev.NextNote = note;
        note.PrevNote = prev;
        note.NoteType = KVBDefine.ENUM_NOTETYPE_PRESS;
        note.Param = counter;
        note.FirstNote = prev.FirstNote;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler knows that the
    /// branch ends there.
    /// </summary>
    private InvalidOperationException PatternError(string what, KVBScoreEvent note)
    {
        var sound = Score.GetSound(note.InsNo);
        return new InvalidOperationException("ERROR: internal error." + what + " tick = " + note.Tick + ", no = " + note.EventIdx
            + ", track = " + note.TrackIdx + ", ins no = " + note.InsNo + ", ins name = " + (sound?.SoundName ?? string.Empty));
    }

    /// <summary>
    /// Decides whether a default note inside an open press chain is one of its steps. It must lie
    /// on another tick than the previous step, and no later note on its own tick may be the press
    /// end. Counting starts at the note's lane and rises by one per later note on that tick: with 4
    /// lanes, a note in lane 2 tolerates one more, and a second brings the counter to 4 and gives
    /// false.
    /// </summary>
    public bool IsDefaultPressNote(bool isPressStart, int n, int nMax, KVBScoreEvent noteEvent, KVBScoreEvent? prevEvent)
    {
        if (!isPressStart || prevEvent == null || noteEvent.Tick == prevEvent.Tick)
            return false;
        uint counter = noteEvent.TrackIdx;
        if (counter >= (uint)LaneCount)
            return false;
        var events = Score.Events;
        for (int i = n + 1; i < nMax; i++)
        {
            if (!IsNoteEvent(events[i], out var other))
                continue;
            // The search ends at the first note on another tick, so notes sharing a tick must
            // stand together in the score's event order.
            if (other.Tick != noteEvent.Tick)
                return true;
            if (other.Attribute == KVBDefine.ENUM_NOTEATTR_PRESS_END)
                return false;
            counter++;
            if (counter >= (uint)LaneCount)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Gathers the lane's attribute events from the note's start to one tick past its end, both
    /// included. The loop stops at the first later event, so the track must be in tick order.
    /// </summary>
    private void CollectDragAttributes(KVBScoreEvent note)
    {
        var list = Score.TrackEvents[note.TrackIdx + KVBDefine.ENUM_SCORE_ATTR_TRACK_START];
        if (list == null)
            return;
        uint from = note.Tick;
        uint to = note.EndTick + 1;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Tick < from)
                continue;
            if (e.Tick > to)
                break;
            if (e is not KVBScoreEvent_Simple simple)
                throw new InvalidOperationException("ERROR: internal error. pattern alloc failed");
            Internal.TempDragNoteDegreeAttr.Add(simple);
        }
    }

    /// <summary>
    /// Builds the path of a drag note and returns its index in DragNoteInfos. Control points make a
    /// B-spline, which is then shifted and scaled so that the path starts at the note's start and
    /// its far end meets the end tick's x. A zero duration adds no drag points.
    /// </summary>
    public uint MakeDragNoteLine(KVBScoreEvent noteEvent, FixedArray<KVBScoreEvent_Simple> attrs, int attrCount)
    {
        uint lane = noteEvent.TrackIdx;
        KVBPoint s = TickToRealPosition(lane, noteEvent.Tick);
        KVBPoint e = TickToRealPosition(lane, noteEvent.EndTick);

        // Read before Alloc, so it is the index the new entry is about to take.
        uint index = (uint)DragNoteInfos.Count;
        var info = DragNoteInfos.Alloc();
        info.SetTemp();
        info.trackIdx = lane;
        info.eventIdx = noteEvent.EventIdx;
        info.splinePoints.Add(s);

        if (attrCount > 0)
        {
            float prevX = s.x;
            float invAspect = 1f / CurrentAspectRatioRate();
            float defaultAttr = Config.DEFAULT_DRAG_ATTR;
            for (int i = 0; i < attrCount; i++)
            {
                var a = attrs[i];
                KVBPoint p = TickToRealPosition(lane, a.Tick);
                // Shifts the control point vertically in proportion to the distance covered since
                // the last one. An attribute equal to the default gives no shift; one 1.5 times
                // the default over 40 units at rate 1 gives 40 * 0.5 = 20, and a smaller attribute
                // bends the other way.
                float bend = MathF.Abs(p.x - prevX) * invAspect * (a.Attribute / defaultAttr - 1f);
                info.splinePoints.Add(new KVBPoint(p.x, p.y + bend));
                prevX = p.x;
            }
        }
        else
        {
            // Without attributes the end point is the second control point, which leaves a
            // straight path.
            info.splinePoints.Add(e);
        }

        var spline = Internal.TempDragNoteBSplineMaker;
        spline.MakePoint(info.splinePoints.ToArray(), info.splinePoints.Count, false);
        KVBPoint c0 = spline.Evaluate(0f);
        KVBPoint c1 = spline.Evaluate(1f);
        float span = c1.x - c0.x;
        // Both ends of the curve on one x would give 0/0; keep the curve's own scale then.
        float k = MathF.Abs(span) < DragSlopeEpsilon ? 1f : (e.x - s.x) / span;

        uint duration = noteEvent.Duration;
        uint step = OneLineMeasure;
        for (uint t = 0; t < duration; t += step)
        {
            float u = (float)t / duration;
            // The loop stops short of the duration, so with step 2 the last sample is moved to the
            // curve's end. For duration 8 the samples are u = 0, 0.25, 0.5 and 1.
            if (u > 1f || (step == 2 && t == duration - 2))
                u = 1f;
            KVBPoint c = spline.Evaluate(u);
            KVBPoint point = u == 0f ? s : new KVBPoint(s.x + k * (c.x - c0.x), s.y + k * (c.y - c0.y));
            info.dragPoints.Add(point);
        }
        return index;
    }

    // The virtual screen's rate; without one, the rate it would compute for the design size.
    private static float CurrentAspectRatioRate()
    {
        var screen = Lumo2Screen.Inst;
        if (screen != null)
            return screen.RateScaleAspectRatio;
        return (float)Lumo2Screen.RealWidth / Lumo2Screen.RealHeight / (1024f / 768f);
    }

    /// <summary>
    /// Returns the player to the start of the opened score. Notes and flags are restored before
    /// program, input and renderer are reset, so those see the fresh state.
    /// </summary>
    protected override void OnReset()
    {
        Config.Reset(this);
        Array.Fill(Internal.DragNoteHandle, -1);
        PreparePlayNoteEvents();
        Gameover = false;
        End = false;
        SemiAuto = IsUsingSemiAuto;
        Program?.Reset(this);
        Input?.Reset(this);
        Renderer?.Reset(this);
        LLAudio.StopPCMAll();
        LLAudio.ReloadAudio();
    }

    /// <summary>
    /// Copies every note back into the play list after preparing it. NoteEvents itself stays
    /// complete, which is what allows a replay without reopening.
    /// </summary>
    private void PreparePlayNoteEvents()
    {
        PlayNoteEvents.Clear();
        for (int i = 0; i < NoteEvents.Count; i++)
        {
            var note = NoteEvents[i];
            note.Prepare(this);
            PlayNoteEvents.AddLast(note);
        }
        Array.Clear(Internal.NextTouchNoteEvents);
    }

    protected override bool OnWaiting(WAIT_STATE waitState)
    {
        bool loading = false;
        // OnLoading returns true once loading is done, hence the negation; it is asked only in the
        // OpenLock state.
        if (waitState == WAIT_STATE.OpenLock && Score is KVBMarlScore marl)
            loading = !marl.OnLoading();
        // Both calls are made before the results are combined, so a waiting renderer does not keep
        // the program from being polled. The player goes on waiting while any of them reports
        // true.
        bool program = Program != null && Program.Waiting(this, waitState);
        bool renderer = Renderer != null && Renderer.Waiting(this, waitState);
        return renderer || program || loading;
    }

    /// <summary>
    /// Closes in the reverse order of OnOpen, so Config is closed only after the parts opened after
    /// it.
    /// </summary>
    protected override void OnClose()
    {
        Renderer?.Close(this);
        Input?.Close(this);
        Program?.Close(this);
        Config.Close(this);
    }
}
