/*
 * Checks the time pass countdown on a simulated clock, from the text it forms to the frame that
 * shows it. FreePassHost stands between the two: the processor asks it to start and stop its
 * routine and sends it the reports, which it stamps with the clock and forwards to a frame if one
 * is set. Tests either call UpdateOnce for a single report or StartProcess followed by RunFor to
 * let the routine tick. The constructor prepares the clock, the singleton's response and the host
 * before each test.
 */
using System.Collections;
using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit.text;
using Kvw.Menus;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.menus;

/// <summary>A host of the countdown that records every report and every task it was asked to start or stop.</summary>
public sealed class FreePassHost : Behaviour, FreePassTimeSceneConfig
{
    public readonly List<(double At, bool Active, string Text)> Reports = [];
    public int Started;
    public int Stopped;
    public FreePassTimeFrame? Frame;

    /// <summary>
    /// Runs the routine on this behaviour and returns the handle that the processor later gives
    /// back to StopFreePassProcess. The counters show how often each was asked for.
    /// </summary>
    public Routine StartFreePassProcess(IEnumerator freePassProcess)
    {
        Started++;
        return StartRoutine(freePassProcess);
    }

    public void StopFreePassProcess(Routine processCo)
    {
        Stopped++;
        StopRoutine(processCo);
    }

    public void OnUpdateFreePassTime(bool active, string timeString)
    {
        // Unscaled time is what the tests compare with the expected tick times.
        Reports.Add((SceneWorld.Current.Clock.UnscaledElapsed, active, timeString));
        Frame?.ApplyLeftTime(active, timeString);
    }
}

[Collection(ShellCollection.Name)]
public sealed class FreePassTimeProcessorTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 18, 23, 0, 0, TimeSpan.Zero);

    private readonly HeadlessHost host = new(step: 0.05);
    private readonly FreePassHost config;

    /// <summary>
    /// xUnit builds a new instance for each test, so the counters and reports start empty. The
    /// response on the singleton is cleared because it would outlive the test that set it.
    /// </summary>
    public FreePassTimeProcessorTests()
    {
        host.Clock.UtcStart = Start;
        CGameSystem.Instance.userFreePassResponse = null;
        config = new SceneObject("config").AddComponent<FreePassHost>();
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    // The pass as the server gives it: seconds left on its own clock, judged on the device's.
    private static MyInfo.MyFreePass Pass(double secondsLeft)
    {
        var pass = new MyInfo.MyFreePass();
        pass.ApplyExpirationTimeRaw((1_000_000 + secondsLeft).ToString(System.Globalization.CultureInfo.InvariantCulture), "1000000");
        return pass;
    }

    /// <summary>
    /// Hours run on past 24 instead of turning into days, and fractions are cut, not rounded: 59.5
    /// seconds reads 59. With half a second left the text is all zeros, yet the report is still
    /// active.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 3 * 60 + 4, "26:03'04''")]
    [InlineData(123 * 3600 + 5 * 60, "123:05'00''")]
    [InlineData(59.5, "00:00'59''")]
    [InlineData(0.5, "00:00'00''")]
    public void The_time_left_reads_as_hours_minutes_and_seconds(double secondsLeft, string expected)
    {
        var processor = new FreePassTimeProcessor(config, Pass(secondsLeft));
        processor.UpdateOnce();
        Assert.Equal((true, expected), (config.Reports[^1].Active, config.Reports[^1].Text));
    }

    [Fact]
    public void A_pass_inactive_at_the_start_reports_once_ends_the_task_and_hides_the_frame()
    {
        var frameObject = new SceneObject("FreePassTimeFrame");
        config.Frame = frameObject.AddComponent<FreePassTimeFrame>();
        var processor = new FreePassTimeProcessor(config, Pass(0));
        processor.StartProcess();
        // Two seconds would hold eight quarter-second ticks, so the single report below shows that
        // the routine ended itself after the first.
        host.RunFor(2);

        Assert.Equal([(0.05, false, FreePassTimeProcessor.InactiveText)], config.Reports);
        Assert.False(processor.IsRunning);
        Assert.False(frameObject.ActiveSelf);
    }

    [Fact]
    public void An_active_pass_reports_four_times_a_second_until_the_first_tick_after_its_end_then_nothing()
    {
        // Ticks come 0.25 s apart from 0.05. A pass of 1.1 seconds is still running at the 1.05
        // tick and over by the 1.30 tick, so the end is reported up to a quarter second late.
        var pass = Pass(1.1);
        var processor = new FreePassTimeProcessor(config, pass);
        processor.StartProcess();
        host.RunFor(3);

        // Elapsed time is a sum of 0.05 steps, so it is rounded before the exact comparison.
        Assert.Equal(
        [
            (0.05, true, "00:00'01''"), (0.30, true, "00:00'00''"), (0.55, true, "00:00'00''"), (0.80, true, "00:00'00''"),
            (1.05, true, "00:00'00''"), (1.30, false, FreePassTimeProcessor.InactiveText),
        ], config.Reports.Select(r => (Math.Round(r.At, 2), r.Active, r.Text)));
        Assert.False(processor.IsRunning);

        // The numbers went back with the end: a pass renewed with under a second left does not show its old text.
        pass.ApplyExpirationTimeRaw("10.5", "10");
        processor.UpdateOnce();
        Assert.Equal((true, "00:00'00''"), (config.Reports[^1].Active, config.Reports[^1].Text));
    }

    [Fact]
    public void Starting_twice_leaves_one_task_and_stopping_an_idle_processor_does_nothing()
    {
        // An hour is far longer than the test runs, so the routine can only end by being stopped.
        var processor = new FreePassTimeProcessor(config, Pass(3600));
        processor.StopProcess();
        Assert.Equal(0, config.Stopped);

        // The second start stops the routine of the first before asking for its own, which gives
        // two starts and one stop.
        processor.StartProcess();
        processor.StartProcess();
        // Clearing here leaves only the reports of the coming second: four from one routine, where
        // two running side by side would give eight.
        config.Reports.Clear();
        host.RunFor(1);
        Assert.Equal((2, 1), (config.Started, config.Stopped));
        Assert.Equal(4, config.Reports.Count);

        // The first call stops the live routine and brings the count to 2; the repeated call finds
        // nothing to stop and never reaches the host.
        processor.StopProcess();
        processor.StopProcess();
        host.RunFor(1);
        Assert.Equal(2, config.Stopped);
        Assert.Equal(4, config.Reports.Count);
        Assert.False(processor.IsRunning);
    }

    [Fact]
    public void The_frame_writes_the_time_only_while_the_pass_is_active()
    {
        var frameObject = new SceneObject("FreePassTimeFrame");
        var frame = frameObject.AddComponent<FreePassTimeFrame>();
        frame.view.LeftTime = new SceneObject("LeftTime").AddComponent<WidgetLabel>();
        frame.view.LeftTime.Owner.Transform.SetParent(frameObject.Transform, false);

        frame.ApplyLeftTime(true, "01:02'03''");
        Assert.Equal(("01:02'03''", true), (frame.view.LeftTime.Text, frameObject.ActiveSelf));
        // The text passed here differs from the one already shown, so a label that keeps
        // "01:02'03''" proves that an inactive report only hides the frame.
        frame.ApplyLeftTime(false, "00:00'00''");
        Assert.Equal(("01:02'03''", false), (frame.view.LeftTime.Text, frameObject.ActiveSelf));

        // A frame whose label is missing still shows and hides.
        frame.view.LeftTime = null;
        frame.ApplyLeftTime(true, "00:00'09''");
        Assert.True(frameObject.ActiveSelf);
    }

    [Fact]
    public void The_frame_shows_the_time_left_in_its_label()
    {
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 40;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.14f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var frameObject = new SceneObject("FreePassTimeFrame");
        frameObject.Transform.SetParent(panel.Transform, false);
        // Starts hidden, so the frame can appear in the picture only if the active report switches
        // it on.
        frameObject.SetActive(false);
        var back = frameObject.AddComponent<WidgetTexture>();
        (back.Width, back.Height, back.Color) = (180, 44, new Color(0.85f, 0.35f, 0.2f));
        var labelObject = new SceneObject("LeftTime");
        labelObject.Transform.SetParent(frameObject.Transform, false);
        GameContent.Switcher();
        var label = labelObject.AddComponent<WidgetLabel>();
        (label.Font, label.FontSize, label.Width, label.Height, label.Depth) = (Kvw.Uikit.MasterFonts.Widget, 26, 170, 36, 1);
        label.EffectStyle = WidgetLabelEffect.Shadow;
        var frame = frameObject.AddComponent<FreePassTimeFrame>();
        frame.view.LeftTime = label;
        config.Frame = frame;

        // The extra half second keeps the text at 04 even if a little time passes before the
        // update. UpdateOnce reports without starting a routine, so the picture shows one fixed
        // time.
        new FreePassTimeProcessor(config, Pass(26 * 3600 + 3 * 60 + 4.5)).UpdateOnce();
        host.RunFrame();
        Assert.Equal("26:03'04''", label.Text);
        GoldenImage.AssertMatches("menus_free_pass_time_frame", host.CaptureFrame(200, 80));
    }

    /// <summary>
    /// After ClearState, GetState must still hand back an object, with the flag at its default,
    /// because callers read FreePassActived without a null check.
    /// </summary>
    [Fact]
    public void A_cleared_activation_state_reads_false()
    {
        GameStateManager.Instance.Bubble(new LastFreePassActivatedState { FreePassActived = true });
        Assert.True(GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived);
        GameStateManager.Instance.ClearState<LastFreePassActivatedState>();
        Assert.False(GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived);
    }
}
