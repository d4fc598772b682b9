/*
 * Tests the services around the panels: the root, which turns the screen height into a scale and
 * releases panels for their pass, the broadcast below it, and the update manager, which runs
 * ordered callbacks and delayed destruction. Most tests build a scene, change a setting and step
 * frames, then check the scale, the fills or which objects are left. The manager is created on
 * demand and removes itself when its work is done, so tests look it up only while something is
 * pending or registered.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UIRootTests
{
    public sealed class Listener : Behaviour
    {
        /// <summary>
        /// Keeps null arguments as well, so a null that got through would show up in the list.
        /// </summary>
        public readonly List<object?> Heard = [];

        /// <summary>
        /// Found by the name given to Broadcast, so renaming it would silence the listener.
        /// </summary>
        public void OnLocalize(object? arg) => Heard.Add(arg);
    }

    /// <summary>
    /// In automatic mode the screen height is held between 320 and 1080; otherwise the height is
    /// 800 whatever the screen. The adjustment is active height over screen height.
    /// </summary>
    [Theory]
    [InlineData(1920, true, 1080, 1080f / 1920f)]
    [InlineData(240, true, 320, 320f / 240f)]
    [InlineData(700, true, 700, 1f)]
    [InlineData(1080, false, 800, 800f / 1080f)]
    [InlineData(700, false, 800, 800f / 700f)]
    public void TheActiveHeightIsClampedAndDecidesTheScale(int screenHeight, bool automatic, int active, float adjustment)
    {
        using var scene = new UiScene(height: screenHeight);
        scene.Root!.automatic = automatic;
        Assert.Equal(active, scene.Root.activeHeight);
        Assert.Equal(adjustment, scene.Root.pixelSizeAdjustment, 5);
        scene.Frame();
        // The active height always spans two world units, for example 2 / 800 per unit.
        Assert.Equal(new Vector3(2f / active), scene.RootObject.Transform.LocalScale);
    }

    [Fact]
    public void AnActiveHeightOfZeroNeitherScalesNorReleasesPanels()
    {
        using var scene = new UiScene();
        var w = scene.AddQuad(UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(8f, 8f));
        scene.Frame();
        Assert.Equal(1, w.Fills);
        scene.Root!.minimumHeight = 0;
        scene.Root.maximumHeight = 0;
        // The first frame has already scaled the root, so it is put back by hand; any new write
        // would then be seen.
        scene.RootObject.Transform.LocalScale = Vector3.One;
        // Gives the panel a reason to refill, so an unchanged count means it was not released.
        w.cachedTransform.LocalPosition = new Vector3(4f, 0f, 0f);
        scene.Frame();
        Assert.Equal(Vector3.One, scene.RootObject.Transform.LocalScale);
        Assert.Equal(1, w.Fills);
        Assert.Equal(Lumo2UIPanel.UPDATE_STATE.Finished, scene.Panel.updateState);
    }

    [Fact]
    public void BroadcastsReachEverythingBelowEveryRootButNeverANullArgument()
    {
        using var scene = new UiScene();
        using var log = new LogCapture();
        var l = UiScene.Child("l", scene.Panel.cachedTransform).AddComponent<Listener>();
        // Lies below no root, so it must hear nothing.
        var outside = new SceneObject("outside").AddComponent<Listener>();
        Lumo2UIRoot.Broadcast("OnLocalize", "en");
        Lumo2UIRoot.Broadcast("OnLocalize", null);
        Lumo2UIRoot.Broadcast("NobodyListens");
        Assert.Equal(new object?[] { "en" }, l.Heard);
        Assert.Empty(outside.Heard);
        Assert.True(log.Contains(LogLevel.Error, "Broadcast cannot pass a null parameter: it would behave as if no parameter was given."));
    }

    [Fact]
    public void DelayedDestructionWaitsRealTimeAndTheManagerThenRemovesItself()
    {
        using var scene = new UiScene();
        scene.Frame();
        var now = new SceneObject("now");
        // Posted to the world so that the request is made while a frame is running; the object and
        // the manager must both be gone when it ends.
        scene.Host.World.Post(() => Lumo2UpdateManager.AddDestroy(now, 0f));
        scene.Frame();
        Assert.False(EngineObject.Exists(now));
        Assert.Null(SceneObject.Find("_UpdateManager"));

        var later = new SceneObject("later");
        // Stops scaled time, so only a real clock can bring the destruction about.
        Time.Scale = 0f;
        try
        {
            Lumo2UpdateManager.AddDestroy(later, 0.5f);
            var manager = SceneObject.Find("_UpdateManager");
            Assert.NotNull(manager);
            Assert.True(manager!.IsKeptAcrossLoads);
            // 0.45 s is short of the 0.5 s delay; the next 0.1 s passes it.
            scene.Host.RunFor(0.45);
            Assert.True(EngineObject.Exists(later));
            scene.Host.RunFor(0.1);
            Assert.False(EngineObject.Exists(later));
            scene.Frame(2);
            Assert.False(EngineObject.Exists(manager));
        }
        finally
        {
            // The scale is static and would stay at zero for later tests if an assertion failed.
            Time.Scale = 1f;
        }
    }

    [Fact]
    public void CallbacksAreKeptOnceAndCalledHighestOrderFirst()
    {
        using var scene = new UiScene();
        var calls = new List<string>();
        Lumo2UpdateManager.OnUpdate low = _ => calls.Add("low");
        Lumo2UpdateManager.OnUpdate high = _ => calls.Add("high");
        var owner = new SceneObject("owner").AddComponent<Listener>();
        Lumo2UpdateManager.AddUpdate(owner, 1, low);
        // Same owner, order and callback as the line before, so it must not be added twice.
        Lumo2UpdateManager.AddUpdate(owner, 1, low);
        // A callback without an owner does not depend on any object being enabled or alive.
        Lumo2UpdateManager.AddUpdate(null, 5, high);
        scene.Frame();
        Assert.Equal(new[] { "high", "low" }, calls);

        calls.Clear();
        owner.Enabled = false;
        // A disabled owner only has its callback skipped; once destroyed, its entry is removed,
        // leaving the one without an owner.
        scene.Frame();
        Assert.Equal(new[] { "high" }, calls);
        EngineObject.DestroyNow(owner.Owner);
        calls.Clear();
        scene.Frame();
        Assert.Equal(new[] { "high" }, calls);
        Assert.Single(Lumo2UpdateManager.instance!.mOnUpdate);
    }

    [Fact]
    public void AnOrthoCameraBelowTheRootIsSwitchedOff()
    {
        using var scene = new UiScene();
        using var log = new LogCapture();
        var go = UiScene.Child("ortho", scene.RootObject.Transform);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 160f;
        var ortho = go.AddComponent<Lumo2UIOrthoCamera>();
        scene.Frame();
        Assert.False(ortho.Enabled);
        // An orthographic size is half the view's height, so 1 shows the two units that the root's
        // scale gives the active height.
        Assert.Equal(1f, cam.OrthographicSize);
        Assert.True(log.Contains(LogLevel.Warning, "Lumo2UIRoot should not be active at the same time as Lumo2UIOrthoCamera. Disabling Lumo2UIOrthoCamera."));
    }
}
