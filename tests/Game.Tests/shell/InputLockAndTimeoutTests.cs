/*
 * Covers two guards of the shell: the counted input lock, which switches input on the main event
 * camera, and the timer that stops a scene's work after a long stay in the background. The lock
 * tests compare the count, the resulting state and the camera flags. The timer tests follow a
 * fixed order, in which start and end measure the stay and a separate check acts on it.
 * StartedWithWork gives that check something to clear.
 */
using Kvw.Engine;
using Kvw.Shell;
using static Kvw.Shell.InternalSceneLocker;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public class InputLockAndTimeoutTests
{
    private static WidgetEventCamera MainCamera() => new SceneObject("UI Camera").AddComponent<WidgetEventCamera>();

    [Fact]
    public void The_lock_counts_raises_and_the_override_is_a_flag()
    {
        using var rig = new ShellRig();
        var camera = MainCamera();
        using var log = new LogCapture();

        LockInput(true);
        LockInput(true);
        LockInput(false);
        Assert.True(LockInputState);
        Assert.False(camera.UseTouch);

        // One lock is still held here. The override hides it without changing the count, and a
        // single false undoes both calls because they set a flag.
        OverrideLockInputState(true);
        OverrideLockInputState(true);
        Assert.False(LockInputState);
        Assert.True(camera.UseTouch);
        OverrideLockInputState(false);
        Assert.True(LockInputState);

        LockInput(false);
        Assert.False(LockInputState);
        Assert.True(camera.UseTouch);
        // A release without a matching lock is logged as -1, yet the count reads 0 afterwards, so
        // the next lock starts from zero again.
        LockInput(false);
        Assert.Equal(0, LockInputCount);
        Assert.Equal(
            ["LOCK = 1", "LOCK = 2", "LOCK = 1", "LOCK = 0", "LOCK = -1"],
            log.Entries.Where(e => e.Message.StartsWith("LOCK = ", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void Applying_the_state_turns_the_main_camera_s_other_input_off()
    {
        using var rig = new ShellRig();
        var camera = MainCamera();
        var second = MainCamera();
        Assert.Same(camera, WidgetEventCamera.Main);
        LockInput(true);
        Assert.Equal((false, false, false, false), (camera.UseMouse, camera.UseKeyboard, camera.UseController, camera.UseTouch));
        // Only the main camera is switched, so a second one keeps its input.
        Assert.True(second.UseTouch && second.UseMouse);

        LockInput(true);
        // Two locks are held, and clearing drops both at once. Touch comes back with the unlocked
        // state, but the mouse stays off.
        ClearLockInput();
        Assert.Equal((0, false), (LockInputCount, LockInputState));
        Assert.True(camera.UseTouch);
        Assert.False(camera.UseMouse);

        // Disabling the main camera passes the role to the other one, and enabling it again does
        // not take the role back.
        camera.Enabled = false;
        Assert.Same(second, WidgetEventCamera.Main);
        camera.Enabled = true;
        Assert.Same(second, WidgetEventCamera.Main);
    }

    [Fact]
    public void Without_an_event_camera_the_count_still_moves()
    {
        using var rig = new ShellRig();
        Assert.Null(WidgetEventCamera.Main);
        LockInput(true);
        OverrideLockInputState(true);
        Assert.Equal((1, false), (LockInputCount, LockInputState));
    }

    /// <summary>
    /// Opens scene 1, lets it start, then gives it an update and a post-update state, one task, one
    /// delay event and two global tasks. No frame runs after they are added, so all of them are
    /// still pending on return.
    /// </summary>
    private static RecScene StartedWithWork(ShellRig rig)
    {
        var scenes = rig.Scenes(1);
        SceneManager.Open(scenes, 1, null);
        rig.Frame();
        SceneManager.CloseScene();
        rig.Frame();
        var scene = scenes[0];
        scene.SetState(() => { }, () => { });
        scene.Tasks.Add(() => { });
        scene.AddDelayEvent(null, 60_000, 0, _ => { });
        SceneManager.AddGlobalTask(() => { });
        SceneManager.AddGlobalTask(() => { });
        return scene;
    }

    /// <summary>
    /// The limit is 30 * 60 * 1000 = 1,800,000 ms and is exclusive: exactly that long does not
    /// fire, one millisecond more does.
    /// </summary>
    [Theory]
    [InlineData(1_800_000, false)]
    [InlineData(1_800_001, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    public void Only_a_stay_over_thirty_minutes_stops_the_scene_and_the_global_tasks(long stayMs, bool fires)
    {
        using var rig = new ShellRig();
        var scene = StartedWithWork(rig);
        // Setting the stay directly bypasses the clock and lets the limit be tested to the
        // millisecond.
        InternalSceneSuspendedTimer.SuspendedTimeDelta = stayMs;
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();

        Assert.Equal(fires, InternalSceneSuspendedTimer.IsSuspendedTimeout);
        // The check uses up the measured stay whether or not it fires.
        Assert.Equal(0, InternalSceneSuspendedTimer.SuspendedTimeDelta);
        Assert.Equal(fires, scene.CurrentUpdateState is null);
        Assert.Equal(fires, scene.CurrentPostUpdateState is null);
        Assert.Equal(fires ? 0 : 1, scene.Tasks.Count);
        Assert.Equal(fires ? 0 : 1, scene.DelayEvents.Count);
        Assert.Equal(fires ? 0 : 2, SceneManager.Singleton!.GlobalTasks.Count);
    }

    // The frame clock's start is shared with every score player, so a reading may be a millisecond off.
    [Theory]
    [InlineData(29 * 60 + 59, false)]
    [InlineData(30 * 60 + 1, true)]
    public void A_background_stay_on_the_host_is_measured_on_the_frame_clock(int staySeconds, bool fires)
    {
        // A step of 1/64 s is exact in binary, so adding up frames brings in no rounding error.
        using var rig = new ShellRig(step: 1.0 / 64);
        var scene = StartedWithWork(rig);
        InternalSceneSuspendedTimer.StartSuspendedTimer();
        rig.Host.StayInBackground(TimeSpan.FromSeconds(staySeconds));
        InternalSceneSuspendedTimer.EndSuspendedTimer();
        // The stays lie a full second on either side of the limit, so a reading that is one
        // millisecond off cannot change the outcome.
        Assert.InRange(InternalSceneSuspendedTimer.SuspendedTimeDelta, staySeconds * 1000L - 1, staySeconds * 1000L + 1);
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();
        Assert.Equal(fires, InternalSceneSuspendedTimer.IsSuspendedTimeout);
        Assert.Equal(fires, scene.CurrentUpdateState is null);
    }

    [Fact]
    public void The_time_out_fires_once_until_cleaned_up()
    {
        using var rig = new ShellRig(step: 1.0 / 64);
        var scenes = rig.Scenes(1);
        SceneManager.Open(scenes, 1, null);
        rig.Frame();
        SceneManager.CloseScene();
        // With no stay measured the check does nothing.
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();
        Assert.False(InternalSceneSuspendedTimer.IsSuspendedTimeout);

        void Away(TimeSpan span)
        {
            InternalSceneSuspendedTimer.StartSuspendedTimer();
            rig.Host.StayInBackground(span);
            InternalSceneSuspendedTimer.EndSuspendedTimer();
        }

        Away(TimeSpan.FromHours(1));
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();
        Assert.True(InternalSceneSuspendedTimer.IsSuspendedTimeout);

        SceneManager.AddGlobalTask(() => { });
        Away(TimeSpan.FromHours(1));
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();
        // The flag from the first time-out is still set, so the second check does nothing: the new
        // task survives and the hour of 3,600,000 ms is not used up.
        Assert.Single(SceneManager.Singleton!.GlobalTasks);
        Assert.InRange(InternalSceneSuspendedTimer.SuspendedTimeDelta, 3_599_999, 3_600_001);

        // Cleaning up clears the flag, which lets the next long stay fire again and remove the
        // task left from before.
        InternalSceneSuspendedTimer.CleanUp();
        Assert.Equal((0, 0, false), (InternalSceneSuspendedTimer.SuspendedTimeStart, InternalSceneSuspendedTimer.SuspendedTimeDelta, InternalSceneSuspendedTimer.IsSuspendedTimeout));
        Away(TimeSpan.FromHours(1));
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();
        Assert.Empty(SceneManager.Singleton.GlobalTasks);
    }
}
