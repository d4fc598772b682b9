/*
 * Tests the child search of iPhoneXAnchorInsetUpdater and the frame rate chosen by
 * VariableFrameController. The rate tests let a ShellRig run frames of a fixed length, so idle
 * time can be counted in frames, and read Time.TargetFrameRate after them. RateAt looks up the
 * rate seen at a given idle time, and Child builds the tree for the search.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class DisplayAndFrameRateTests
{
    [Fact]
    public void Child_search_ignores_letter_case_and_goes_depth_first()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a");
        var deep = Child(Child(a, "a1"), "Panel");
        var b = Child(root, "panel");
        Child(b, "PANEL");

        // The match under a and a1 wins over the shallower "panel", because the first branch is
        // searched to its end before the next.
        Assert.Same(deep, iPhoneXAnchorInsetUpdater.RecursiveFindChild(root, "panel"));
        // The search looks only below the start, so the root's own name is not found.
        Assert.Null(iPhoneXAnchorInsetUpdater.RecursiveFindChild(root, "root"));
        Assert.Null(iPhoneXAnchorInsetUpdater.RecursiveFindChild(null, "panel"));
        Assert.False(iPhoneXAnchorInsetUpdater.IsInsetRequired());
    }

    [Fact]
    public void Idle_screens_step_the_rate_down_and_a_touch_brings_it_back()
    {
        using var rig = new ShellRig(step: 0.25);
        var touches = TouchScreen.For(rig.Host.World);
        var governor = new SceneObject("scene root").AddComponent<VariableFrameController>();
        Assert.Same(governor, VariableFrameController.Current);
        touches.Press(0, 10, 10);
        rig.Host.RunFrame();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(0, QualitySettings.VSyncCount);
        touches.Release(0);

        var lastTouched = Time.Elapsed;
        // Pairs of idle seconds and the rate at that moment; 120 frames of 0.25 s give 30 s,
        // enough to pass the last step at 26 s.
        var seen = new List<(float, int)>();
        for (var i = 0; i < 120; i++)
        {
            rig.Host.RunFrame();
            // A released touch may still be reported for a frame, so idle time counts from the
            // last frame that had one.
            if (Input.TouchCount > 0)
                lastTouched = Time.Elapsed;
            else
                seen.Add((Time.Elapsed - lastTouched, Time.TargetFrameRate));
        }
        // Idle seconds since the last touched frame, and the rate each gave.
        Assert.Equal(60, RateAt(seen, 3f));
        Assert.Equal(48, RateAt(seen, 3.5f));
        Assert.Equal(48, RateAt(seen, 6f));
        Assert.Equal(36, RateAt(seen, 6.5f));
        Assert.Equal(24, RateAt(seen, 10.5f));
        Assert.Equal(24, RateAt(seen, 25f));
        Assert.Equal(18, RateAt(seen, 26f));

        Mouse.For(rig.Host.World).Press(0);
        rig.Host.RunFrame();
        Assert.Equal(60, Time.TargetFrameRate);
        Mouse.For(rig.Host.World).Release(0);

        // Sixteen frames are 4 s without input, past the first step.
        for (var i = 0; i < 16; i++)
            rig.Host.RunFrame();
        Assert.Equal(48, Time.TargetFrameRate);
        // Forcing the rate off again restarts the idle count.
        governor.EnableMaxFrameRate(true);
        rig.Host.RunFrame();
        Assert.Equal(60, Time.TargetFrameRate);
        governor.EnableMaxFrameRate(false);
        // Twelve frames are 3 s, still at the full rate, and the thirteenth (3.25 s) steps down.
        // Had the count not restarted, 48 would be back at once.
        for (var i = 0; i < 12; i++)
        {
            rig.Host.RunFrame();
            Assert.Equal(60, Time.TargetFrameRate);
        }
        rig.Host.RunFrame();
        Assert.Equal(48, Time.TargetFrameRate);

        // Destroying the owner also clears the static Current.
        EngineObject.DestroyNow(governor.Owner);
        Assert.Null(VariableFrameController.Current);
    }

    [Fact]
    public void A_suppressed_scene_keeps_the_full_rate_touched_or_not()
    {
        using var rig = new ShellRig(step: 1);
        VariableFrameController.AddSuppressScene(31);
        // Adding the same scene twice is allowed.
        VariableFrameController.AddSuppressScene(31);
        var scenes = rig.Scenes(31);
        SceneManager.Open(scenes, 31, null);
        rig.Frame();
        SceneManager.CloseScene();
        Assert.Equal(31, SceneManager.CurrentSceneId);
        new SceneObject("scene root").AddComponent<VariableFrameController>();
        // Thirty frames of one second go past the longest idle step, so only the suppression can
        // hold the rate at 60.
        for (var i = 0; i < 30; i++)
        {
            rig.Frame();
            Assert.Equal(60, Time.TargetFrameRate);
        }
        Assert.True(VariableFrameController.IsSuppressScene(31));
    }

    /// <summary>
    /// When no frame matches, Find returns a default pair with rate 0, which becomes an exception
    /// listing all frames. The 0.01 tolerance is far below the 0.25 s step, so it cannot match a
    /// neighbour.
    /// </summary>
    private static int RateAt(List<(float Idle, int Rate)> seen, float idle) => seen.Find(s => Math.Abs(s.Idle - idle) < 0.01f).Rate
        is var r && r != 0 ? r : throw new InvalidOperationException("no frame " + idle + " s after the touch: " + string.Join(" ", seen));

    private static Transform Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.Transform;
    }
}
