/*
 * Steps the static SceneManager by hand and checks when it calls its scenes. One main step can
 * preload the requested scene, stop the old one and open the new one; CloseScene then closes the
 * old scene and starts the new one, and the next main step asks the old one to release memory. The
 * RecScene objects from ShellRig write each call to a journal, and a test can replace their
 * preload and open answers. Manager, history and transitions are reached through static members,
 * so each test works inside its own ShellRig and has to complete a change with CloseScene before
 * the scene counts as running.
 */
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;
using static Kvw.Shell.SceneManager;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public class SceneManagerTests
{
    private static void MainStep() => Run(RUN_T.Main);

    private static void Post() => Run(RUN_T.Post);

    // Each step: "M" a main step, "P" a post step, "C" the end step, "O<id>" a request (with collection).
    [Theory]
    [InlineData("M C M", "1.Preload(0) 1.Open | 1.Start | -")]
    [InlineData("M C M O2 M C M", "1.Preload(0) 1.Open | 1.Start | - | 2.Preload(0) 1.Stop 2.Open | 1.Close 2.Start | 1.GC(True)")]
    [InlineData("M C M O1 M C M", "1.Preload(0) 1.Open | 1.Start | - | 1.Preload(0) 1.Stop 1.Open | 1.Start | 1.GC(True)")]
    public void A_change_calls_the_scenes_in_order_over_frames(string steps, string expected)
    {
        using var rig = new ShellRig();
        // Open only requests scene 1. Nothing is called on it until the first main step.
        Open(rig.Scenes(1, 2), 1, null);
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            // A request adds no entry to seen, so the expected text has one part for each M or C.
            // "M C M O2 M C M" has seven steps but six parts.
            if (step[0] == 'O')
            {
                // The id is a single digit: for "O2", '2' - '0' gives 2.
                Assert.True(OpenScene(step[1] - '0', true, null));
                continue;
            }
            // Emptied before each step so that a part holds only the calls made by that step, and
            // "-" stands for a step that called nothing.
            rig.Journal.Clear();
            switch (step[0])
            {
                case 'M':
                    MainStep();
                    break;
                case 'C':
                    CloseScene();
                    break;
            }
            seen.Add(rig.Journal.Count == 0 ? "-" : string.Join(" ", rig.Journal));
        }
        // The first change has no old scene, so it shows no Stop, Close or GC. Requesting the
        // current scene again stops and reopens it without a Close, as in the case with O1.
        Assert.Equal(expected, string.Join(" | ", seen));
    }

    [Fact]
    public void A_preload_is_asked_every_main_step_until_it_answers_true()
    {
        using var rig = new ShellRig();
        var scenes = rig.Scenes(1, 2);
        // The argument counts the preload calls from 0, so true at 5 means six main steps: five
        // that stay in Preload, then a sixth that goes on to stop and open in the same step.
        scenes[1].PreloadAnswer = n => n == 5;
        Open(scenes, 1, null);
        MainStep();
        Assert.Equal(CHANGE_STATE.WaitEnd, ChangeState);
        Assert.Equal(1, CurrentSceneId);
        CloseScene();
        MainStep();

        rig.Journal.Clear();
        Assert.True(OpenScene(2, false, null));
        for (var step = 0; step < 5; step++)
        {
            MainStep();
            Assert.Equal(CHANGE_STATE.Preload, ChangeState);
            // A request made during a change is refused and leaves the running one as it was; the
            // same holds below in WaitEnd.
            Assert.False(OpenScene(1, false, null));
        }
        MainStep();
        Assert.Equal(CHANGE_STATE.WaitEnd, ChangeState);
        Assert.False(OpenScene(1, false, null));
        Assert.Equal(
            ["2.Preload(0)", "2.Preload(1)", "2.Preload(2)", "2.Preload(3)", "2.Preload(4)", "2.Preload(5)", "1.Stop", "2.Open"],
            rig.Journal);
        // The ids have already moved on in the step that opened scene 2, before CloseScene is
        // called.
        Assert.Equal(1, PrevSceneId);
        Assert.Equal(2, CurrentSceneId);
        Assert.Equal(SCENEID_NONE, NextSceneId);
    }

    [Fact]
    public void Neither_the_post_state_nor_the_global_tasks_run_between_the_begin_and_the_end_step()
    {
        using var rig = new ShellRig();
        var scenes = rig.Scenes(1, 2);
        Open(scenes, 1, null);
        MainStep();
        CloseScene();
        var posts = 0;
        var tasks = 0;
        var updates = 0;
        scenes[0].SetState(() => updates++, () => posts++);
        GlobalTask task = () => tasks++;
        AddGlobalTask(task);
        MainStep();
        Post();
        // The baseline with no change under way: one main and one post step run each counter once.
        Assert.Equal((1, 1, 1), (updates, posts, tasks));

        OpenScene(2, false, null);
        // Scene 2 sets its states while it opens. The two rounds of steps below still count
        // nothing, because the change waits for CloseScene.
        scenes[1].OpenAnswer = () =>
        {
            scenes[1].SetState(() => updates++, () => posts++);
            return true;
        };
        MainStep();
        Post();
        MainStep();
        Post();
        Assert.Equal((1, 1, 1), (updates, posts, tasks));
        Assert.Null(scenes[0].CurrentUpdateState);

        // Once CloseScene ends the change, one round moves all three counters again, including the
        // global task that was added before it.
        CloseScene();
        scenes[1].SetState(() => updates++, () => posts++);
        MainStep();
        Post();
        Assert.Equal((2, 2, 2), (updates, posts, tasks));
    }

    [Fact]
    public void A_request_accepted_right_after_the_end_step_skips_that_change_s_memory_release()
    {
        using var rig = new ShellRig();
        Open(rig.Scenes(1, 2, 3), 1, null);
        MainStep();
        CloseScene();
        MainStep();
        OpenScene(2, true, null);
        MainStep();
        CloseScene();
        // EndAfter lasts from the end step to the next main step, and the memory release of scene
        // 1 is still due at this point.
        Assert.Equal(CHANGE_STATE.EndAfter, ChangeState);
        rig.Journal.Clear();
        // Accepting scene 3 here starts a new change in the next main step, so no GC call for
        // scene 1 appears. The only one is "2.GC(False)", whose False is the flag passed here.
        Assert.True(OpenScene(3, false, ["p"]));
        MainStep();
        CloseScene();
        MainStep();
        Assert.Equal(["3.Preload(0)", "2.Stop", "3.Open", "2.Close", "3.Start", "2.GC(False)"], rig.Journal);
        Assert.Equal(["p"], SceneManager.SceneParam!);
    }

    [Fact]
    public void Open_refuses_a_second_manager_no_scenes_and_a_duplicate_id()
    {
        using var rig = new ShellRig();
        var none = Assert.Throws<ArgumentNullException>(() => Open(null, 1, null));
        // Only the start is compared, because ArgumentNullException can append the parameter name
        // to its message.
        Assert.StartsWith("ERROR: scenes is null !", none.Message);
        // The failed Open must leave no manager behind, or the valid Open below would be refused
        // as a second one.
        Assert.ThrowsAny<ArgumentException>(() => Open([new RecScene(1, rig.Journal), new RecScene(1, rig.Journal)], 1, null));
        Assert.False(IsAlive);

        // A null entry and a scene with a negative id are skipped without an error, which leaves
        // only id 1 in the list.
        Open([null, new RecScene(-5, rig.Journal), new RecScene(1, rig.Journal)], 1, null);
        Assert.Equal([1], Singleton!.SceneList.Keys);
        var twice = Assert.Throws<InvalidOperationException>(() => Open(rig.Scenes(2), 2, null));
        Assert.Equal("ERROR: SceneManager is already exists !", twice.Message);
    }

    [Fact]
    public void Close_stops_closes_and_releases_the_current_scene_and_resets_the_ids_to_zero()
    {
        using var rig = new ShellRig();
        Open(rig.Scenes(1), 1, null);
        MainStep();
        CloseScene();
        rig.Journal.Clear();
        // Close does all the work within the call and needs no further steps, unlike a change of
        // scene.
        Close();
        Assert.Equal(["1.Stop", "1.Close", "1.GC(False)"], rig.Journal);
        Assert.Null(GetCurrentScene());
        // Close leaves plain zeros. It is the next Open that sets the current id to SCENEID_NONE
        // and puts the opening scene in NextSceneId.
        Assert.Equal((0, 0, 0), (CurrentSceneId, PrevSceneId, NextSceneId));
        Assert.False(IsStated);

        Open(rig.Scenes(2), 2, null);
        Assert.Equal(SCENEID_NONE, CurrentSceneId);
        Assert.Equal(2, NextSceneId);
    }

    [Fact]
    public void Suspension_holds_both_steps_and_resumes_at_the_next_main_step()
    {
        using var rig = new ShellRig();
        var scenes = rig.Scenes(1);
        Open(scenes, 1, null);
        MainStep();
        CloseScene();
        var updates = 0;
        scenes[0].SetState(() => updates++);

        // Resume without an earlier Suspend must do nothing, not even leave a pending resume.
        Resume();
        Assert.False(IsResumeStart);
        rig.Journal.Clear();
        // The second call has no effect, so the scene is told only once.
        Suspend();
        Suspend();
        Assert.True(scenes[0].IsSuspeneded);
        MainStep();
        // Resume only asks for it. The manager stays suspended through the post step, and the next
        // main step first resumes the scene and then runs its update, which is why updates goes
        // from 0 to 1 there.
        Resume();
        Assert.True(IsSuspended);
        Post();
        Assert.Equal(0, updates);
        MainStep();
        Assert.False(IsSuspended);
        Assert.False(scenes[0].IsSuspeneded);
        Assert.Equal(1, updates);
        Assert.Equal(["1.Suspend", "1.Resume"], rig.Journal);
    }

    [Fact]
    public void Global_tasks_remove_their_last_equal_entry_and_run_once_per_entry()
    {
        using var rig = new ShellRig();
        var order = new List<string>();
        GlobalTask a = () => order.Add("a");
        GlobalTask b = () => order.Add("b");
        // With no manager open there is no list to hold the task, so the call changes nothing and
        // doesn't throw.
        AddGlobalTask(a);
        Assert.False(IsAddedGlobalTask(a));

        Open(rig.Scenes(1), 1, null);
        MainStep();
        CloseScene();
        AddGlobalTask(a);
        AddGlobalTask(b);
        AddGlobalTask(a);
        Post();
        Assert.Equal(["a", "b", "a"], order);

        // The list is a, b, a. Removing a takes the last match and leaves a, b, so a still counts
        // as added until it is removed once more.
        RemoveGlobalTask(a);
        Assert.Equal([a, b], Singleton!.GlobalTasks);
        Assert.True(IsAddedGlobalTask(a));
        RemoveGlobalTask(a);
        Assert.False(IsAddedGlobalTask(a));
        Assert.True(IsAddedGlobalTask(b));
        ClearGlobalTasks();
        Assert.Empty(Singleton.GlobalTasks);
    }

    [Fact]
    public void A_global_task_may_remove_a_later_one_or_add_one_during_the_pass()
    {
        using var rig = new ShellRig();
        Open(rig.Scenes(1), 1, null);
        MainStep();
        CloseScene();
        var order = new List<string>();
        GlobalTask late = () => order.Add("late");
        GlobalTask added = () => order.Add("added");
        // The task changes the list while it is being run. Removing late takes effect in the same
        // pass, but added waits for the next one.
        GlobalTask first = () =>
        {
            order.Add("first");
            RemoveGlobalTask(late);
            AddGlobalTask(added);
        };
        AddGlobalTask(first);
        AddGlobalTask(late);
        Post();
        Assert.Equal(["first"], order);
        order.Clear();
        // Taken out so that the second pass doesn't add another entry, leaving only the task added
        // by the first pass.
        RemoveGlobalTask(first);
        Post();
        Assert.Equal(["added"], order);
    }

    [Theory]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 20 }, new int[0])]
    [InlineData(new[] { 20, 21 }, new[] { 20 })]
    [InlineData(new[] { 20, 21, 22 }, new[] { 21, 20 })]
    public void OpenPrevScene_requests_the_entry_below_the_current_one(int[] history, int[] requested)
    {
        using var rig = new ShellRig();
        // The stack is a shared instance, so it is emptied before the test and again after it to
        // keep entries from reaching other tests.
        SceneHistory.ClearHistory();
        foreach (var id in history)
            SceneStack.Instance.Push(new SceneStackContext(id, null));
        Open(rig.Scenes(20, 21, 22), 22, null);
        MainStep();
        CloseScene();
        MainStep();
        // Read before the call, because OpenPrevScene removes this entry as well as the current
        // one. With 20, 21, 22 it is the entry for 21.
        var below = SceneStack.Instance.Count >= 2 ? SceneStack.Instance.Entries[^2] : null;

        SceneHistory.OpenPrevScene();

        // Up to two entries go: three leave one, while one or two leave none. A single entry is
        // removed too, although it leads to no request.
        Assert.Equal(Math.Max(0, history.Length - 2), SceneStack.Instance.Count);
        if (requested.Length == 0)
        {
            Assert.Equal(CHANGE_STATE.None, ChangeState);
        }
        else
        {
            Assert.Equal(requested[0], NextSceneId);
            Assert.True(IsUpdateGC);
            // The scene gets the removed stack entry itself as its only parameter, the same object
            // and not a copy.
            Assert.Same(below, Assert.Single(SceneManager.SceneParam!));
        }
        SceneHistory.ClearHistory();
    }

    [Fact]
    public void A_request_for_an_id_without_a_scene_is_refused_or_dropped_with_one_log_line()
    {
        using var rig = new ShellRig();
        using var log = new LogCapture();
        // With no manager there is no list to check the id against, so the request is accepted. It
        // takes precedence over the opening scene, and after two main steps it has been dropped
        // with one log line and nothing is open.
        Assert.True(OpenScene(7, false, null));
        Open(rig.Scenes(1), 1, null);
        MainStep();
        MainStep();
        Assert.Equal(1, log.Entries.Count(e => e.Message == "ERROR: BAD SCENE ID = 7"));
        Assert.Equal(CHANGE_STATE.None, ChangeState);

        Assert.True(OpenScene(1, false, null));
        MainStep();
        CloseScene();
        // With a manager the id is checked at once: the request is refused, logged, and leaves
        // both the state and the next id untouched.
        Assert.False(OpenScene(9, false, null));
        Assert.Equal(1, log.Entries.Count(e => e.Message == "ERROR: BAD SCENE ID = 9"));
        Assert.Equal(CHANGE_STATE.EndAfter, ChangeState);
        Assert.Equal(SCENEID_NONE, NextSceneId);
    }

    /// <summary>
    /// The ways in which scene 2 can fail. They differ in whether an exception is logged and in
    /// whether scene 1 has already been stopped.
    /// </summary>
    public enum Failure
    {
        PreloadThrows,
        OpenThrows,
        OpenAnswersFalse,
    }

    [Theory]
    [InlineData(Failure.PreloadThrows)]
    [InlineData(Failure.OpenThrows)]
    [InlineData(Failure.OpenAnswersFalse)]
    public void A_failed_change_is_logged_once_and_dropped_so_the_next_request_goes_through(Failure failure)
    {
        using var rig = new ShellRig();
        var scenes = rig.Scenes(1, 2, 3);
        Open(scenes, 1, null);
        MainStep();
        CloseScene();
        MainStep();
        switch (failure)
        {
            case Failure.PreloadThrows:
                scenes[1].PreloadAnswer = _ => throw new InvalidDataException("broken preload");
                break;
            case Failure.OpenThrows:
                scenes[1].OpenAnswer = () => throw new InvalidDataException("broken open");
                break;
            default:
                scenes[1].OpenAnswer = () => false;
                break;
        }
        var transition = new StepTransition();
        InternalSceneTransition.Manager.AddTransition("FAILTEST", transition);
        InternalSceneTransition.SelectTransition("FAILTEST", null);
        // The request is made from the fade-out's callback, so the failure hits while the screen
        // is fading and input is locked.
        InternalSceneTransition.OpenFadeOut(_ => OpenScene(2, false, null), null);
        Assert.True(InternalSceneLocker.LockInputState);
        using var log = new LogCapture();
        rig.Journal.Clear();

        for (var i = 0; i < 5; i++)
        {
            MainStep();
            Post();
        }

        Assert.Equal(1, log.Entries.Count(e => e.Message == "ERROR: scene " + (failure == Failure.PreloadThrows ? "preload" : "open") + " failed. id = 2"));
        // Answering false throws nothing, so only the other two cases log an exception.
        Assert.Equal(failure == Failure.OpenAnswersFalse ? 0 : 1, log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("broken ", StringComparison.Ordinal)));
        Assert.Equal(CHANGE_STATE.None, ChangeState);
        // Dropping the change must also end the fade and give back the input lock, or the player
        // would be left with input locked.
        Assert.False(InternalSceneTransition.IsFadeOut);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.Contains("2.Close", rig.Journal);
        Assert.Equal(1, CurrentSceneId);
        // A preload runs before the old scene is stopped, so scene 1 is still running after that
        // failure. A failed open comes after the stop, and scene 1 stays current but is no longer
        // started.
        Assert.Equal(failure == Failure.PreloadThrows, IsStated);

        rig.Journal.Clear();
        Assert.True(OpenScene(3, false, null));
        MainStep();
        CloseScene();
        MainStep();
        // The sequence is the same after each failure. Scene 1 gets its Stop even when the failed
        // open had already left it stopped.
        Assert.Equal(["3.Preload(0)", "1.Stop", "3.Open", "1.Close", "3.Start", "1.GC(False)"], rig.Journal);
    }

    [Fact]
    public void RestartGame_requests_the_opening_scene_with_no_parameters()
    {
        using var rig = new ShellRig();
        Open(rig.Scenes(1, 2), 2, ["first"]);
        MainStep();
        CloseScene();
        MainStep();
        // The opening id is kept from Open, but its parameters are not reused: "first" is replaced
        // by an empty list.
        RestartGame();
        Assert.Equal(2, NextSceneId);
        Assert.False(IsUpdateGC);
        Assert.Empty(SceneManager.SceneParam!);
        Assert.Equal(2, OpeningSceneId);
    }

    [TransitionOverride("SLIDE", 3)]
    private sealed class SlideScene(int id) : Scene(id)
    {
        public override bool OnOpen(object?[]? param) => true;

        public override void OnClose()
        {
        }
    }

    [Fact]
    public void The_transition_override_is_read_from_the_scene_class()
    {
        using var rig = new ShellRig();
        Open([new SlideScene(4), new RecScene(5, rig.Journal)], 5, null);
        var slide = GetSceneAttribute<TransitionOverrideAttribute>(4);
        // The cast makes both tuples hold an object, so the 3 is compared by value as a boxed
        // number.
        Assert.Equal(("SLIDE", (object?)3), (slide!.Key, slide.Param));
        // Scene 5 exists but its class has no such attribute, and id 6 has no scene at all. Both
        // give null.
        Assert.Null(GetSceneAttribute<TransitionOverrideAttribute>(5));
        Assert.Null(GetSceneAttribute<TransitionOverrideAttribute>(6));
    }
}
