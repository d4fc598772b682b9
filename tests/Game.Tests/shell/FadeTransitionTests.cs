/*
 * Checks the fade that hides a scene change, from the choice of its panel to the moment the new
 * scene is uncovered. ToolkitCamera builds the screen and camera that the panel hangs under, so it
 * runs before a transition is selected. DefaultFade then opens the transition system and hands
 * back the fade in use. The tests step frames by hand and read the results from the scene journal,
 * the panel and the input lock.
 */
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public class FadeTransitionTests
{
    /// <summary>
    /// Adding LumoScreen and filling in its camera fields gives the fade a parent for its panel and
    /// an event camera whose touch input the lock can switch.
    /// </summary>
    private static Transform ToolkitCamera()
    {
        var root = new SceneObject("UI Root");
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        var screen = root.AddComponent<LumoScreen>();
        screen.RootTrans = root.Transform;
        screen.CameraUI = camera.AddComponent<WidgetEventCamera>();
        screen.CameraTrans = camera.Transform;
        return camera.Transform;
    }

    private static FadeTransition DefaultFade()
    {
        InternalSceneTransition.Open();
        InternalSceneTransition.SelectTransition(InternalSceneTransition.DEFAULT, null);
        return Assert.IsType<FadeTransition>(InternalSceneTransition.Manager.CurrentTransition);
    }

    /// <summary>
    /// Reads the cover's alpha, where 1 hides the scene completely and 0 shows it.
    /// </summary>
    private static float Alpha(FadeTransition fade) => fade.FadeOutBlack!.GetComponent<FadeOutCover>()!.Alpha;

    [Fact]
    public void The_default_fade_covers_a_scene_change_and_uncovers_it_once_the_new_scene_runs()
    {
        using var rig = new ShellRig(step: 1.0 / 60);
        var cameraRoot = ToolkitCamera();
        var scenes = rig.Scenes(1, 2);
        SceneManager.Open(scenes, 1, null);
        rig.Frame();
        SceneManager.CloseScene();
        var fade = DefaultFade();
        var panel = fade.FadeOutPanel!;
        Assert.Equal(FadeTransition.PanelName, panel.Name);
        Assert.Same(cameraRoot, panel.Transform.Parent);
        Assert.False(panel.ActiveSelf);

        var requested = 0;
        // The callback may run only when the cover is opaque, because the scene change it starts
        // would otherwise be visible.
        InternalSceneTransition.OpenFadeOut(p =>
        {
            requested++;
            Assert.Equal("menu", p);
            Assert.Equal(1f, Alpha(fade), 3);
            SceneManager.OpenScene(2, false, null);
        }, "menu");
        Assert.True(panel.ActiveSelf);
        Assert.Equal(FadeTransition.kAnimationSpeed, fade.FadeOutBlack!["FadeOut"]!.Speed);
        Assert.False(LumoScreen.Inst!.CameraUI!.UseTouch);

        // The clip of one second plays at three times its speed.
        var frames = 0;
        while (requested == 0 && frames < 60)
        {
            rig.Frame();
            frames++;
        }
        Assert.Equal(1, requested);
        // One second at triple speed is a third of a second, or 20 frames of 1/60 s. The range
        // leaves two more frames for starting the clip and noticing its end.
        Assert.InRange(frames, 20, 22);

        rig.Frame();
        Assert.Equal(SceneManager.CHANGE_STATE.WaitEnd, SceneManager.ChangeState);
        rig.Frame();
        Assert.Equal(SceneTransitionState.Full, InternalSceneTransition.Manager.CurrentState);
        SceneManager.CloseScene();
        InternalSceneTransition.CloseFadeOut(false);
        // The frame limit turns a fade that never finishes into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 60 && InternalSceneTransition.IsFadeOut; i++)
            rig.Frame();

        Assert.False(InternalSceneTransition.IsFadeOut);
        Assert.Equal(FadeTransition.kAnimationSpeed, fade.FadeOutBlack["fadeout_idle"]!.Speed);
        Assert.Equal(0f, Alpha(fade), 3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.True(LumoScreen.Inst!.CameraUI!.UseTouch);
        // Scene 1 is stopped only after scene 2 has preloaded, and closed only after scene 2 has
        // opened. Its GC entry comes last, once scene 2 has started.
        Assert.Equal(["1.Preload(0)", "1.Open", "1.Start", "2.Preload(0)", "1.Stop", "2.Open", "1.Close", "2.Start", "1.GC(False)"], rig.Journal);
        Assert.Empty(SceneManager.Singleton!.GlobalTasks);
    }

    [Fact]
    public void A_panel_already_under_the_camera_is_taken_and_a_second_open_registers_nothing()
    {
        using var rig = new ShellRig();
        var cameraRoot = ToolkitCamera();
        var own = new SceneObject(FadeTransition.PanelName);
        own.Transform.SetParent(cameraRoot, false);
        // This child has the expected name but no animation, so the panel is adopted while
        // FadeOutBlack stays null.
        new SceneObject("FadeOut").Transform.SetParent(own.Transform, false);
        var fade = DefaultFade();
        Assert.Same(own, fade.FadeOutPanel);
        Assert.Null(fade.FadeOutBlack);

        InternalSceneTransition.Open();
        Assert.Same(fade, InternalSceneTransition.Manager.CurrentTransition);
        // A count of one shows that no second panel was built beside the adopted one.
        Assert.Equal(1, cameraRoot.ChildCount);

        InternalSceneTransition.CleanUp();
        // Clean-up destroys the panel even though the fade took it over and did not create it.
        Assert.True(own.IsDestroyed);
        Assert.Null(fade.FadeOutPanel);
        Assert.Equal(0, cameraRoot.ChildCount);
    }

    [Fact]
    public void Without_its_panel_the_fade_logs_once_and_lets_the_change_go_through()
    {
        using var rig = new ShellRig();
        ToolkitCamera();
        SceneManager.Open(rig.Scenes(1, 2), 1, null);
        rig.Frame();
        SceneManager.CloseScene();
        FadeTransition.RegisterMold();
        // Registering first and then removing gives the same starting point whichever tests ran
        // before. The registration at the end puts the mold back for later ones.
        Kvw.Engine.Resources.Unregister(Kvw.Files.ResourcesLoader.STR_COMMON + FadeTransition.MoldPath);
        using var log = new LogCapture();
        var fade = new FadeTransition();
        InternalSceneTransition.Manager.AddTransition("BARE", fade);
        InternalSceneTransition.Manager.Initialize();
        InternalSceneTransition.SelectTransition("BARE", null);
        Assert.Null(fade.FadeOutPanel);
        Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("FadeTransition: no FadeOutPanel2", StringComparison.Ordinal)));

        // With no panel there is no clip to wait for, so the callback still has to run or scene 2
        // would never open.
        InternalSceneTransition.OpenFadeOut(_ => SceneManager.OpenScene(2, false, null), null);
        rig.Frame();
        rig.Frame();
        Assert.Equal(2, SceneManager.CurrentSceneId);
        SceneManager.CloseScene();
        rig.Host.RunFor(0.2);
        for (var i = 0; i < 5 && InternalSceneTransition.IsFadeOut; i++)
            rig.Frame();
        Assert.False(InternalSceneTransition.IsFadeOut);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        FadeTransition.RegisterMold();
    }
}
