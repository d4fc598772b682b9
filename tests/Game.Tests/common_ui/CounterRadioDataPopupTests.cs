/*
 * Covers three separate parts: NumberFrame, which counts a label from one number to another;
 * RadioGroup, which tells its targets about selection changes; and DataPopup, which gets its data
 * from a loading block named by an attribute. Counter and Radio build the first two for their
 * tests, while the nested popup classes differ only in that attribute. A count is moved by
 * animatedRatio and completed by the end event, whether a clip or the test itself supplies them.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Game.Tests.common_ui;

public class CounterRadioDataPopupTests
{
    /// <summary>
    /// The object stays inactive until the label, the settings and any animation are in place, so
    /// activation finds them complete.
    /// </summary>
    private static (NumberFrame Frame, WidgetLabel Label) Counter(string format = "{0}", bool withAnimation = false, bool begin0 = false)
    {
        var o = new SceneObject("score");
        o.SetActive(false);
        var label = o.AddComponent<WidgetLabel>();
        var frame = o.AddComponent<NumberFrame>();
        frame.format = format;
        frame.begin0 = begin0;
        if (withAnimation)
        {
            // One second from 0 to 1, ending with the count's end event.
            var clip = new AnimationClip("count") { WrapMode = WrapMode.Once };
            clip.SetCurve("", typeof(NumberFrame), nameof(NumberFrame.animatedRatio), AnimationCurve.Linear(0f, 0f, 1f, 1f));
            // The clip only moves the ratio; this event at one second is what sets the exact end
            // value and runs the finish callback.
            clip.AddEvent(new AnimationEvent(1f, nameof(NumberFrame.OnAnimationEventImpl), NumberFrame.EndEvent));
            var animation = o.AddComponent<Animation>();
            // The count must start from UpdateUI, not from the activation below.
            animation.PlayAutomatically = false;
            animation.Clip = clip;
        }
        o.SetActive(true);
        return (frame, label);
    }

    /// <summary>
    /// Halfway values show the rounding to even: 0 to 5 gives 2.5, shown as 2, and 0 to 7 gives
    /// 3.5, shown as 4. The row from 10 to 0 counts down.
    /// </summary>
    [Theory]
    [InlineData(0, 1_000_000, "500000")]
    [InlineData(0, 5, "2")]
    [InlineData(0, 7, "4")]
    [InlineData(10, 0, "5")]
    public void Without_an_animation_a_count_shows_begin_takes_a_driven_ratio_rounded_to_even_and_ends_exactly_on_its_event(int begin, int end, string half)
    {
        using var host = new HeadlessHost();
        var (frame, label) = Counter();
        var finished = 0;
        frame.UpdateUI(begin, end, () => finished++);
        // With no clip to move the ratio, frames alone leave the begin value on the label.
        host.RunFrames(3);
        Assert.Equal(begin.ToString(), label.Text);

        frame.animatedRatio = 0.5f;
        host.RunFrame();
        Assert.Equal(half, label.Text);

        // An event with another name neither finishes the count nor runs the callback.
        frame.OnAnimationEventImpl("something else");
        Assert.Equal(0, finished);
        frame.OnAnimationEventImpl(NumberFrame.EndEvent);
        Assert.Equal(end.ToString(), label.Text);
        Assert.Equal(1, finished);
        // The callback stays set after it has run.
        Assert.NotNull(frame.onFinish);
    }

    [Fact]
    public void The_animation_counts_up_in_its_own_format_and_its_end_event_finishes_once()
    {
        using var host = new HeadlessHost(step: 0.1);
        var (frame, label) = Counter("{0:N0} pts", withAnimation: true);
        var finished = 0;
        var seen = new List<string>();
        frame.UpdateUI(0, 123_456_789, () => finished++);
        Assert.Equal("0 pts", label.Text);
        // Twelve frames of 0.1 s pass the end of the one-second clip, so the end event is reached
        // inside the loop.
        for (var i = 0; i < 12; i++)
        {
            host.RunFrame();
            seen.Add(label.Text);
        }

        Assert.Equal("123,456,789 pts", label.Text);
        Assert.Equal(1, finished);
        var values = seen.Select(s => long.Parse(s.Replace(",", "").Replace(" pts", ""))).ToList();
        // Equal to its own sorted copy means that the shown number never went down.
        Assert.Equal(values.Order(), values);
        // At least one value in between proves that the label counted and did not just jump to the
        // end.
        Assert.Contains(values, v => v is > 0 and < 123_456_789);
    }

    [Fact]
    public void Equal_ends_finish_at_once_without_playing_and_a_second_count_goes_on_from_the_shown_number_unless_it_starts_at_zero()
    {
        using var host = new HeadlessHost(step: 0.1);
        var (frame, label) = Counter(withAnimation: true);
        var animation = frame.GetComponent<Animation>()!;
        var finished = 0;
        frame.UpdateUI(40, 40, () => finished++);
        Assert.Equal("40", label.Text);
        Assert.Equal(1, finished);
        Assert.False(animation.IsPlaying);

        // This overload takes no begin value and starts from the number on the label, here 40.
        frame.UpdateUI(100, null);
        Assert.Equal("40", label.Text);
        Assert.Equal(40, frame.beginValue);
        host.RunFrames(12);
        Assert.Equal("100", label.Text);

        // With begin0 set, the 70 on the label is ignored and the count starts at 0.
        var (zeroed, zeroLabel) = Counter(begin0: true);
        zeroed.SetDisplayValue(70);
        zeroed.UpdateUI(100, null);
        Assert.Equal("0", zeroLabel.Text);
    }

    /// <summary>
    /// The constructor already calls the targets, so the returned list holds that first round. Each
    /// entry carries the target's own index and the new selection: "deselect(0,2)" is target 0
    /// hearing that 2 was chosen.
    /// </summary>
    private static (RadioGroup Group, List<string> Calls) Radio(int count, int first)
    {
        var calls = new List<string>();
        var targets = new RadioGroup.Target[count];
        for (var i = 0; i < count; i++)
            targets[i] = new RadioGroup.Target((idx, sel) => calls.Add("select(" + idx + "," + sel + ")"), (idx, sel) => calls.Add("deselect(" + idx + "," + sel + ")"));
        return (new RadioGroup(targets, first), calls);
    }

    [Fact]
    public void A_radio_group_gives_every_target_its_first_call_then_only_the_change()
    {
        var (group, calls) = Radio(5, 2);
        Assert.Equal(["deselect(0,2)", "deselect(1,2)", "select(2,2)", "deselect(3,2)", "deselect(4,2)"], calls);
        Assert.Equal(2, group.Current);

        calls.Clear();
        group.Select(4);
        Assert.Equal(["deselect(2,4)", "select(4,4)"], calls);
        calls.Clear();
        // Choosing the current index again calls nobody.
        group.Select(4);
        Assert.Empty(calls);

        // An index beyond the five targets is kept as Current: the old target is deselected and
        // none is selected.
        group.Select(9);
        Assert.Equal(["deselect(4,9)"], calls);
        Assert.Equal(9, group.Current);

        var (cleared, clearedCalls) = Radio(3, 1);
        clearedCalls.Clear();
        cleared.Clear();
        // Clear acts as a selection of -1, so only the target that was on hears of it.
        Assert.Equal(["deselect(1,-1)"], clearedCalls);
        Assert.Equal(-1, cleared.Current);

        // A group without targets still records the index.
        var empty = new RadioGroup();
        empty.Select(0);
        Assert.Equal(0, empty.Current);
        Assert.Equal(16, empty.Targets!.Capacity);
    }

    public sealed class Param : PopupParam
    {
        public string Text = "";
    }

    public sealed class Data : PopupInitData
    {
        public string? From;
    }

    public sealed class Block : PopupLoadingBlock
    {
        /// <summary>
        /// Counts instances over the whole run, so the test compares it with the value read
        /// beforehand, not with zero.
        /// </summary>
        public static int Made;

        public Block() => Made++;

        /// <summary>
        /// Copies the scene's text into the data, which shows that the parameter reached the block;
        /// a null or other parameter leaves From null.
        /// </summary>
        public override PopupInitData? MakePopupInitData(PopupParam? paramFromScene) => new Data { From = (paramFromScene as Param)?.Text };
    }

    public abstract class TestDataPopup : DataPopup
    {
        public override void OnOpen()
        {
        }

        public override void OnClose()
        {
        }
    }

    [LoadingBlockDefinition(typeof(Block))]
    public sealed class WithBlock : TestDataPopup
    {
    }

    public sealed class WithoutBlock : TestDataPopup
    {
    }

    /// <summary>
    /// A string is no loading block, so initialisation logs an error with the type's name and
    /// leaves InitData null.
    /// </summary>
    [LoadingBlockDefinition(typeof(string))]
    public sealed class WithWrongBlock : TestDataPopup
    {
    }

    [Fact]
    public void A_data_popup_makes_a_new_block_per_initialisation_and_keeps_its_data_or_none_without_a_usable_block()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var with = new SceneObject("with").AddComponent<WithBlock>();
        var made = Block.Made;
        with.Initialize(new Param { Text = "a" });
        // Held so that the check below can show the second initialisation making new data and not
        // overwriting this object.
        var first = with.InitData;
        with.Initialize(new Param { Text = "b" });
        Assert.Equal(made + 2, Block.Made);
        Assert.Equal("a", ((Data)first!).From);
        Assert.Equal("b", ((Data)with.InitData!).From);

        var without = new SceneObject("without").AddComponent<WithoutBlock>();
        without.Initialize(new Param());
        Assert.Null(without.InitData);

        var wrong = new SceneObject("wrong").AddComponent<WithWrongBlock>();
        wrong.Initialize(new Param());
        Assert.Null(wrong.InitData);
        Assert.True(log.Contains(LogLevel.Error, "System.String"));
    }
}
