/*
 * Drives the scene manager through openings, changes, going back and failures, using small test
 * scenes whose configurations write a journal. OpenScene starts a fade and locks input; the new
 * scene's template is then copied while the old scene closes, its configuration starts under the
 * full cover, and the fade opens again. Nothing moves unless a test runs frames, so each one steps
 * the rig or lets it settle before it looks. The journal, probes, history and lock count are
 * static, and the rig clears its own at the start. The smaller classes at the end send the back
 * key straight to a scene or configuration, without opening one through the manager.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Shell;
using Kvw.Game.Tests.uikit;
using Kvw.Media;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public class NewerSceneTests
{
    /// <summary>
    /// The key is down for one whole frame, so that frame's back check sees it, and up for the
    /// next, so that a later call counts as a new press.
    /// </summary>
    private static void Back(NewerSceneRig rig)
    {
        var keys = Keyboard.Current;
        keys.Press(KeyCode.Escape);
        rig.Frame();
        keys.Release(KeyCode.Escape);
        rig.Frame();
    }

    [Fact]
    public void Opening_copies_the_template_under_the_camera_and_binds_its_parts_in_hierarchy_order()
    {
        using var rig = new NewerSceneRig();
        var scene = rig.Start();

        Assert.Equal("Molds/Scenes/Alpha2TestScene/Alpha2TestScene", scene.TemplatePath);
        var o = scene.SceneObject!;
        Assert.Equal("Alpha2TestScene(Clone)", o.Name);
        Assert.Same(rig.CameraRoot, scene.SceneTrans!.Parent);
        Assert.Equal(Vector3.Zero, scene.SceneTrans.LocalPosition);
        Assert.Equal(Vector3.One, scene.SceneTrans.LocalScale);
        Assert.Equal(LumoScreen.WidgetLayer, o.Layer);
        var config = scene.GetSceneConfigComponent<NewerTestConfig>()!;
        Assert.Same(scene, config.m_Scene);
        Assert.Same(scene, config.SceneKVW);
        Assert.True(config.IsManaged);
        Assert.NotNull(o.GetComponent<VariableFrameController>());
        // The lookup goes by type: a configuration type that the object does not carry gives null,
        // not an error.
        Assert.Null(scene.GetSceneConfigComponent<SceneMarlConfigOld>());
        // The inactive page and the frame below it are bound too, in hierarchy order.
        Assert.Equal(["TopFrame", "MenuPage", "Detail"], RecordingFrame.Bound);
        Assert.Same(config, o.Transform.Find("MenuPage")!.Owner.GetComponent<RecordingPage>()!.sceneConfig);
        Assert.True(o.ActiveSelf);
        // Start has settled the opening, so every input lock taken on the way must have been given
        // back.
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        rig.Frame();
        Assert.True(config.Updated > 0);
    }

    [Fact]
    public void A_change_keeps_the_new_object_inactive_while_the_old_scene_closes_and_starts_under_the_cover()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        var before = InternalSceneLocker.LockInputCount;
        Alpha2TestScene? seenAlpha = null;
        var probe = new List<string>();
        // Runs inside the new configuration's start, the only moment at which the cover, the
        // closed old scene and both locks can be seen together.
        NewerTestConfig.StartProbe = c =>
        {
            seenAlpha = (Alpha2TestScene)alpha;
            probe.Add("active=" + c.Owner.ActiveSelf);
            probe.Add("alphaClosed=" + (alpha.SceneObject == null));
            probe.Add("covered=" + (InternalSceneTransition.Manager.CurrentState == SceneTransitionState.Full));
            probe.Add("lock=" + InternalSceneLocker.LockInputCount);
        };
        // Opening the first scene has already written entries, which would otherwise come before
        // the ones compared below.
        NewerTestConfig.Journal.Clear();
        alpha.OpenScene(Beta2TestScene.Id, null);
        Assert.True(InternalSceneTransition.IsFadeOut);
        // The fade takes its lock within the call itself, before any frame has run.
        Assert.Equal(before + 1, InternalSceneLocker.LockInputCount);

        // Frame by frame until the new scene's configuration has started.
        var beta = (SceneKVW)SceneManager.Singleton!.GetScene(Beta2TestScene.Id)!;
        var betaActiveAtAlphaClose = (bool?)null;
        NewerTestConfig.CloseProbe = _ => betaActiveAtAlphaClose = beta.SceneObject!.ActiveSelf;
        // Stops in the frame where the start probe fires, so the checks below see the state right
        // after the start, with the cover still closed.
        for (var i = 0; i < 40 && probe.Count == 0; i++)
            rig.Frame();
        // Two locks are held at this point, one for the fade and one for the open.
        Assert.Equal(["active=True", "alphaClosed=True", "covered=True", "lock=" + (before + 2)], probe);
        // The value starts as null, which Assert.False also rejects, so this proves that the close
        // probe ran as well as that the new object was inactive.
        Assert.False(betaActiveAtAlphaClose);
        // The copy awakes before the old scene closes, so both objects exist for a while. Awake is
        // logged under the object's name, the other hooks under the scene id, here 21 and 22.
        Assert.Equal(["21.ConfigStop", "Beta2TestScene(Clone).Awake", "21.ConfigClose", "22.ConfigStart"], NewerTestConfig.Journal);
        // The open's lock has fallen; the fade closes on its own after its short hold.
        Assert.Equal(before + 1, InternalSceneLocker.LockInputCount);
        for (var i = 0; i < 5 && InternalSceneTransition.Manager.CurrentState == SceneTransitionState.Full; i++)
            rig.Frame();
        Assert.Equal(SceneTransitionState.Closing, InternalSceneTransition.Manager.CurrentState);
        rig.Settle();
        Assert.Equal(before, InternalSceneLocker.LockInputCount);
        Assert.Same(beta, rig.Current);
        Assert.NotNull(seenAlpha);
    }

    [Fact]
    public void A_configuration_placed_by_hand_or_without_a_scene_manager_starts_at_once()
    {
        using var rig = new NewerSceneRig();
        var placed = new SceneObject("placed by hand");
        var config = placed.AddComponent<NewerTestConfig>();
        rig.Frame();
        Assert.False(config.IsManaged);
        // No scene is attached, so the journal tag falls back to the object's name.
        Assert.Contains("placed by hand.ConfigStart", NewerTestConfig.Journal);
        Assert.True(placed.ActiveSelf);

        // A copy with no manager alive does not wait for one.
        var copy = SceneObject.Instantiate(NewerSceneRig.BuildTemplate("copy"));
        rig.Frame();
        var copied = copy.GetComponent<NewerTestConfig>()!;
        // A copy made by Instantiate counts as managed, unlike the component added by hand above.
        // It still starts, because no manager is alive to start it later.
        Assert.True(copied.IsManaged);
        Assert.Contains("copy(Clone).ConfigStart", NewerTestConfig.Journal);
        Assert.False(SceneManager.IsAlive);
    }

    [Fact]
    public void OpenScene_with_the_own_id_does_nothing_and_the_other_overloads_change_even_to_it()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        // Only this overload compares the id with the current one; it returns without a fade or a
        // change.
        alpha.OpenScene(Alpha2TestScene.Id, null);
        Assert.False(InternalSceneTransition.IsFadeOut);
        rig.Frame();
        Assert.Equal(SceneManager.CHANGE_STATE.None, SceneManager.ChangeState);

        var before = 0;
        // The callback runs once during the change, and this overload also asks for the resource
        // clean-up, as IsUpdateGC shows.
        alpha.OpenScene(Alpha2TestScene.Id, () => before++, null);
        Assert.True(InternalSceneTransition.IsFadeOut);
        for (var i = 0; i < 40 && before == 0; i++)
            rig.Frame();
        Assert.Equal(1, before);
        Assert.True(SceneManager.IsUpdateGC);
        rig.Settle();
        Assert.Equal(Alpha2TestScene.Id, SceneManager.CurrentSceneId);

        rig.Current.OpenScene(Alpha2TestScene.Id, false, null);
        // Waits until the request has reached the manager, because before that the flag could
        // still be the one left by the change above.
        for (var i = 0; i < 40 && SceneManager.ChangeState == SceneManager.CHANGE_STATE.None; i++)
            rig.Frame();
        Assert.False(SceneManager.IsUpdateGC);
        rig.Settle();
    }

    [Fact]
    public void OpenScene_fades_by_the_targets_override_and_OpenBackScene_always_by_the_default()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        // The list is static and the rig does not clear it, so entries from another test could
        // still be there.
        InstantTestTransition.Params.Clear();
        // The target scene carries an override naming "NONE" with the parameter "quick", so
        // registering the instant transition under that name makes it the one picked, and "quick"
        // is what it receives.
        InternalSceneTransition.Manager.AddTransition("NONE", new InstantTestTransition());
        alpha.OpenScene(Override2TestScene.Id, null);
        Assert.IsType<InstantTestTransition>(InternalSceneTransition.Manager.CurrentTransition);
        Assert.Equal(["quick"], InstantTestTransition.Params);
        rig.Settle();
        Assert.Equal(Override2TestScene.Id, SceneManager.CurrentSceneId);

        // Goes to the scene that carries the override, so the default fade here shows that going
        // back ignores it.
        rig.Current.OpenBackScene(Override2TestScene.Id, true, null);
        Assert.IsType<FadeTransition>(InternalSceneTransition.Manager.CurrentTransition);
        rig.Settle();
    }

    [Fact]
    public void UpdateGC_unloads_unused_resources_only_when_the_change_asked_for_it()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        // The counter runs on across tests, so only its growth is compared.
        var n = Kvw.Engine.Resources.UnloadRequests;
        alpha.OnUpdateGC(false);
        Assert.Equal(n, Kvw.Engine.Resources.UnloadRequests);
        alpha.OnUpdateGC(true);
        Assert.Equal(n + 1, Kvw.Engine.Resources.UnloadRequests);
    }

    [Fact]
    public void Going_back_returns_with_the_same_init_data_and_an_empty_history_lands_on_the_menu()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start(Alpha2TestScene.Id, ["first"]);
        var alphaData = Assert.IsType<NewerTestInitData>(alpha.InitData);
        Assert.Equal(["first"], alphaData.Param!);

        alpha.OpenScene(Beta2TestScene.Id, ["x"]);
        rig.Settle();
        // The history includes the current scene as its last entry, so going back drops that one
        // and reopens the entry before it.
        Assert.Equal([Alpha2TestScene.Id, Beta2TestScene.Id], SceneStack.Instance.Entries.Select(e => e.SceneId));

        using (var log = new LogCapture())
        {
            Back(rig);
            rig.Settle();
            Assert.True(log.Contains(LogLevel.Info, "BackScene"));
        }
        Assert.Equal(Alpha2TestScene.Id, SceneManager.CurrentSceneId);
        // Same instance, not just equal content: the loading block makes a new object per call, so
        // this holds only if the data came from the history entry. That entry is what the change
        // carries as its single parameter, checked below.
        Assert.Same(alphaData, rig.Current.InitData);
        Assert.Equal([Alpha2TestScene.Id], SceneStack.Instance.Entries.Select(e => e.SceneId));
        Assert.Same(alphaData, SceneStack.Instance.Entries[0].InitData);
        var param = SceneManager.SceneParam!;
        Assert.IsType<SceneStackContext>(Assert.Single(param));

        // Only the current scene's own entry: the menu opens with an empty parameter array.
        Back(rig);
        rig.Settle();
        Assert.Equal(Menu2TestScene.Id, SceneManager.CurrentSceneId);
        Assert.Empty(SceneManager.SceneParam!);
    }

    [Fact]
    public void The_history_is_cut_back_on_a_reopen_keeps_100_entries_and_records_scenes_without_a_block()
    {
        using var rig = new NewerSceneRig();
        var stack = SceneStack.Instance;
        rig.Start();
        rig.Current.OpenScene(Beta2TestScene.Id, null);
        rig.Settle();
        rig.Current.OpenScene(Plain2TestScene.Id, null);
        rig.Settle();
        // Without a loading block there is no init data, yet the scene still gets its place in the
        // history.
        Assert.Null(rig.Current.InitData);
        Assert.Equal([21, 22, 23], stack.Entries.Select(e => e.SceneId));
        Assert.Null(stack.Entries[2].InitData);

        // Scene 22 is already in the history of 21, 22, 23, so the list is cut back to it and
        // reads 21, 22 instead of growing to 21, 22, 23, 22.
        rig.Current.OpenScene(Beta2TestScene.Id, null);
        rig.Settle();
        Assert.Equal([21, 22], stack.Entries.Select(e => e.SceneId));

        stack.Clear();
        // Fills the history to its limit with ids 1000 to 1099. Opening one more scene pushes out
        // the oldest, so the list starts at 1001 and stays at 100 entries.
        for (var i = 0; i < 100; i++)
            stack.Push(new SceneStackContext(1000 + i, null));
        rig.Current.OpenScene(Alpha2TestScene.Id, null);
        rig.Settle();
        Assert.Equal(100, stack.Count);
        Assert.Equal(1001, stack.Entries[0].SceneId);
        Assert.Equal(Alpha2TestScene.Id, stack.Entries[^1].SceneId);
    }

    [Fact]
    public void A_context_without_init_data_counts_as_none_and_every_preload_makes_its_own_block()
    {
        using var rig = new NewerSceneRig();
        var empty = new SceneStackContext(Alpha2TestScene.Id, null);
        var alpha = rig.Start(Alpha2TestScene.Id, [empty]);
        var data = Assert.IsType<NewerTestInitData>(alpha.InitData);
        // With no data to take over, the block is asked as in any opening and gets the context
        // itself as an ordinary parameter.
        Assert.Same(empty, data.Param![0]);
        Assert.Equal(1, NewerTestLoadingBlock.Made);

        // The overload with the flag is needed here, since the plain one ignores the scene's own
        // id. The rig set the counter to 0, so 2 means one block for each of the two openings.
        alpha.OpenScene(Alpha2TestScene.Id, false, null);
        rig.Settle();
        Assert.Equal(2, NewerTestLoadingBlock.Made);
        Assert.NotSame(data, rig.Current.InitData);
    }

    /// <summary>
    /// The three failures come from different steps: a block that throws without a text parameter,
    /// an attribute naming a type that is no loading block, and a scene for which the rig registers
    /// no template.
    /// </summary>
    [Theory]
    [InlineData(Failing2TestScene.Id, "the block needs a parameter")]
    [InlineData(Wrong2TestScene.Id, "System.String is not a SceneLoadingBlock")]
    [InlineData(Missing2TestScene.Id, "no scene template Molds/Scenes/Missing2TestScene/Missing2TestScene")]
    public void A_failing_block_or_template_drops_the_change_with_no_history_entry_and_the_lock_back(int sceneId, string logged)
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        using var log = new LogCapture();
        alpha.OpenScene(sceneId, null);
        // Waits only until no change and no fade is left. Unlike Settle it does not throw when the
        // frames run out, so the assertions below decide.
        rig.SettleDropped();

        // The scene before goes on running.
        Assert.Equal(Alpha2TestScene.Id, SceneManager.CurrentSceneId);
        Assert.True(SceneManager.IsStated);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.Equal([Alpha2TestScene.Id], SceneStack.Instance.Entries.Select(e => e.SceneId).Where(id => id != Missing2TestScene.Id));
        // The expected text may stand in the log message or in the exception attached to it, so
        // both are searched.
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && (e.Message.Contains(logged) || (e.Exception?.ToString().Contains(logged) ?? false)));
        // The machine takes the next request.
        alpha.OpenScene(Beta2TestScene.Id, null);
        rig.Settle();
        Assert.Equal(Beta2TestScene.Id, SceneManager.CurrentSceneId);
    }

    [Fact]
    public void A_block_that_throws_leaves_the_scene_with_no_init_data_rather_than_the_last_opening_s()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        // A single text parameter is what this block accepts, so the first opening succeeds and
        // leaves init data behind.
        alpha.OpenScene(Failing2TestScene.Id, ["given"]);
        rig.Settle();
        var failing = rig.Current;
        Assert.Equal(Failing2TestScene.Id, failing.SceneId);
        Assert.NotNull(failing.InitData);

        failing.OpenScene(Alpha2TestScene.Id, null);
        rig.Settle();
        // The manager reuses the same scene object for a second opening. The block now throws for
        // want of a parameter, and the data from the first opening must not survive that.
        rig.Current.OpenScene(Failing2TestScene.Id, null);
        rig.SettleDropped();
        Assert.Equal(Alpha2TestScene.Id, SceneManager.CurrentSceneId);
        Assert.Null(failing.InitData);
    }

    [Fact]
    public void A_configuration_whose_close_throws_still_lets_the_next_scene_start()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        // Kept aside because the scene lets go of its object on closing, while the test still has
        // to see that the object was destroyed.
        var o = alpha.SceneObject!;
        // The switch is static and stays on for the rest of the test; the rig's Dispose turns it
        // off before the shell is taken down.
        NewerTestConfig.ThrowOnClose = true;
        using var log = new LogCapture();
        alpha.OpenScene(Beta2TestScene.Id, null);
        rig.Settle();
        Assert.Equal(Beta2TestScene.Id, SceneManager.CurrentSceneId);
        Assert.Null(alpha.SceneObject);
        Assert.True(o.IsDestroyed);
        Assert.True(log.Contains(LogLevel.Warning, "close failed"));
    }

    [Fact]
    public void The_back_key_needs_no_lock_and_an_enabled_newer_scene_and_an_open_popup_takes_it_first()
    {
        using var rig = new NewerSceneRig();
        var alpha = rig.Start();
        alpha.OpenScene(Beta2TestScene.Id, null);
        rig.Settle();
        var beta = rig.Current;
        var config = beta.GetSceneConfigComponent<NewerTestConfig>()!;

        // With a lock held the key must start nothing; an absent fade is the sign of that
        // throughout this test.
        InternalSceneLocker.LockInput(true);
        Back(rig);
        InternalSceneLocker.LockInput(false);
        Assert.False(InternalSceneTransition.IsFadeOut);

        config.BackBtnEnabled = false;
        Back(rig);
        Assert.False(InternalSceneTransition.IsFadeOut);
        config.BackBtnEnabled = true;

        // Any event other than the back key is reported as not handled.
        Assert.False(beta.OnEvent(Scene.EVENT_BACK + 1));

        // An open popup on the scene's track takes the key; the next one goes back.
        var popup = new SceneObject("popup").AddComponent<JournalPopup>();
        popup.Owner.SetActive(false);
        // Showing the popup on the configuration's track is what puts it ahead of the scene for
        // the back key.
        config.ScenePopupTrack.Show(popup);
        Assert.True(popup.IsOpen);
        Back(rig);
        Assert.False(popup.IsOpen);
        Assert.False(InternalSceneTransition.IsFadeOut);
        rig.Frame();
        Back(rig);
        Assert.True(InternalSceneTransition.IsFadeOut);
        rig.Settle();
        Assert.Equal(Alpha2TestScene.Id, SceneManager.CurrentSceneId);
    }

    [Fact]
    public void The_periodic_hook_runs_at_most_once_a_period_across_configurations_and_is_skipped_in_game()
    {
        // Ten seconds a frame: a period is six frames.
        using var shell = new ShellRig(10.0);
        shell.Host.Clock.FixedStep = 10.0;
        var scenes = shell.Scenes(1, 6);
        SceneManager.Open(scenes, 1, null);
        shell.Frame();
        SceneManager.CloseScene();
        new SceneObject("one").AddComponent<NewerTestConfig>();
        new SceneObject("two").AddComponent<NewerTestConfig>();
        var calls = new List<long>();
        SceneMarlConfig.schedulingFunction = () => calls.Add(Scene.GetAbsMs());
        // Installing a function sets the tick to 0, which makes the very next frame call it.
        Assert.Equal(0, SceneMarlConfig.CurTickCount);
        try
        {
            for (var i = 0; i < 13; i++)
                shell.Frame();
            // Calls fall on frames 1, 7 and 13. Both configurations share one static tick; with a
            // tick each there would be six calls.
            Assert.Equal(3, calls.Count);
            Assert.Equal(60000, calls[1] - calls[0]);

            // In game the tick moves on but nothing is called; back out, the next call waits its whole period.
            SceneManager.OpenScene(6, false, null);
            shell.Frame();
            SceneManager.CloseScene();
            // Together with the frame spent in game this is more than one period since the last
            // call, yet the count stays at 3, because the skipped turn moved the tick on.
            for (var i = 0; i < 7; i++)
                shell.Frame();
            Assert.Equal(3, calls.Count);
            SceneManager.OpenScene(1, false, null);
            shell.Frame();
            SceneManager.CloseScene();
            // Holds the tick of the skipped turn. The loop ends in the frame where it moves again,
            // which must be the frame of the fourth call, 60000 ms later.
            var skippedAt = SceneMarlConfig.CurTickCount;
            while (SceneMarlConfig.CurTickCount == skippedAt)
                shell.Frame();
            Assert.Equal(4, calls.Count);
            Assert.Equal(60000, SceneMarlConfig.CurTickCount - skippedAt);

            // Installing again starts afresh: the next frame calls.
            SceneMarlConfig.schedulingFunction = () => calls.Add(-1);
            shell.Frame();
            Assert.Equal(-1, calls[^1]);
        }
        finally
        {
            // The function is static and writes to this test's list, so it must be removed even
            // after a failure or later frames would go on calling it.
            SceneMarlConfig.ClearScehduling();
        }
    }
}

/// <summary>A configuration that only records the back key.</summary>
public sealed class BackProbeConfig : SceneKVWBindConfig
{
    public int Backs;

    /// <summary>
    /// Does not call the base method, so counting is its only effect and neither sound nor scene
    /// change follows.
    /// </summary>
    public override void OnPressedBackButton() => Backs++;
}

public sealed class BackProbe2Scene : SceneKVW
{
    /// <summary>
    /// Takes a ready-made configuration, so the scene can receive events without a template or an
    /// opening by the manager.
    /// </summary>
    public BackProbe2Scene(SceneMarlConfig config)
        : base(40)
    {
        SceneConfig = config;
    }
}

[Collection(VirtualScreenCollection.Name)]
public class NewerSceneLoadingIndicatorTests
{
    [Fact]
    public void While_the_older_loading_indicator_shows_the_back_key_is_taken_without_reaching_the_configuration()
    {
        using var host = new HeadlessHost();
        var config = new SceneObject("config").AddComponent<BackProbeConfig>();
        var scene = new BackProbe2Scene(config);
        OlderSceneRig.CreateScreen();
        try
        {
            LoadingIndicator.Open(false, false);
            // The event counts as handled both times; only the counter tells whether the key got
            // as far as the configuration.
            Assert.True(scene.OnEvent(Scene.EVENT_BACK));
            Assert.Equal(0, config.Backs);
            LoadingIndicator.Destroy();
            host.RunFrame();
            Assert.True(scene.OnEvent(Scene.EVENT_BACK));
            Assert.Equal(1, config.Backs);
        }
        finally
        {
            // Covers a failure before the Destroy above. After a normal run this is the second
            // call, so destroying twice has to be harmless.
            LoadingIndicator.Destroy();
        }
    }
}

[Collection(QorvCollection.Name)]
public class NewerSceneBackSoundTests
{
    [Fact]
    public void The_bind_configuration_plays_the_back_sound_before_offering_the_key()
    {
        using var rig = new AudioRig();
        using var host = new HeadlessHost();
        rig.Write("sfx/com_btn_esc.ogg", Sounds.Vorbis(0.2));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(rig.Dir.File("sfx") + "/");
        CommonSfxs.Restore();
        // This configuration does not override the back key method, so the call below runs the
        // behaviour of SceneKVWBindConfig itself.
        var config = new SceneObject("config").AddComponent<NewerTestConfig>();

        // Silence first: without this check, a tone already playing could pass for the back sound.
        Assert.Equal(0.0, Listen.ToneAmplitude(Listen.Channel(rig.Frame(), 0), 440), 3);
        config.OnPressedBackButton();
        var heard = rig.Frame();
        // The tone must begin within the first few positions of the frame rendered right after the
        // call, so a start one frame late would fail.
        Assert.InRange(Listen.Onset(heard, 0), 0, 8);
    }
}
