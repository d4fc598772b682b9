using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.input;

public class KVBInputBaseTests
{
    // Four lanes of 100 px from y = 0; y of 400 and above is outside the lane areas.
    private static (bool, uint) Lane(float y) => y >= 0 && y < 400 ? (true, (uint)(y / 100)) : (false, KVBInputBase.NO_TRACK);

    // One frame: "key@y" touches separated by spaces.
    private static void RunFrame(KVWInput input, string touches)
    {
        input.BeginFrame();
        foreach (var t in touches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = t.Split('@');
            var y = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var (found, lane) = Lane(y);
            input.SetPressOnTrack(0, int.Parse(parts[0]), found, lane, new KVBPoint(10, y));
        }
        input.EndFrame();
    }

    // The lanes that hold anything: "lane:S=keys,I=keys,P=keys,E=keys" joined by " | ".
    private static string States(KVWInput input)
    {
        var lanes = new List<string>();
        for (uint lane = 0; input.GetArray(0, lane, KVBInputBase.PRESS_STATE.Pressing) != null; lane++)
        {
            var parts = new List<string>();
            foreach (var (tag, state) in new[] { ("S", KVBInputBase.PRESS_STATE.PressStart), ("I", KVBInputBase.PRESS_STATE.PressIn), ("P", KVBInputBase.PRESS_STATE.Pressing), ("E", KVBInputBase.PRESS_STATE.PressEnd) })
            {
                var arr = input.GetArray(0, lane, state)!;
                if (arr.Count == 0)
                    continue;
                var keys = new List<string>();
                for (var i = 0; i < arr.Count; i++)
                    keys.Add(arr[i].key.ToString());
                parts.Add(tag + "=" + string.Join(",", keys));
            }
            if (parts.Count > 0)
                lanes.Add(lane + ":" + string.Join(",", parts));
        }
        return string.Join(" | ", lanes);
    }

    // Frames separated by ";", expected states per frame separated by ";".
    [Theory]
    [InlineData("1@150; 1@150; 1@150", "1:S=1,I=1,P=1; 1:P=1; 1:P=1")]
    [InlineData("1@150; 1@250", "1:S=1,I=1,P=1; 2:I=1,P=1")]
    [InlineData("1@150; ; 1@150", "1:S=1,I=1,P=1; 1:E=1; 1:S=1,I=1,P=1")]
    [InlineData("1@150; 1@450; 1@150", "1:S=1,I=1,P=1; 1:E=1; 1:S=1,I=1,P=1")]
    [InlineData("1@400; 1@399.9", "; 3:S=1,I=1,P=1")]
    [InlineData("1@50 2@60; 2@60 1@350", "0:S=1,2,I=1,2,P=1,2; 0:P=2 | 3:I=1,P=1")]
    [InlineData("1@50 2@150; 1@150 2@50", "0:S=1,I=1,P=1 | 1:S=2,I=2,P=2; 0:I=2,P=2 | 1:I=1,P=1")]
    [InlineData("1@50 2@50 3@50; 2@50", "0:S=1,2,3,I=1,2,3,P=1,2,3; 0:P=2,E=1,3")]
    public void Frames_of_touches_give_the_lane_states(string frames, string expected)
    {
        var input = new KVWInput();
        input.OpenTracks(4);
        var got = new List<string>();
        foreach (var frame in frames.Split(';'))
        {
            RunFrame(input, frame);
            got.Add(States(input));
        }
        Assert.Equal(expected.Split(';').Select(s => s.Trim()), got);
    }

    [Fact]
    public void Queries_answer_from_the_lists_and_refuse_other_states_and_lanes()
    {
        var input = new KVWInput();
        input.OpenTracks(3);
        RunFrame(input, "4@150 7@160");
        var center = new KVBPoint(10, 150);

        Assert.True(input.IsPressStart(0, 1) && input.IsPressIn(0, 1) && input.IsPressing(0, 1));
        Assert.False(input.IsPressEnd(0, 1));
        Assert.False(input.IsPressing(0, 0));
        Assert.Equal(4, input.GetTouchKeyFirst(0, 1, KVBInputBase.PRESS_STATE.PressIn));
        Assert.Equal(7, input.GetTouchKeyLast(0, 1, KVBInputBase.PRESS_STATE.PressIn));
        Assert.Equal(-1, input.GetTouchKeyLast(0, 1, KVBInputBase.PRESS_STATE.PressEnd));
        Assert.True(input.IsExistTouchKey(0, 1, 7, KVBInputBase.PRESS_STATE.Pressing));
        Assert.False(input.IsExistTouchKey(0, 1, 5, KVBInputBase.PRESS_STATE.Pressing));

        // Distance is inclusive: the press at (10, 150) is exactly 3 px from (10, 147).
        Assert.True(input.CheckBounds(0, 1, new KVBPoint(10, 147), 3f, KVBInputBase.PRESS_STATE.PressIn));
        Assert.True(input.CheckBounds(0, 1, new KVBPoint(13, 146), 5f, KVBInputBase.PRESS_STATE.PressIn));
        Assert.False(input.CheckBounds(0, 1, new KVBPoint(10, 180), 9.9f, KVBInputBase.PRESS_STATE.PressIn));

        // None, unknown states and lanes beyond the play lanes have no list.
        Assert.Null(input.GetArray(0, 1, KVBInputBase.PRESS_STATE.None));
        Assert.Null(input.GetArray(0, 1, (KVBInputBase.PRESS_STATE)9));
        Assert.Null(input.GetArray(0, 3, KVBInputBase.PRESS_STATE.Pressing));
        Assert.False(input.CheckBounds(0, 1, center, 100f, KVBInputBase.PRESS_STATE.None));
        Assert.Equal(-1, input.GetTouchKeyFirst(0, 7, KVBInputBase.PRESS_STATE.PressIn));

        Assert.Equal(1, input.TouchTypeMaxCount);
        Assert.Equal(6, input.TouchMaxCount(0));
    }

    [Fact]
    public void Six_touches_every_frame_fit_and_a_reopen_reuses_the_lane_records()
    {
        var input = new KVWInput();
        input.OpenTracks(4);
        var records = input.TouchTypes[0].tracks.AllocCount;
        for (var f = 0; f < 50; f++)
            RunFrame(input, f % 2 == 0 ? "1@10 2@20 3@30 4@40 5@50 6@60" : "11@10 12@20 13@30 14@40 15@50 16@60");
        Assert.Equal("0:S=11,12,13,14,15,16,I=11,12,13,14,15,16,P=11,12,13,14,15,16,E=1,2,3,4,5,6", States(input));

        input.ResetTracks();
        Assert.Equal("", States(input));
        input.CloseTracks();
        input.OpenTracks(2);
        Assert.Equal(2, input.TouchTypes[0].tracks.Count);
        Assert.Equal(records, input.TouchTypes[0].tracks.AllocCount);
        RunFrame(input, "1@150");
        Assert.Equal("1:S=1,I=1,P=1", States(input));
    }
}
