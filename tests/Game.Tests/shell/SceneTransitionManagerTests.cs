/*
 * Drives the process-wide transition manager one simulated frame at a time and checks its states,
 * its hook calls and the input lock it holds. StepTransition journals its hooks, and Holding lets
 * a test freeze a chosen state. Each test builds a ShellRig, opens the scene manager, registers
 * and selects a transition, then starts it with OpenFadeOut. From there ShellRig.Frame supplies
 * the main and post steps that move the transition on. The statics are shared, so the class
 * belongs to the collection that runs without parallel tests.
 */
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

/// <summary>A transition whose states complete when told to; it journals every hook.</summary>
public sealed class StepTransition : SceneTransition
{
    /// <summary>
    /// Holds the hooks in call order, so a test can compare the whole sequence. Updates are left
    /// out, which keeps the list independent of how many frames a state lasts.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>States whose update answers false (the state holds).</summary>
    public HashSet<SceneTransitionState> Holding { get; } = [];

    public override void OnInitialize() => Calls.Add("Initialize");

    public override void OnCleanup() => Calls.Add("Cleanup");

    public override void OnTerminate() => Calls.Add("Terminate");

    public override void SetParameter(object? param) => Calls.Add("Param(" + param + ")");

    public override bool OnBeginState(SceneTransitionState state)
    {
        Calls.Add("Begin(" + state + ")");
        return true;
    }

    /// <summary>
    /// A state absent from Holding completes at its first update, so without an entry there the
    /// timing comes from the manager and not from the transition.
    /// </summary>
    public override bool OnUpdateState(SceneTransitionState state) => !Holding.Contains(state);

    public override bool OnEndState(SceneTransitionState state)
    {
        Calls.Add("End(" + state + ")");
        return true;
    }
}

[Collection(ShellCollection.Name)]
public class SceneTransitionManagerTests
{
    /// <summary>
    /// Registers before selecting, since selecting an unknown key leaves the selection as it was.
    /// The journal is cleared last to drop the calls that selection makes, such as the parameter
    /// hook, so tests see what follows.
    /// </summary>
    private static StepTransition Selected(string key, object? param = null)
    {
        var t = new StepTransition();
        InternalSceneTransition.Manager.AddTransition(key, t);
        InternalSceneTransition.SelectTransition(key, param);
        t.Calls.Clear();
        return t;
    }

    /// <summary>
    /// CloseScene ends the opening change. Without it the change would stay in WaitEnd, and a
    /// transition started next would be held in Full.
    /// </summary>
    private static void Started(ShellRig rig)
    {
        SceneManager.Open(rig.Scenes(1), 1, null);
        rig.Frame();
        SceneManager.CloseScene();
    }

    [Fact]
    public void A_transition_runs_from_opening_to_closed_with_input_locked_until_it_ends()
    {
        using var rig = new ShellRig(step: 1.0 / 32);
        Started(rig);
        var t = Selected("STEPS");
        var manager = InternalSceneTransition.Manager;
        var callbacks = new List<object?>();
        var states = new List<SceneTransitionState>();
        InternalSceneTransition.OpenFadeOut(p => callbacks.Add(p), "param");
        // Both flags are checked before any frame runs: the request itself must set them.
        Assert.True(InternalSceneTransition.IsFadeOut);
        Assert.True(InternalSceneLocker.LockInputState);

        // The limit of 12 frames keeps a transition that fails to finish from hanging the test. A
        // state is recorded after each frame, so one that begins and ends within a frame leaves no
        // entry. Closing does so in the sixth frame, between Full and PostDelay, and shows up in
        // the journal alone.
        for (var i = 0; i < 12 && manager.Running; i++)
        {
            rig.Frame();
            states.Add(manager.CurrentState);
        }

        Assert.Equal(["param"], callbacks);
        // Full completes at once, but Closing begins only once 0.1 s have passed (four frames of 1/32 s).
        Assert.Equal(
            [SceneTransitionState.Full, SceneTransitionState.Full, SceneTransitionState.Full, SceneTransitionState.Full, SceneTransitionState.Full, SceneTransitionState.PostDelay, SceneTransitionState.Closed],
            states);
        // Terminate comes before Begin(Closed), and Closed gets no End call. A transition that
        // frees its resources in OnTerminate must still cope with that last begin hook.
        Assert.Equal(
            ["Begin(Opening)", "End(Opening)", "Begin(Full)", "End(Full)", "Begin(Closing)", "End(Closing)", "Begin(PostDelay)", "End(PostDelay)", "Terminate", "Begin(Closed)"],
            t.Calls);
        Assert.False(InternalSceneTransition.IsFadeOut);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.Empty(SceneManager.Singleton!.GlobalTasks);
    }

    [Fact]
    public void A_second_closing_request_restarts_the_delay_and_ends_full_again()
    {
        using var rig = new ShellRig(step: 1.0 / 32);
        Started(rig);
        var t = Selected("STEPS");
        // Holding Closing makes it visible after the frame. Otherwise it would be over within the
        // frame that begins it.
        t.Holding.Add(SceneTransitionState.Closing);
        var manager = InternalSceneTransition.Manager;
        InternalSceneTransition.OpenFadeOut(null, null);
        rig.Frame();
        rig.Frame();
        rig.Frame();
        // Without this request Closing would begin in the third frame from here. The restarted
        // delay has 3/32 = 0.09375 s behind it after three frames, still under 0.1 s, and 4/32 =
        // 0.125 s after four.
        InternalSceneTransition.CloseFadeOut(false);
        for (var i = 0; i < 3; i++)
        {
            rig.Frame();
            Assert.Equal(SceneTransitionState.Full, manager.CurrentState);
        }
        rig.Frame();
        Assert.Equal(SceneTransitionState.Closing, manager.CurrentState);
        // Full ends once by completing and once more for the request, while Closing must still
        // begin a single time.
        Assert.Equal(2, t.Calls.Count(c => c == "End(Full)"));
        Assert.Equal(1, t.Calls.Count(c => c == "Begin(Closing)"));
    }

    [Fact]
    public void The_state_holds_while_the_scene_change_waits_for_its_end_step()
    {
        using var rig = new ShellRig(step: 1.0 / 32);
        var scenes = rig.Scenes(1, 2);
        SceneManager.Open(scenes, 1, null);
        rig.Frame();
        SceneManager.CloseScene();
        Selected("STEPS");
        var manager = InternalSceneTransition.Manager;
        // The scene change starts from the fade's callback, so the change and the transition are
        // under way together.
        InternalSceneTransition.OpenFadeOut(_ => SceneManager.OpenScene(2, false, null), null);
        rig.Frame();
        Assert.Equal(SceneManager.CHANGE_STATE.Preload, SceneManager.ChangeState);
        // Ten frames last 0.3125 s, well beyond the 0.1 s delay, so it is the waiting scene change
        // that keeps the state at Full and not the clock.
        for (var i = 0; i < 10; i++)
            rig.Frame();
        Assert.Equal(SceneManager.CHANGE_STATE.WaitEnd, SceneManager.ChangeState);
        Assert.Equal(SceneTransitionState.Full, manager.CurrentState);
        // CloseScene ends the wait of the change, after which the transition is free to close.
        // RunFor runs the host without the manual steps that Frame adds, so the loop below is
        // still needed to finish the transition.
        SceneManager.CloseScene();
        InternalSceneTransition.CloseFadeOut(true);
        rig.Host.RunFor(0.2);
        for (var i = 0; i < 10 && manager.Running; i++)
            rig.Frame();
        Assert.False(manager.Running);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }

    [Fact]
    public void Selecting_finalizes_the_selected_one_without_touching_another_holder_s_lock()
    {
        using var rig = new ShellRig();
        Started(rig);
        var first = Selected("FIRST", "a");
        // Stands for another holder of the lock. Its count of 1 must survive each selection and
        // termination below.
        InternalSceneLocker.LockInput(true);
        InternalSceneTransition.SelectTransition("MISSING", null);
        Assert.Empty(first.Calls);

        // Registering alone leaves the selection unchanged. It is the later selection that
        // terminates the first transition and hands the parameter to the second.
        var second = new StepTransition();
        InternalSceneTransition.Manager.AddTransition("SECOND", second);
        Assert.Same(first, InternalSceneTransition.Manager.CurrentTransition);
        InternalSceneTransition.SelectTransition("SECOND", 5);
        Assert.Equal(["Terminate"], first.Calls);
        Assert.Equal(["Param(5)"], second.Calls);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);

        // The repeated request must add neither a lock nor a task: one lock from the other holder
        // plus one from the transition makes 2.
        InternalSceneTransition.OpenFadeOut(null, null);
        InternalSceneTransition.OpenFadeOut(null, null);
        Assert.Equal(2, InternalSceneLocker.LockInputCount);
        Assert.Single(SceneManager.Singleton!.GlobalTasks);
        // The second termination must release nothing, so the count goes from 2 to 1 and stays
        // there.
        InternalSceneTransition.Manager.TerminateTransition();
        InternalSceneTransition.Manager.TerminateTransition();
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        Assert.Empty(SceneManager.Singleton.GlobalTasks);
        Assert.Throws<ArgumentException>(() => InternalSceneTransition.Manager.AddTransition("SECOND", new StepTransition()));
    }

    [Fact]
    public void After_clean_up_the_old_transition_stays_selected_until_the_next_selection()
    {
        using var rig = new ShellRig();
        Started(rig);
        var old = Selected("OLD");
        InternalSceneTransition.OpenFadeOut(null, null);
        // Two locks are now held, the transition's and this one. Unlike a termination, CleanUp
        // drops both and leaves the count at 0.
        InternalSceneLocker.LockInput(true);
        InternalSceneTransition.CleanUp();
        Assert.Equal(["Begin(Opening)", "Terminate", "Cleanup"], old.Calls);
        Assert.Equal((0, false), (InternalSceneLocker.LockInputCount, InternalSceneTransition.IsFadeOut));
        Assert.Same(old, InternalSceneTransition.Manager.CurrentTransition);

        var fresh = new StepTransition();
        // The same key is accepted again because CleanUp emptied the registrations, although the
        // old object is still the current transition.
        InternalSceneTransition.Manager.AddTransition("OLD", fresh);
        Assert.Same(old, InternalSceneTransition.Manager.CurrentTransition);
        InternalSceneTransition.SelectTransition("OLD", null);
        Assert.Same(fresh, InternalSceneTransition.Manager.CurrentTransition);
        // The last entry after CleanUp was Cleanup, so a final Terminate shows that the new
        // selection terminated the old transition once more.
        Assert.Equal("Terminate", old.Calls[^1]);
    }
}
