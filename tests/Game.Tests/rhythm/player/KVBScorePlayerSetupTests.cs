/*
 * Checks what KVBScorePlayer works out while it opens a score: lane count and scales, band rects,
 * the mapping from ticks to the screen, note types and chain links, drag paths and their limits,
 * and the order of calls to its collaborators. Tests build a small pattern in memory with Pattern
 * and Note, open it through GamePlayerFixture and read the player's state. Where a setting must be
 * in place before the open, a test takes an unopened player from Player and opens it itself. The
 * expected pixels rest on the fixture's configuration: a 1280 x 720 screen, two bands of 300
 * pixels below the top 120, and lines of 384 ticks at speed 1.
 */
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;
using VELMORAOSTRAFEL;
using static Kvw.Game.Tests.rhythm.player.GamePlayerFixture;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.player;

// The screen, the platform and the chosen pattern type are process-wide.
[Collection(VirtualScreenCollection.Name)]
public class KVBScorePlayerSetupTests
{
    private const byte Press = KVBDefine.ENUM_NOTEATTR_PRESS_START;
    private const byte PressEnd = KVBDefine.ENUM_NOTEATTR_PRESS_END;
    private const byte OneStart = KVBDefine.ENUM_NOTEATTR_ONEPOINT_START;
    private const byte OneEnd = KVBDefine.ENUM_NOTEATTR_ONEPOINT_END;

    /// <summary>
    /// Registers instrument 1, which Note refers to. Its name key.wav also appears in the messages
    /// that BrokenChains expects.
    /// </summary>
    private static PatternWriter Pattern(params (int Track, E Event)[] events)
    {
        var w = new PatternWriter();
        w.AddInstrument(1, "key.wav");
        foreach (var (track, e) in events)
            w.Add(track, e);
        return w;
    }

    /// <summary>
    /// Six ticks is the longest duration that stays a plain note; with attribute 0, seven or more
    /// makes a drag.
    /// </summary>
    private static E Note(uint tick, byte attr = 0, ushort dur = 6) => E.Note(tick, 1, attr: attr, dur: dur);

    /// <summary>
    /// The index counts the events of that track, including notes with an unknown attribute, so it
    /// can differ from the note's place in NoteEvents.
    /// </summary>
    private static KVBScoreEvent Lane(KVBScorePlayer p, int lane, int idx) => (KVBScoreEvent)p.Score.TrackEvents[lane]![idx];

    /// <summary>
    /// The count is the highest lane with a note plus one, but at least two: a note on lane 0 alone
    /// still gives 2, and notes on lanes 1 and 3 give 4 although lanes 0 and 2 are empty. On a
    /// phone the count picks the factor 1.3, 0.95 or 0.8, which multiplies both line scales.
    /// </summary>
    [Theory]
    // Volume events on a lane do not make it a lane.
    [InlineData(new[] { 0, 1 }, false, 2, 1.3f)]
    [InlineData(new[] { 0, 2 }, true, 3, 0.95f)]
    [InlineData(new[] { 1, 3 }, false, 4, 0.8f)]
    [InlineData(new[] { 0 }, true, 2, 1.3f)]
    public void LaneCountFromTheHighestLaneWithANote(int[] lanes, bool volumeOnLane3, int count, float phoneFactor)
    {
        var w = Pattern();
        foreach (var lane in lanes)
            w.Add(lane, Note(48));
        if (volumeOnLane3)
            w.Add(3, E.Volume(0, 100));
        var player = Player(Config());
        // Different scales for width and height, so that swapping them would show: three lanes
        // give 0.95 * 2 and 0.95 * 3.
        player.SetResolutionScale(2f, 3f, 4f / 3f, 16f / 9f, 1024, 768);
        player.Open(ScoreBaseTests.Load(w));
        while (player.Waiting())
        {
        }
        Assert.Equal((uint)count, player.PlayTrackCnt);
        Assert.Equal(phoneFactor * 2f, player.ResolutionLineScaleW);
        Assert.Equal(phoneFactor * 3f, player.ResolutionLineScaleH);
    }

    /// <summary>
    /// The note on lane 2 makes three lanes, and the resolution scale is left at 1, so the line
    /// scale is the platform's factor itself. The phone's value for three lanes would be 0.95.
    /// </summary>
    [Theory]
    [InlineData(GameDefine.PLATFORM.Tablet, 1.05f)]
    [InlineData(GameDefine.PLATFORM.Desktop, 1f)]
    public void LaneFactorOfTheOtherPlatforms(GameDefine.PLATFORM platform, float factor)
    {
        var config = Config();
        // Must follow Config, which sets the platform to Phone.
        GameDefine.BuildPlatform = platform;
        try
        {
            var player = Player(config);
            player.Open(ScoreBaseTests.Load(Pattern((2, Note(0)))));
            Assert.Equal(factor, player.ResolutionLineScaleW);
        }
        finally
        {
            // The platform is shared by the whole process, so it is put back even when an
            // assertion fails.
            GameDefine.BuildPlatform = GameDefine.PLATFORM.Phone;
        }
    }

    /// <summary>
    /// The current size is the reference size times its scale: 1024 * 1.25 = 1280 and 768 * 1.5 =
    /// 1152. The gap is the actual aspect ratio over the reference one. A ratio of 1.35 still
    /// counts as 4:3, while 16:9 does not, and the second call shows that the flag is worked out
    /// again.
    /// </summary>
    [Fact]
    public void ResolutionScaleAndItsDerivedValues()
    {
        var player = Player(Config());
        Assert.Equal((1f, 1f, 1, 1, false), (player.ResolutionScaleW, player.ResolutionCurrentW, player.ResolutionReferenceW, player.ResolutionReferenceH, player.ResolutionAspectRatio43));
        player.SetResolutionScale(1.25f, 1.5f, 4f / 3f, 1.35f, 1024, 768);
        Assert.Equal(1280f, player.ResolutionCurrentW);
        Assert.Equal(1152f, player.ResolutionCurrentH);
        Assert.Equal(1.35f / (4f / 3f), player.ResolutionAspectRatioGap);
        Assert.True(player.ResolutionAspectRatio43);
        player.SetResolutionScale(1f, 1f, 4f / 3f, 16f / 9f, 1024, 768);
        Assert.False(player.ResolutionAspectRatio43);
    }

    /// <summary>
    /// The larger padding lies on the outer side of each band and the smaller one towards the
    /// middle: band 0 is 120 + 36 to 420 - 18, band 1 is 420 + 18 to 720 - 36.
    /// </summary>
    [Fact]
    public void BandsLanesAndTouchDistanceOfThreeLanes()
    {
        var player = Open(Pattern((2, Note(0))));
        // Game rect (0, 120, 1280, 720), two halves of 300; paddings 36 and 18 pixels.
        Assert.Equal(new KVBRect(0f, 156f, 1280f, 402f), player.PatternRect[0]);
        Assert.Equal(new KVBRect(0f, 438f, 1280f, 684f), player.PatternRect[1]);
        // The bands reach out to the background's top and bottom.
        Assert.Equal(new KVBRect(0f, 72f, 1280f, 420f), player.LineRect[0]);
        Assert.Equal(new KVBRect(0f, 420f, 1280f, 720f), player.LineRect[1]);
        // 10 reference pixels at scale 1 are less than a lane's share of the band.
        Assert.Equal(100f, player.TouchDistance);
        Assert.Equal(24f, player.DurJudgementOneTick);
        Assert.Equal((1u, 2u), (player.Speed, player.OneLineMeasure));
    }

    /// <summary>
    /// With two lanes the paddings become 72 and 36 pixels: band 0 is 120 + 72 to 420 - 36 and band
    /// 1 is 420 + 36 to 720 - 72. The touch distance is 200 * 1.5 = 300, above the lane share of
    /// 300 / 2 = 150; it uses the plain width scale, without the lane factor of 1.3.
    /// </summary>
    [Fact]
    public void TwoLanesDoubleThePaddingsAndAWideTouchWins()
    {
        var player = Player(Config(info => info.FRONT_TOUCH_DISTANCE = 200));
        player.SetResolutionScale(1.5f, 1f, 4f / 3f, 16f / 9f, 1024, 768);
        player.Open(ScoreBaseTests.Load(Pattern((0, Note(0)))));
        Assert.Equal(new KVBRect(0f, 192f, 1280f, 384f), player.PatternRect[0]);
        Assert.Equal(new KVBRect(0f, 456f, 1280f, 648f), player.PatternRect[1]);
        Assert.Equal(300f, player.TouchDistance);
    }

    /// <summary>
    /// Three lanes share a pattern rect of 246 pixels, 82 each, so band 0 has its lane edges at
    /// 156, 238, 320 and 402. A top edge belongs to its lane and a bottom edge does not. Both bands
    /// number their lanes from 0, so the result does not tell which band was hit, and a miss leaves
    /// uint.MaxValue in the index.
    /// </summary>
    [Theory]
    [InlineData(156f, true, 0u)]
    [InlineData(237.9f, true, 0u)]
    [InlineData(238f, true, 1u)]
    [InlineData(401.9f, true, 2u)]
    // A lane area's bottom edge, and the gap between the bands, are in no lane.
    [InlineData(402f, false, uint.MaxValue)]
    [InlineData(420f, false, uint.MaxValue)]
    [InlineData(438f, true, 0u)]
    [InlineData(684f, false, uint.MaxValue)]
    [InlineData(155.9f, false, uint.MaxValue)]
    public void HitTestOfALane(float y, bool found, uint lane)
    {
        var player = Open(Pattern((2, Note(0))));
        Assert.Equal(found, player.GetTrackIdx(y, out var trackIdx));
        Assert.Equal(lane, trackIdx);
    }

    /// <summary>
    /// Two lanes of 96 pixels fill each band, and a note sits on its lane's centre line. Tick 96 is
    /// a quarter of a line: x = 320, and on lane 1 y = 192 + 96 + 48 = 336. Tick 480 is a quarter
    /// into the second line, which runs backwards: x = 0.75 * 1280 = 960, and on lane 0 y = 456 +
    /// 48 = 504.
    /// </summary>
    [Fact]
    public void TicksMapOntoTheirBandAndLine()
    {
        var player = Open(Pattern((0, Note(0)), (1, Note(96))));
        // A line is 2 measures of 192 ticks; band 0 runs left to right, band 1 right to left.
        Assert.Equal(0.25f, player.TickToNormal(96));
        Assert.Equal(0u, player.GetLine(383));
        Assert.Equal(1u, player.GetLine(384));
        // GetLine gives the band, which alternates between 0 and 1, so the third line is back at
        // 0. GetLineNumber keeps counting: 960 / 384 = 2.5.
        Assert.Equal(0u, player.GetLine(768));
        Assert.Equal(2.5f, player.GetLineNumber(960));
        Assert.Equal(0.25f, player.TickToPosition(96));
        Assert.Equal(0.75f, player.TickToPosition(384 + 96));
        Assert.Equal(new KVBPoint(320f, 336f), player.TickToRealPosition(1, 96));
        Assert.Equal(new KVBPoint(960f, 504f), player.TickToRealPosition(0, 384 + 96));
        // The end tick is exclusive: 0 to 384 stays on one line, 385 touches a second, and 383 to
        // 769 touches three. An empty range is an error, not zero lines.
        Assert.Equal(1u, player.GetDurLineCnt(0, 384));
        Assert.Equal(2u, player.GetDurLineCnt(0, 385));
        Assert.Equal(3u, player.GetDurLineCnt(383, 769));
        var ex = Assert.Throws<InvalidOperationException>(() => player.GetDurLineCnt(10, 10));
        Assert.Equal("ERROR: internal error", ex.Message);

        var note = player.NoteEvents[1];
        Assert.Equal(new KVBPoint(320f, 336f), note.RealPosition);
        Assert.True(note.IsRight);
        Assert.Equal((0u, 0u, 1u), (note.LineNumber, note.LineNumberEnd, note.LineNumberCount));
    }

    /// <summary>
    /// A line of no measures would have no length in ticks, so Open itself throws before any tick
    /// is mapped.
    /// </summary>
    [Fact]
    public void MeasureCountOfZeroFailsTheOpen()
    {
        var player = Player(Config(info => info.SPEED1_MEASURE_COUNT = 0));
        var ex = Assert.Throws<InvalidOperationException>(() => player.Open(ScoreBaseTests.Load(Pattern((0, Note(0))))));
        Assert.Equal("ERROR: internal error", ex.Message);
    }

    /// <summary>
    /// The attribute of the event on track 18 is the speed. Speed 2 takes SPEED2_MEASURE_COUNT,
    /// which is 1, so a line is half as long as at speed 1.
    /// </summary>
    [Fact]
    public void SpeedTrackChoosesTheMeasuresPerLine()
    {
        var player = Open(Pattern((0, Note(0)), (18, E.Note(0, 0, attr: 2))));
        Assert.Equal((2u, 1u), (player.Speed, player.OneLineMeasure));
    }

    /// <summary>
    /// The size of the calibration counts, not its sign: 20 is still too small, while -21 is
    /// enough. Disabled key sounds rule the mode out even at -100.
    /// </summary>
    [Theory]
    [InlineData(30, false, true)]
    [InlineData(-21, false, true)]
    [InlineData(20, false, false)]
    [InlineData(-100, true, false)]
    public void SemiAutomaticSoundsNeedKeySoundsAndACalibration(int calibration, bool disableKeySounds, bool used)
    {
        var player = Player(Config());
        player.Calibration = calibration;
        player.DisableKeySounds = disableKeySounds;
        player.Open(ScoreBaseTests.Load(Pattern((0, Note(0)))));
        Assert.Equal(used, player.IsUsingSemiAuto);
        Assert.Equal(used, player.SemiAuto);
    }

    /// <summary>
    /// One-point chains are kept per lane: starts and ends interleave in time here, yet the links
    /// stay on their own lane. The count of ends does not: t1 is the first end on lane 1 but gets
    /// 2, because lane 0 has already ended once.
    /// </summary>
    [Fact]
    public void OnePointChainsOnTwoLanesCountTheirEndsInOrder()
    {
        var player = Open(Pattern(
            (0, Note(0, OneStart)), (0, Note(24, OneStart)), (1, Note(48, OneStart)),
            (0, Note(96, OneEnd)), (1, Note(144, OneEnd))));
        var s0 = Lane(player, 0, 0);
        var s1 = Lane(player, 0, 1);
        var e0 = Lane(player, 0, 2);
        var t0 = Lane(player, 1, 0);
        var t1 = Lane(player, 1, 1);
        Assert.All(new[] { s0, s1, e0, t0, t1 }, n => Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_ONEPOINT, n.NoteType));
        // Several starts share the first one; an end counts the ends so far.
        Assert.Equal((0u, 0u, 1u, 0u, 2u), (s0.Param, s1.Param, e0.Param, t0.Param, t1.Param));
        Assert.Same(s0, s1.FirstNote);
        Assert.Same(s0, e0.FirstNote);
        Assert.Same(s0, s0.FirstNote);
        Assert.Same(s1, s0.NextNote);
        Assert.Same(e0, s1.NextNote);
        Assert.Same(s1, e0.PrevNote);
        Assert.Same(t0, t1.FirstNote);
        Assert.Same(t0, t1.PrevNote);
    }

    /// <summary>
    /// The start attribute and the end attribute, one higher, give both notes the same forced type.
    /// </summary>
    [Theory]
    [InlineData(50, 51, KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT)]
    [InlineData(60, 61, KVBDefine.ENUM_NOTETYPE_FORCED_REAR_ONEPOINT)]
    public void ForcedOnePointVariants(byte start, byte end, int type)
    {
        var player = Open(Pattern((0, Note(0, start)), (0, Note(48, end))));
        Assert.Equal((uint)type, Lane(player, 0, 0).NoteType);
        Assert.Equal((uint)type, Lane(player, 0, 1).NoteType);
    }

    /// <summary>
    /// The attribute decides before the length does: 96 ticks with attribute 0 would be a drag.
    /// </summary>
    [Theory]
    [InlineData(12, KVBDefine.ENUM_NOTETYPE_HOLD)]
    [InlineData(52, KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_HOLD)]
    [InlineData(62, KVBDefine.ENUM_NOTETYPE_FORCED_REAR_HOLD)]
    public void HoldVariants(byte attr, int type)
    {
        var player = Open(Pattern((0, Note(0, attr, 96))));
        Assert.Equal((uint)type, Lane(player, 0, 0).NoteType);
    }

    /// <summary>
    /// A press chain runs across lanes. The default notes between its start and its end turn into
    /// press notes and are numbered in order, so Param goes 0, 1, 2, 3. The note on the start's own
    /// tick and the one after the end stay default.
    /// </summary>
    [Fact]
    public void PressChainLinksItsDefaultNotesButNotOneOnThePreviousTick()
    {
        var player = Open(Pattern(
            (0, Note(0, Press)), (1, Note(0)), (1, Note(48)), (2, Note(96)), (0, Note(144, PressEnd)), (2, Note(192))));
        var start = Lane(player, 0, 0);
        var sameTick = Lane(player, 1, 0);
        var mid = Lane(player, 1, 1);
        var mid2 = Lane(player, 2, 0);
        var end = Lane(player, 0, 1);
        var after = Lane(player, 2, 1);
        uint press = KVBDefine.ENUM_NOTETYPE_PRESS;
        Assert.Equal((press, (uint)KVBDefine.ENUM_NOTETYPE_DEFAULT, press, press, press, (uint)KVBDefine.ENUM_NOTETYPE_DEFAULT),
            (start.NoteType, sameTick.NoteType, mid.NoteType, mid2.NoteType, end.NoteType, after.NoteType));
        Assert.Equal((0u, 1u, 2u, 3u), (start.Param, mid.Param, mid2.Param, end.Param));
        Assert.Same(mid, start.NextNote);
        Assert.Same(mid2, mid.NextNote);
        Assert.Same(end, mid2.NextNote);
        Assert.Same(mid2, end.PrevNote);
        Assert.All(new[] { start, mid, mid2, end }, n => Assert.Same(start, n.FirstNote));
        // These are places in tick order: 1 is the note beside the start and 5 the one after the
        // end. Take limits the comparison to the entries in use.
        Assert.Equal(new[] { 1, 5 }, player.DefaultNoteEvents.ToArray().Take(player.DefaultNoteEvents.Count));
    }

    /// <summary>
    /// The end's tick is no longer inside the chain, even for a note on a lower lane. The end has
    /// Param 1, directly after the start, so the plain note took no number.
    /// </summary>
    [Fact]
    public void ADefaultNoteBesideAPressEndOnItsTickStaysPlain()
    {
        var player = Open(Pattern((0, Note(0, Press)), (1, Note(48)), (2, Note(48, PressEnd))));
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_DEFAULT, Lane(player, 1, 0).NoteType);
        Assert.Equal(1u, Lane(player, 2, 0).Param);
    }

    /// <summary>
    /// In turn: a second press start while one is open, a press end with no start before it, and a
    /// one-point end on a lane whose chain was started on another lane. In the messages, no is the
    /// event's index within its track, so the second press on track 0 has no = 1.
    /// </summary>
    public static TheoryData<(int, E)[], string> BrokenChains => new()
    {
        { new[] { (0, Note(0, Press)), (0, Note(48, Press)) }, "ERROR: internal error.(press start) tick = 48, no = 1, track = 0, ins no = 1, ins name = key.wav" },
        { new[] { (1, Note(0)), (0, Note(96, PressEnd)) }, "ERROR: internal error.(press end) tick = 96, no = 0, track = 0, ins no = 1, ins name = key.wav" },
        { new[] { (0, Note(0, OneStart)), (1, Note(48, OneEnd)) }, "ERROR: internal error.(onepoint first not fount) tick = 48, no = 0, track = 1, ins no = 1, ins name = key.wav" },
    };

    [Theory]
    [MemberData(nameof(BrokenChains))]
    public void BrokenChainsFailTheOpen((int, E)[] events, string message)
    {
        var player = Player(Config());
        var ex = Assert.Throws<InvalidOperationException>(() => player.Open(ScoreBaseTests.Load(Pattern(events))));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// A lane's attribute track is its number plus 4, so track 4 serves lane 0 and track 5 lane 1.
    /// An attribute on the note's own tick marks it as flipped and takes one tick off both start
    /// and duration: 96 and 7 become 95 and 6.
    /// </summary>
    [Fact]
    public void AnAttributeOnTheNotesTickPlaysItOneTickEarlierAndShorter()
    {
        var player = Open(Pattern(
            (0, Note(96, dur: 7)), (4, E.Note(96, 0, attr: 100)),
            (1, Note(0, dur: 7)), (5, E.Note(0, 0, attr: 100)),
            (0, Note(192, dur: 7))));
        var flipped = Lane(player, 0, 0);
        Assert.True(flipped.Flip);
        Assert.Equal((95u, (ushort)6), (flipped.Tick, flipped.Duration));
        // Six ticks is no long note: a plain note, not a drag.
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_DEFAULT, flipped.NoteType);
        // A note at tick 0 cannot move earlier; it is still shortened and marked.
        var atZero = Lane(player, 1, 0);
        Assert.Equal((0u, (ushort)6, true), (atZero.Tick, atZero.Duration, atZero.Flip));
        // The same duration of 7 without an attribute is left alone and makes a drag, so the type
        // is chosen after the shortening.
        var plain = Lane(player, 0, 1);
        Assert.False(plain.Flip);
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_DRAG, plain.NoteType);
    }

    /// <summary>
    /// Neither 77 nor 100 is a playable attribute on a lane. NoteCount still includes both notes,
    /// while NoteEvents and NoteIdx cover only playable ones, so the note at tick 48 gets index 0.
    /// </summary>
    [Fact]
    public void UnknownAttributeCountsButIsNoPlayableNote()
    {
        var journal = new List<string>();
        var player = Open(Pattern((0, Note(0, 77)), (0, Note(48)), (1, Note(96, 100))), journal: journal);
        Assert.Equal(3u, player.NoteCount);
        Assert.Equal(1, player.NoteEvents.Count);
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_NONE, Lane(player, 0, 0).NoteType);
        Assert.Equal(0u, player.NoteEvents[0].NoteIdx);
        Assert.Same(Lane(player, 0, 1), player.NoteEvents[0]);
        Assert.Equal(1, player.PlayNoteEvents.Count);
    }

    /// <summary>
    /// A line at speed 1 has 2 measures, so the path takes a point every 2 ticks: 96 / 2 = 48. The
    /// note's last tick is 95, as its end is exclusive, and its Param is the index of its entry in
    /// DragNoteInfos.
    /// </summary>
    [Fact]
    public void StraightDragPathHasOnePointPerLineMeasureStartingAtTheHead()
    {
        var player = Open(Pattern((0, Note(0, dur: 96))));
        var note = Lane(player, 0, 0);
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_DRAG, note.NoteType);
        Assert.Equal(0u, note.Param);
        var info = player.DragNoteInfos[0];
        Assert.Equal((0u, note.EventIdx), (info.trackIdx, info.eventIdx));
        var s = player.TickToRealPosition(0, 0);
        var e = player.TickToRealPosition(0, 95);
        Assert.Equal(48, info.dragPoints.Count);
        Assert.Equal(s, info.dragPoints[0]);
        // With two ticks a step the last point of an even duration is the curve's end.
        Assert.Equal(e.x, info.dragPoints[47].x, 3);
        Assert.Equal(e.y, info.dragPoints[47].y, 3);
        // Point 5 lies 10 ticks in, so it has covered 10/96 of the way.
        Assert.Equal(s.x + (e.x - s.x) * 10f / 96f, info.dragPoints[5].x, 3);
    }

    /// <summary>
    /// The attribute events on track 4 become curve points after the head, so three of them make 4.
    /// Attribute 150 is 0.5 above neutral, and the last event returns to 100.
    /// </summary>
    [Fact]
    public void BentDragPathLeavesTheLaneLineAndComesBack()
    {
        var player = Open(Pattern((0, Note(0, dur: 192)), (4, E.Note(64, 0, attr: 150)), (4, E.Note(128, 0, attr: 150)), (4, E.Note(191, 0, attr: 100))));
        var info = player.DragNoteInfos[0];
        Assert.Equal(4, info.splinePoints.Count);
        var s = player.TickToRealPosition(0, 0);
        var p1 = player.TickToRealPosition(0, 64);
        // Half again the neutral attribute bends down by half the step, over the screen's aspect rate.
        Assert.Equal(p1.y + p1.x * 0.75f * 0.5f, info.splinePoints[1].y, 3);
        Assert.Equal(s, info.dragPoints[0]);
        Assert.Equal(96, info.dragPoints.Count);
        Assert.True(info.dragPoints[48].y > s.y + 1f);
        Assert.All(info.dragPoints.ToArray().Take(info.dragPoints.Count), p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y)));
    }

    /// <summary>
    /// The last tick, 384, is the first of the second line, so both ends lie at x = 1280 but in
    /// different bands. With no width between them, a scale taken from the x distance would divide
    /// by zero; the points must keep one x and still move down.
    /// </summary>
    [Fact]
    public void DragWhoseEndsShareXKeepsTheCurvesOwnScale()
    {
        // Without a renderer every band runs right to left, so a note one line long ends where it starts.
        var player = Player(Config(), withRenderer: false);
        player.Open(ScoreBaseTests.Load(Pattern((0, Note(0, dur: 385)))));
        var info = player.DragNoteInfos[0];
        var s = player.TickToRealPosition(0, 0);
        var e = player.TickToRealPosition(0, 384);
        Assert.Equal(s.x, e.x);
        // An odd duration rounds up: 385 ticks at 2 a step need 193 points.
        Assert.Equal(193, info.dragPoints.Count);
        Assert.All(info.dragPoints.ToArray().Take(info.dragPoints.Count), p => Assert.Equal(s.x, p.x));
        Assert.True(info.dragPoints[192].y > info.dragPoints[1].y && info.dragPoints[1].y > s.y);
    }

    /// <summary>
    /// The head takes one of 16 curve points, which leaves room for 15 attributes. They lie 10
    /// ticks apart from tick 10, so even the seventeenth, at 170, is inside the note's 200 ticks.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(17, false)]
    public void DragHoldsAtMostFifteenAttributes(int attrs, bool opens)
    {
        var events = new List<(int, E)> { (0, Note(0, dur: 200)) };
        for (int i = 1; i <= attrs; i++)
            events.Add((4, E.Note((uint)(i * 10), 0, attr: 100)));
        var player = Player(Config());
        var open = () => player.Open(ScoreBaseTests.Load(Pattern(events.ToArray())));
        if (opens)
        {
            open();
            Assert.Equal(attrs + 1, player.DragNoteInfos[0].splinePoints.Count);
        }
        else
        {
            // Only the failure is checked, not the exception's type, so the limit may be enforced
            // by any kind of throw.
            Assert.ThrowsAny<Exception>(open);
        }
    }

    /// <summary>
    /// At 2 ticks a point, 512 ticks fill the 256 points exactly, and 513 would need one more.
    /// </summary>
    [Theory]
    [InlineData(512, true)]
    [InlineData(513, false)]
    public void DragPathHoldsAtMost256Points(int duration, bool opens)
    {
        var player = Player(Config());
        var open = () => player.Open(ScoreBaseTests.Load(Pattern((0, Note(0, dur: (ushort)duration)))));
        if (opens)
        {
            open();
            Assert.Equal(256, player.DragNoteInfos[0].dragPoints.Count);
        }
        else
        {
            Assert.ThrowsAny<Exception>(open);
        }
    }

    /// <summary>
    /// Eight ticks is long enough for a drag. The notes alternate between two lanes, starting 20
    /// ticks apart, so none overlap and only their number can fail the open.
    /// </summary>
    [Theory]
    [InlineData(128, true)]
    [InlineData(129, false)]
    public void AtMost128DragNotes(int count, bool opens)
    {
        var events = new List<(int, E)>();
        for (int i = 0; i < count; i++)
            events.Add((i % 2, Note((uint)(i * 20), dur: 8)));
        var player = Player(Config());
        var open = () => player.Open(ScoreBaseTests.Load(Pattern(events.ToArray())));
        if (opens)
        {
            open();
            Assert.Equal(128, player.DragNoteInfos.Count);
        }
        else
        {
            Assert.ThrowsAny<Exception>(open);
        }
    }

    /// <summary>
    /// The program is opened before the renderer but closed after it. Open polls the open lock
    /// once; the reset follows only when neither collaborator is waiting any more.
    /// </summary>
    [Fact]
    public void LifecycleCallsItsCollaboratorsInOrder()
    {
        var journal = new List<string>();
        var config = Config();
        var renderer = new Renderer(journal) { Busy = true };
        var program = new Program(journal);
        var player = new KVBScorePlayer(new Score(), config, renderer, program, null);
        player.Open(ScoreBaseTests.Load(Pattern((0, Note(0)), (1, Note(0, 77)))));
        Assert.Equal(new[] { "program open", "renderer open", "program waiting OpenLock", "renderer waiting OpenLock" }, journal);
        // The note with the unknown attribute 77 is counted as well.
        Assert.Equal(2u, program.NoteCountAtOpen);
        // A busy renderer keeps the open lock.
        Assert.True(player.Waiting());
        renderer.Busy = false;
        journal.Clear();
        // One call goes through both locks: it ends the open lock, resets program and renderer,
        // and finds the reset lock free.
        Assert.False(player.Waiting());
        Assert.Equal(new[] { "program waiting OpenLock", "renderer waiting OpenLock", "program reset", "renderer reset", "program waiting ResetLock", "renderer waiting ResetLock" }, journal);
        Assert.Equal(1, player.PlayNoteEvents.Count);
        Assert.Equal(new[] { -1, -1 }, player.Internal.DragNoteHandle);

        journal.Clear();
        player.Close();
        while (player.Waiting())
        {
        }
        // The waiting entries are dropped, because only the order of the two close calls matters
        // here, not the number of polls.
        Assert.Equal(new[] { "renderer close", "program close" }, journal.Where(j => !j.Contains("waiting")));
    }

    /// <summary>
    /// From the note at tick 0, a plain step reaches the other note on tick 0, while skipping goes
    /// on to tick 48. After the last note the result is null.
    /// </summary>
    [Fact]
    public void NextNoteSkipsNotesOfTheSameTickWhenAsked()
    {
        var player = Open(Pattern((0, Note(0)), (1, Note(0)), (0, Note(48))));
        var first = player.NoteEvents[0];
        Assert.Same(player.NoteEvents[1], player.GetNextNoteEvent(first, false));
        Assert.Same(player.NoteEvents[2], player.GetNextNoteEvent(first, true));
        Assert.Null(player.GetNextNoteEvent(player.NoteEvents[2], true));
    }
}
