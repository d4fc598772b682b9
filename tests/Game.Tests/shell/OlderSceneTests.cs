/*
 * Tests the older scene layer around SceneMarlOld: scene changes, the counted input lock, the
 * fade, the back key, button messages and the small helpers for touches, flags and texts. Each
 * test builds its own OlderSceneRig, steps frames by hand and reads the static state of
 * SceneManager and SceneMarlOld, which the rig cleans up on disposal. Tests that need a running
 * scene call rig.Start first; the opening test calls SceneManager.Open itself so that it can look
 * at the state halfway through a change. OpenUsTable and Label prepare the string tables and
 * labels for the text tests.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Data;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.media.audio;
using Kvw.Media;
using Qorv;
using Kvw.Game.Tests.uikit;
using Kvw.Uikit;
using Kvw.Shell;

namespace Kvw.Game.Tests.shell;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because scene
/// manager, lock, fade and string tables are static and would be shared between threads.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class OlderSceneTests
{
    [Fact]
    public void Opening_puts_the_template_under_the_event_camera_and_the_hand_shake_lowers_the_lock()
    {
        using var rig = new OlderSceneRig();
        // Set to something other than the expected value, so that the SolidColor seen later must
        // come from opening the scene.
        rig.Screen.Camera!.ClearFlags = CameraClearFlags.Skybox;
        SceneManager.Open(rig.Scenes, OlderTestScene.Id, null);
        rig.Frame();

        // One frame is enough to create the scene object but not to finish the change: the manager
        // stands in WaitEnd and the scene still holds one lock, which keeps touch off.
        var scene = (OlderTestScene)SceneManager.GetCurrentScene()!;
        Assert.Equal(SceneManager.CHANGE_STATE.WaitEnd, SceneManager.ChangeState);
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        Assert.False(rig.EventCamera.useTouch);
        Assert.Equal(CameraClearFlags.SolidColor, rig.Screen.Camera.ClearFlags);
        Assert.Equal(Color.Black, rig.Screen.Camera.BackgroundColor);
        var o = scene.SceneObject!;
        // The scene holds an instance of the registered template, hence the suffix on the name,
        // and not the template itself.
        Assert.Equal("OlderTestScene(Clone)", o.Name);
        Assert.Same(rig.EventCamera.Transform, scene.SceneTrans!.Parent);
        Assert.Equal(Vector3.Zero, scene.SceneTrans.LocalPosition);
        Assert.Equal(Vector3.One, scene.SceneTrans.LocalScale);
        var config = scene.GetSceneConfigComponent<OlderTestConfig>()!;
        Assert.True(config.IsManaged);
        Assert.Equal(1, config.Awoken);
        Assert.NotNull(o.GetComponent<VariableFrameController>());
        var panel = SceneMarlOld.FadeOutPanel!;
        Assert.Equal("FadeOutPanel", panel.Name);
        Assert.Same(rig.Screen.CameraTrans, panel.Transform.Parent);
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(SceneMarlOld.Black!.animation);

        // This helper gives up silently after ten frames, so IsStated has to be asserted
        // afterwards to tell a finished start from a stuck one.
        rig.FramesUntilStarted();
        Assert.True(SceneManager.IsStated);
        Assert.True(o.ActiveSelf);
        Assert.Equal(1, config.Started);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        Assert.True(rig.EventCamera.useTouch);
        // Giving the lock back turns on touch alone; the other three inputs are expected to be off
        // here.
        Assert.False(rig.EventCamera.useMouse || rig.EventCamera.useKeyboard || rig.EventCamera.useController);
        rig.Frame();
        Assert.True(config.Updated > 0);

        // The next older scene finds the panel already made and the old scene object goes.
        SceneManager.OpenScene(OtherOlderTestScene.Id, false, null);
        rig.FramesUntilStarted();
        Assert.Equal(OtherOlderTestScene.Id, SceneManager.CurrentSceneId);
        // The panel hangs under the camera root and not under the scene, so it outlives the scene
        // change, while the old scene's object is destroyed and its reference cleared.
        Assert.Same(panel, SceneMarlOld.FadeOutPanel);
        Assert.True(o.IsDestroyed);
        Assert.Null(scene.SceneObject);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
    }

    /// <summary>
    /// A configuration that the manager did not create has no hand-shake to wait for: one frame
    /// runs its start hook, IsManaged stays false and the manager's change state is not disturbed.
    /// </summary>
    [Fact]
    public void A_template_placed_by_hand_starts_at_once()
    {
        using var rig = new OlderSceneRig();
        rig.Start();
        var placed = new SceneObject("placed by hand");
        var config = placed.AddComponent<OlderTestConfig>();
        rig.Frame();
        Assert.False(config.IsManaged);
        Assert.Equal(1, config.Started);
        Assert.Equal(SceneManager.CHANGE_STATE.None, SceneManager.ChangeState);
        Assert.True(placed.ActiveSelf);
    }

    /// <summary>
    /// The two cases fail at different points: for the first no template is registered under the
    /// path, for the second the template exists but has no configuration component. The logged text
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData(MissingOlderTestScene.Id, "Molds/Scenes/MissingOlderTestScene")]
    [InlineData(BareOlderTestScene.Id, "Molds/Scenes/BareOlderTestScene has no SceneMarlConfigOld")]
    public void A_scene_without_its_template_or_configuration_gives_the_change_up_and_the_lock_back(int sceneId, string logged)
    {
        using var rig = new OlderSceneRig();
        using var log = new LogCapture();
        rig.Start();
        // True only means that the change was accepted; the failure shows in the frames that
        // follow, through the log and the state falling back to None.
        Assert.True(SceneManager.OpenScene(sceneId, false, null));
        rig.Frame();
        rig.Frame();

        Assert.Equal(SceneManager.CHANGE_STATE.None, SceneManager.ChangeState);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        Assert.True(rig.EventCamera.useTouch);
        Assert.True(log.Contains(LogLevel.Error, logged));
        // A failed change must not block the manager, so a good scene has to open normally right
        // after it.
        Assert.True(SceneManager.OpenScene(OtherOlderTestScene.Id, false, null));
        rig.FramesUntilStarted();
        Assert.Equal(OtherOlderTestScene.Id, SceneManager.CurrentSceneId);
    }

    [Fact]
    public void The_older_lock_counts_never_below_zero_and_the_override_wins_while_set()
    {
        using var rig = new OlderSceneRig();
        var cam = rig.EventCamera;
        cam.useMouse = cam.useKeyboard = cam.useController = true;
        // An unlock without a lock before it must leave the count at 0. If it went to -1, the next
        // lock would only bring it back to 0 and input would stay on.
        SceneMarlOld.LockInput(false);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        SceneMarlOld.LockInput(true);
        SceneMarlOld.LockInput(true);
        Assert.True(SceneMarlOld.LockInputState);
        Assert.False(cam.useTouch || cam.useMouse || cam.useKeyboard || cam.useController);

        // The override hides the lock without touching the count. The two locks taken above are
        // still there, so touch goes off again as soon as the override is lifted.
        SceneMarlOld.LockInputForceDisable(true);
        Assert.False(SceneMarlOld.LockInputState);
        Assert.True(cam.useTouch);
        SceneMarlOld.LockInputForceDisable(false);
        Assert.False(cam.useTouch);

        // Drops both outstanding locks in one call, where LockInput(false) would have to be called
        // twice.
        SceneMarlOld.ClearLockInput();
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        Assert.True(cam.useTouch);
    }

    /// <summary>
    /// Steps is the number of frames from the close request to the end of the fade: 1 when
    /// immediate, otherwise 3.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void A_requested_close_ends_the_fade_on_the_next_or_the_third_step(bool immediate, int steps)
    {
        using var rig = new OlderSceneRig();
        rig.Start();
        SceneMarlOld.OpenFadeOut(0.25f, 0f, 0f, null, null);
        Assert.True(SceneMarlOld.IsFadeOut);
        Assert.Equal(1, SceneMarlOld.LockInputCount);
        // Opening again while a fade runs takes no second lock, so a single close is enough to
        // bring the count back to 0.
        SceneMarlOld.OpenFadeOut(0.25f, 0f, 0f, null, null);
        Assert.Equal(1, SceneMarlOld.LockInputCount);

        SceneMarlOld.CloseFadeOut(immediate);
        // Checks the frames before the last one. With steps 3 the fade must survive two frames and
        // end on the third; with steps 1 the loop is skipped.
        for (var i = 1; i < steps; i++)
        {
            rig.Frame();
            Assert.True(SceneMarlOld.IsFadeOut);
        }
        rig.Frame();
        Assert.False(SceneMarlOld.IsFadeOut);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
        // The ended fade must leave no task behind in the manager's global list.
        Assert.Empty(SceneManager.Singleton!.GlobalTasks);
    }

    [Fact]
    public void Without_a_fade_a_close_gives_back_one_lock_unless_the_last_fade_kept_it()
    {
        using var rig = new OlderSceneRig();
        rig.Start();
        SceneMarlOld.LockInput(true);
        SceneMarlOld.LockInput(true);
        // No fade is open, so the close simply gives back one lock: 2 becomes 1.
        SceneMarlOld.CloseFadeOut(false);
        Assert.Equal(1, SceneMarlOld.LockInputCount);

        SceneMarlOld.OpenFadeOut(0.25f, 0f, 0f, null, null);
        // The second argument keeps the fade's lock. Opening raised the count from 1 to 2, and it
        // stays at 2 when the fade ends; the later close without a fade respects this and gives
        // nothing back.
        SceneMarlOld.CloseFadeOut(true, true);
        rig.Frame();
        Assert.False(SceneMarlOld.IsFadeOut);
        Assert.Equal(2, SceneMarlOld.LockInputCount);
        SceneMarlOld.CloseFadeOut(false);
        Assert.Equal(2, SceneMarlOld.LockInputCount);
    }

    [Fact]
    public void The_fade_callback_runs_once_more_than_its_delay_after_the_screen_is_covered()
    {
        using var rig = new OlderSceneRig(step: 0.125);
        rig.Start();
        var calls = new List<(float Time, object? Param)>();
        SceneMarlOld.OpenFadeOut(0.25f, 0.5f, 0.5f, p => calls.Add((Time.Elapsed, p)), "param");
        var cover = SceneMarlOld.Black!.gob!.GetComponent<FadeOutCover>()!;
        // The fade starts half covered. A full fade takes 0.25 seconds, so the remaining half
        // takes 0.125, exactly one step of this rig.
        Assert.Equal(0.5f, cover.Alpha, 3);

        // A quarter second from half way: covered on the first step.
        rig.Frame();
        Assert.True(SceneMarlOld.IsFadeOutCompleted);
        Assert.Equal(1f, cover.Alpha, 3);
        var covered = Time.Elapsed;
        // Four steps of 0.125 make up the delay of 0.5 seconds, and the callback must still be
        // waiting. It runs on the fifth, at covered + 0.625. Multiples of 0.125 are exact in
        // binary, so the times can be compared for equality.
        for (var i = 0; i < 4; i++)
            rig.Frame();
        Assert.Empty(calls);
        rig.Frame();
        Assert.Equal([(covered + 0.625f, (object?)"param")], calls);
        // A further second shows that the callback does not repeat and that the fade stays open
        // until someone closes it or cleans up.
        for (var i = 0; i < 8; i++)
            rig.Frame();
        Assert.Single(calls);
        Assert.True(SceneMarlOld.IsFadeOut);

        SceneMarlOld.CleanUp();
        Assert.Null(SceneMarlOld.FadeOutPanel);
        Assert.Equal(0, SceneMarlOld.LockInputCount);
    }

    [Fact]
    public void The_back_key_in_an_older_scene_is_handled_and_reaches_only_a_running_track()
    {
        using var rig = new OlderSceneRig();
        var scene = rig.Start();
        // The back event counts as handled although the scene stays where it is; an unknown event
        // is reported as not handled.
        Assert.True(scene.OnEvent(Scene.EVENT_BACK));
        Assert.False(scene.OnEvent(12345));
        Assert.Equal(OlderTestScene.Id, SceneManager.CurrentSceneId);

        using var popups = new PopupRig(rig.Host);
        var p = popups.Make("p");
        scene.SceneConfig!.ScenePopupTrack.Show(p);
        Keyboard.For(rig.Host.World).Press(KeyCode.Escape);
        rig.Host.RunFrame();
        // Called by hand after a host frame has taken in the key press. The running track closes
        // its popup in answer.
        SceneMarlOld.UpdateBackBtn();
        Assert.Equal(["p.Open", "p.Close"], popups.Journal);

        // Not while the older lock holds.
        var q = popups.Make("q");
        scene.SceneConfig.ScenePopupTrack.Show(q);
        SceneMarlOld.LockInput(true);
        // The key is still down from the first half, so it is released for one frame to make the
        // next press a new one.
        Keyboard.For(rig.Host.World).Release(KeyCode.Escape);
        rig.Host.RunFrame();
        Keyboard.For(rig.Host.World).Press(KeyCode.Escape);
        rig.Host.RunFrame();
        SceneMarlOld.UpdateBackBtn();
        Assert.True(q.IsOpen);
    }

    [Fact]
    public void While_the_track_runs_button_messages_never_reach_the_message_box()
    {
        using var rig = new OlderSceneRig();
        var scene = rig.Start();
        var answers = new List<bool>();
        CommonPopup.OpenOneBtn(null, "text", false, "OK", d => answers.Add(d.ok));
        var button = new SceneObject("buttons").AddComponent<SceneButton>();

        using var popups = new PopupRig(rig.Host);
        scene.SceneConfig!.ScenePopupTrack.Show(popups.Make("p"));
        // With a popup in the track, the click on the message box's own button is swallowed: no
        // answer arrives and the box stays open.
        button.OnSBtnClick(CommonPopup.Inst!.OneButtonGreen);
        Assert.Empty(answers);
        Assert.True(CommonPopup.IsOpen);

        // Once the track is empty, messages get through again. A null button still answers
        // nothing, and the release of the green button delivers ok as true.
        scene.SceneConfig.ScenePopupTrack.CloseAll();
        button.OnSBtnClick(null);
        Assert.Empty(answers);
        button.OnSBtnRelease(CommonPopup.Inst.OneButtonGreen);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Small_tools_check_touches_that_begin_in_a_rectangle_and_preload_flags()
    {
        using var rig = new OlderSceneRig();
        var touches = TouchScreen.For(rig.Host.World);
        touches.Press(0, 50, 50);
        rig.Host.RunFrame();
        // The touch at 50, 50 lies inside the first rectangle, which spans 40 to 60 on both axes,
        // and outside the second.
        Assert.True(SceneMarlOld.TouchCheck(new Rect(40, 40, 20, 20)));
        Assert.False(SceneMarlOld.TouchCheck(new Rect(0, 0, 20, 20)));
        // The finger is still down, but after another frame the touch no longer counts as
        // beginning, so the same rectangle reports false.
        rig.Host.RunFrame();
        Assert.False(SceneMarlOld.TouchCheck(new Rect(40, 40, 20, 20)));

        var flags = new[] { true, false, true };
        Assert.False(SceneMarlOld.CheckPreloaded(flags));
        flags[1] = true;
        Assert.True(SceneMarlOld.CheckPreloaded(flags));
        // Clears the flags in the caller's own array. An empty array counts as preloaded, since no
        // flag in it is false.
        SceneMarlOld.InitPreloaded(flags);
        Assert.Equal([false, false, false], flags);
        Assert.True(SceneMarlOld.CheckPreloaded([]));
    }

    [Fact]
    public void Labels_take_their_texts_from_the_string_table_pairwise_up_to_the_shorter_array()
    {
        using var rig = new OlderSceneRig();
        using var language = new LanguageScope();
        OpenUsTable("Okay", "Back");
        var scene = new OlderTestScene();
        var labels = new[] { Label("a"), Label("b"), Label("c") };
        // Three labels against two IDs: the first gets its text, the Null ID leaves "b" alone and
        // "c" has no partner. A null array or a null label is passed over.
        scene.OnLocalizeArr(labels, [StringTableKeys.ID.COMMON_MB_001_OK, StringTableKeys.ID.Null]);
        scene.OnLocalizeArr(labels, null);
        scene.OnLocalize(null, StringTableKeys.ID.COMMON_MB_001_OK);
        Assert.Equal(["Okay", "b", "c"], labels.Select(l => l.text));
        // The reverse case, one label against two IDs: the surplus ID is ignored and does not
        // overwrite "Back".
        scene.OnLocalizeArr([labels[2]], [StringTableKeys.ID.COMMON_MB_002_CANCEL, StringTableKeys.ID.COMMON_MB_001_OK]);
        Assert.Equal("Back", labels[2].text);
    }

    [Fact]
    public void A_switch_gets_the_left_text_on_both_left_captions_and_the_right_text_on_both_right_ones()
    {
        using var rig = new OlderSceneRig();
        using var language = new LanguageScope();
        OpenUsTable("On", "Off");
        var scene = new OlderTestScene();
        var go = new SceneObject("switch");
        var swc = go.AddComponent<Lumo2UISwitch>();
        var helper = go.AddComponent<Lumo2UISwitchFontHelper>();
        helper.LabelLeftBgFont = Label("lb");
        helper.LabelLeftOnFont = Label("lo");
        helper.LabelRightBgFont = Label("rb");
        helper.LabelRightOnFont = Label("ro");

        scene.OnLocalizeSwitch(swc, StringTableKeys.ID.COMMON_MB_001_OK, StringTableKeys.ID.COMMON_MB_002_CANCEL);
        Assert.Equal(["On", "On", "Off", "Off"], new[] { helper.LabelLeftBgFont, helper.LabelLeftOnFont, helper.LabelRightBgFont, helper.LabelRightOnFont }.Select(l => l.text));

        // Without a helper, or without a switch, nothing is touched and nothing fails.
        var bare = new SceneObject("bare").AddComponent<Lumo2UISwitch>();
        // The IDs are swapped on purpose: had either call reached the first helper, its left
        // caption would now read "Off".
        scene.OnLocalizeSwitch(bare, StringTableKeys.ID.COMMON_MB_002_CANCEL, StringTableKeys.ID.COMMON_MB_001_OK);
        scene.OnLocalizeSwitch(null, StringTableKeys.ID.COMMON_MB_002_CANCEL, StringTableKeys.ID.COMMON_MB_001_OK);
        Assert.Equal("On", helper.LabelLeftBgFont.text);
    }

    [Fact]
    public void Suspending_an_older_scene_pauses_every_sound_and_resuming_plays_them_on()
    {
        // Declared before the scene rig so that it is disposed after it, as using declarations
        // unwind in reverse order.
        using var audio = new AudioRig();
        using var rig = new OlderSceneRig();
        rig.Start();
        var tone = LLAudio.OpenAudio(audio.WavTone("tone.wav", 440, 1), false)!;
        var id = tone.Play(1, 0, 0, true);
        SceneManager.Suspend();
        Assert.Equal(SourceState.Paused, LLAudio.GetState(id));
        SceneManager.Resume();
        // The sound is checked after one frame has run on the resumed manager.
        rig.Frame();
        Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
        tone.Close();
    }

    // The two message-box texts, in English, through both string table facades.
    private static void OpenUsTable(string ok, string cancel)
    {
        // The language is static, so callers hold a LanguageScope around this. It must match the
        // one column filled below, text_US; the others stay empty. The texts are joined in
        // unquoted, so they must not contain commas or line breaks.
        LanguageDefine.Language = LanguageDefine.Languages.us;
        var csv = System.Text.Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\r\nCOMMON_MB_001_OK,," + ok + ",,,\r\nCOMMON_MB_002_CANCEL,," + cancel + ",,,\r\n");
        QVA.StringTable.Open(csv);
        Kvw.Data.StringTable.Open(csv);
    }

    private static Lumo2UILabel Label(string text)
    {
        var label = new SceneObject("label " + text).AddComponent<Lumo2UILabel>();
        label.text = text;
        return label;
    }
}
