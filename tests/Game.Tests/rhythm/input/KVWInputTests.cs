using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.input;

[Collection(ScoreTimerCollection.Name)]
public class KVWInputTests
{
    private static PlayHarness Started()
    {
        var h = new PlayHarness(new PlayPattern().Note(0, 3000).Note(1, 3000).Note(2, 3000));
        h.Start();
        return h;
    }

    [Fact]
    public void Device_y_counts_up_from_the_bottom_and_becomes_play_field_y_down_from_the_top()
    {
        using var h = Started();
        var lane0 = h.LanePosAt(0, 100);
        // The device's own coordinates: the top of the screen is y = RealHeight.
        h.Touches.Press(1, lane0.x, Lumo2Screen.RealHeight - lane0.y);
        h.Touches.Press(2, lane0.x, Lumo2Screen.RealHeight - 1);
        h.Step();
        var input = h.Input!;
        Assert.True(input.IsPressStart(0, 0));
        Assert.Equal(1, input.GetTouchKeyFirst(0, 0, KVBInputBase.PRESS_STATE.Pressing));
        Assert.Equal(1, input.GetArray(0, 0, KVBInputBase.PRESS_STATE.Pressing)!.Count);
        Assert.False(input.IsPressing(0, 1) || input.IsPressing(0, 2));
        Assert.True(input.CheckBounds(0, 0, lane0, 0.001f, KVBInputBase.PRESS_STATE.Pressing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lifted_or_cancelled_finger_ends_its_press_in_the_frame_it_is_reported(bool cancel)
    {
        using var h = Started();
        h.Press(1, h.LanePosAt(1, 100));
        h.Step();
        h.Step();
        var input = h.Input!;
        Assert.True(input.IsPressing(0, 1) && !input.IsPressIn(0, 1));
        if (cancel)
            h.Touches.Cancel(1);
        else
            h.Release(1);
        h.Step();
        Assert.False(input.IsPressing(0, 1));
        Assert.Equal(1, input.GetTouchKeyLast(0, 1, KVBInputBase.PRESS_STATE.PressEnd));
        h.Step();
        Assert.False(input.IsPressEnd(0, 1));
    }

    [Fact]
    public void Six_touches_are_read_every_frame_however_many_are_held()
    {
        using var h = Started();
        for (var f = 0; f < 4; f++)
            h.Press(f, h.LanePosAt(0, 100));
        h.Step();
        h.Step();
        // Four held, three more come: six are read, the seventh is not.
        for (var f = 4; f < 7; f++)
            h.Press(f, h.LanePosAt(2, 100));
        h.Step();
        var input = h.Input!;
        Assert.Equal(4, input.GetArray(0, 0, KVBInputBase.PRESS_STATE.Pressing)!.Count);
        Assert.Equal(0, input.GetArray(0, 0, KVBInputBase.PRESS_STATE.PressEnd)!.Count);
        Assert.Equal(2, input.GetArray(0, 2, KVBInputBase.PRESS_STATE.PressStart)!.Count);
        Assert.False(input.IsExistTouchKey(0, 2, 6, KVBInputBase.PRESS_STATE.Pressing));
    }
}
