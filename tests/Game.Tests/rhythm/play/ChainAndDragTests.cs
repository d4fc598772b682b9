using Kvw.Game.Tests.rhythm.score;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

[Collection(ScoreTimerCollection.Name)]
public class ChainAndDragTests
{
    private const byte BREAK = KVBDefine.ENUM_JUDGEMENT_BREAK;
    private const byte TOP = KVBDefine.ENUM_JUDGEMENT_ORB100;

    private static PlayPattern ThreeLanes(PlayPattern p) => p.Note(0, 3000).Note(2, 3000);

    private static KVBScoreEvent NoteAt(PlayHarness h, uint lane, uint tick)
    {
        for (var i = 0; i < h.Player.NoteEvents.Count; i++)
        {
            var n = h.Player.NoteEvents[i];
            if (n.TrackIdx == lane && n.Tick == tick)
                return n;
        }
        throw new InvalidOperationException($"no note at lane {lane}, tick {tick}");
    }

    private static float LaneHeight(PlayHarness h)
    {
        var r = h.Player.PatternRect[0];
        return (r.bottom - r.top) / h.Player.PlayTrackCnt;
    }

    [Theory]
    [InlineData(true, TOP)]
    [InlineData(false, BREAK)]
    public void Every_note_of_a_one_point_chain_is_hit_where_its_first_note_is(bool atFirstNote, byte expected)
    {
        // A one-point chain on lane 1: start at tick 100, end 100 ticks (about 290 px) further along.
        var pattern = ThreeLanes(new PlayPattern().Note(1, 100, attr: 10).Note(1, 200, attr: 11));
        using var h = new PlayHarness(pattern);
        h.Start();
        var first = NoteAt(h, 1, 100);
        var end = NoteAt(h, 1, 200);
        Assert.Same(first, end.FirstNote);
        Assert.True((end.RealPosition - first.RealPosition).Length > h.Player.TouchDistance);

        h.StepUntil(983);
        h.Press(1, first.RealPosition);
        h.StepUntil(1100);
        h.Release(1);
        h.StepUntil(1983);
        h.Press(2, atFirstNote ? first.RealPosition : end.RealPosition);
        Assert.True(h.RunToEnd());

        Assert.Equal(TOP, first.Judgement);
        Assert.Equal(expected, end.Judgement);
        // The judgement is shown at the note's own place.
        var shown = h.Rules.Judgements.Find(j => j.Note == end);
        Assert.Equal(end.RealPosition, shown.Pos);
    }

    [Fact]
    public void The_finger_holding_a_drag_is_silent_in_other_lanes_and_the_drag_completes()
    {
        var pattern = ThreeLanes(new PlayPattern().Note(1, 100, dur: 96));
        using var h = new PlayHarness(pattern) { AutoPlay = true };
        h.Start();
        var drag = NoteAt(h, 1, 100);
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_DRAG, drag.NoteType);
        h.StepUntil(1300);
        Assert.NotEqual(0u, drag.JudgementStartTick);
        var plays = h.Plays;

        // The auto-player's finger follows the curve; pull it one lane down for a frame, still within reach.
        var pos = h.Player.GetDragNoteCurvePos(drag);
        var finger = h.Player.Internal.DragNoteHandle[1];
        Assert.True(finger >= 0);
        h.AutoPlay = false;
        h.Move(finger, new KVBPoint(pos.x, pos.y + LaneHeight(h)));
        h.Step();
        Assert.True(h.Input!.IsPressIn(0, 2));
        Assert.Equal(plays, h.Plays);
        h.AutoPlay = true;
        Assert.True(h.RunToEnd());
        Assert.Equal(TOP, drag.Judgement);
        Assert.True(drag.IsEndJudgement);
        Assert.Equal(-1, h.Player.Internal.DragNoteHandle[1]);
    }

    [Fact]
    public void A_bent_drag_is_held_at_the_curve_point_of_the_current_tick()
    {
        // Lane 1's attribute track bends the drag down in its middle; its ends stay on the lane's line.
        var pattern = ThreeLanes(new PlayPattern().Note(1, 100, dur: 96).Event(5, 148, 170));
        using var h = new PlayHarness(pattern) { AutoPlay = true };
        h.Start();
        var drag = NoteAt(h, 1, 100);
        Assert.Equal((uint)KVBDefine.ENUM_NOTETYPE_DRAG, drag.NoteType);
        var path = h.Player.DragNoteInfos[(int)drag.Param].dragPoints;
        var n = path.Count;
        var (first, last) = (path[0], path[n - 1]);
        Assert.Equal(first, h.Player.GetDragNoteCurvePos(drag));

        foreach (var ms in new long[] { 1250, 1480, 1700 })
        {
            h.StepUntil(ms);
            var tick = h.Player.CurTick;
            var p = (tick - 100) / 96f;
            var pos = h.Player.GetDragNoteCurvePos(drag);
            // y is the path's sample at this tick; x runs evenly from the first point to the last.
            Assert.Equal(path[(int)(p * n)].y, pos.y);
            Assert.Equal(first.x + p * (last.x - first.x), pos.x, 3);
            Assert.True(Math.Abs(pos.y - last.y) > 1f, $"at tick {tick} the point is not on the bend");
        }
        Assert.True(drag.JudgementStartTick != 0 && !drag.IsEndJudgement);
        Assert.True(h.RunToEnd());
        Assert.Equal(TOP, drag.Judgement);
        // Past its end the point keeps the path's last y.
        Assert.Equal(last.y, h.Player.GetDragNoteCurvePos(drag).y);
    }

    [Fact]
    public void A_press_on_any_lane_holds_a_drag_so_one_far_from_its_curve_breaks_it_even_in_its_last_fifth()
    {
        var pattern = ThreeLanes(new PlayPattern().Note(1, 100, dur: 96));
        using var h = new PlayHarness(pattern) { AutoPlay = true };
        h.Start();
        var drag = NoteAt(h, 1, 100);
        // A finger on lane 0, far along the timeline from the drag.
        h.Press(50, h.LanePosAt(0, 100));
        // Into the drag's last fifth, then its own finger goes up.
        h.StepUntil(1800);
        Assert.NotEqual(0u, drag.JudgementStartTick);
        Assert.False(drag.IsEndJudgement);
        h.AutoPlay = false;
        h.Release(h.Player.Internal.DragNoteHandle[1]);
        h.Step();
        Assert.True(drag.IsEndJudgement);
        Assert.Equal(BREAK, drag.Judgement);
    }
}
