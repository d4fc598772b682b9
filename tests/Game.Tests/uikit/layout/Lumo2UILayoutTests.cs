/*
 * Checks the components that place, stretch or frame things relative to a widget, a panel, the
 * screen or a camera. Most tests build a UiScene of a chosen pixel size, attach the component
 * through AddInactive so that it is configured before it becomes active, run one or more frames
 * and compare the transform or camera with a value worked out by hand. Screen sizes are chosen so
 * that rounding and division give results that tell one rule from another. Play supplies the
 * running or disabled animations for the test about waiting.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.layout;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UILayoutTests
{
    /// <summary>
    /// Switches the object off while the component is added and set up, so that it first becomes
    /// active with its final values. The earlier state is put back afterwards, so an object that
    /// was inactive stays inactive.
    /// </summary>
    private static T AddInactive<T>(SceneObject go, Action<T> setUp) where T : Component, new()
    {
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setUp(c);
        go.SetActive(wasActive);
        return c;
    }

    /// <summary>
    /// The clip's curve writes to nothing, so the animation counts as playing without moving the
    /// object, and looping keeps it from ending. Enabled is set after Play, which gives a disabled
    /// component whose clip was nevertheless started.
    /// </summary>
    private static void Play(SceneObject go, bool enabled)
    {
        var anim = go.AddComponent<Animation>();
        var clip = new AnimationClip("wobble") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", (_, _) => { }, AnimationCurve.Linear(0, 0, 10, 1));
        anim.AddClip(clip, "wobble");
        anim.Play("wobble");
        anim.Enabled = enabled;
    }

    /// <summary>
    /// Allows for rounding in the matrix products: the two points must be less than 0.0001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// The quad is 200 by 100 around the holder's origin, so its top right corner is (100, 50) in
    /// the holder's space, and the holder's matrix takes it to the world. The z does not come from
    /// the widget: it must equal the depth offset of 0.25.
    /// </summary>
    [Fact]
    public void AnAnchorFollowsTheCornerOfAWidgetInTheWidgetsParentSpace()
    {
        using var scene = new UiScene();
        var holder = UiScene.Child("holder", scene.Panel.cachedTransform, new Vector3(30, 40, 0));
        var container = UiScene.AddQuad(holder.Transform, UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(200, 100));
        var target = UiScene.Child("anchored", scene.RootObject.Transform);
        AddInactive<Lumo2UIAnchor>(target, a =>
        {
            a.widgetContainer = container;
            a.side = Lumo2UIAnchor.Side.TopRight;
            a.depthOffset = 0.25f;
        });
        scene.Frame(2);

        var expected = Vector3.Transform(new Vector3(100, 50, 0), holder.Transform.LocalToWorld);
        expected.Z = 0.25f;
        AssertNear(expected, target.Transform.Position);
    }

    /// <summary>
    /// The root height of 800 is divided by the screen height as integers, and half the screen is
    /// multiplied by the quotient. For 600 that is 1, giving (400, 300); for 400 it is 2, giving
    /// (600, 400); for 1080 it is 0, so the corner collapses onto the centre. The 401 row gives
    /// 200.5, which MathF.Round takes to the even 200.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 400f, 300f)]
    [InlineData(800, 401, 400f, 200.5f)]
    [InlineData(1920, 1080, 0f, 0f)]
    [InlineData(600, 400, 600f, 400f)]
    public void OnANonClippingPanelTheAnchorUsesTheWholeNumberQuotientOfTheRootsHeight(int width, int height, float x, float y)
    {
        using var scene = new UiScene(width, height);
        // Automatic sizing is off so that manualHeight is the height in the division.
        scene.Root!.automatic = false;
        scene.Root.manualHeight = 800;
        var target = UiScene.Child("anchored", scene.RootObject.Transform);
        AddInactive<Lumo2UIAnchor>(target, a =>
        {
            a.panelContainer = scene.Panel;
            a.side = Lumo2UIAnchor.Side.TopRight;
        });
        scene.Frame(2);

        // The panel sits on the root, so the root's scale turns the point into world units.
        var expected = Vector3.Transform(new Vector3(MathF.Round(x), MathF.Round(y), 0), scene.RootObject.Transform.LocalToWorld);
        AssertNear(expected with { Z = 0 }, target.Transform.Position);
    }

    /// <summary>
    /// The offset is a share of the screen: 0.101 of 480 is 48.48, which must snap to 48, and half
    /// of 320 is 160. A half pixel shift would miss the expected point.
    /// </summary>
    [Fact]
    public void ACameraAnchorSnapsToWholePixelsWithoutAHalfPixelShiftOffWindows()
    {
        using var scene = new UiScene(480, 320);
        var target = new SceneObject("anchored");
        AddInactive<Lumo2UIAnchor>(target, a =>
        {
            a.uiCamera = scene.Camera;
            a.side = Lumo2UIAnchor.Side.BottomLeft;
            a.relativeOffset = new Vector2(0.101f, 0.5f);
        });
        scene.Frame();

        AssertNear(scene.Camera.ScreenToWorldPoint(new Vector3(48, 160, 0)), target.Transform.Position);
    }

    /// <summary>
    /// Both axes are measured against the height of 768, so x is 0.5 * 768 = 384 and the width of
    /// 1024 plays no part. The z of 7 must stay as it was.
    /// </summary>
    [Fact]
    public void AStretchBasedOnHeightScalesByTheCameraHeight()
    {
        using var scene = new UiScene(1024, 768);
        var target = UiScene.Child("stretched", scene.RootObject.Transform);
        target.Transform.LocalScale = new Vector3(1, 1, 7);
        AddInactive<Lumo2UIStretch>(target, s =>
        {
            s.uiCamera = scene.Camera;
            s.style = Lumo2UIStretch.Style.BasedOnHeight;
            s.relativeSize = new Vector2(0.5f, 1f);
        });
        scene.Frame();

        // An adjustment other than 1 would mean that the expected numbers no longer follow from
        // the screen height alone.
        Assert.Equal(1f, scene.Root!.pixelSizeAdjustment);
        Assert.Equal(new Vector3(384, 768, 7), target.Transform.LocalScale);
    }

    /// <summary>
    /// The last two numbers of the clip range are its size, 180 by 40, so half the width gives 90
    /// and the full height 40. An axis that the style leaves out keeps its scale of 1.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UIStretch.Style.Horizontal, 90f, 1f)]
    [InlineData(Lumo2UIStretch.Style.Vertical, 1f, 40f)]
    [InlineData(Lumo2UIStretch.Style.Both, 90f, 40f)]
    public void AStretchTakesAClippingPanelsArea(Lumo2UIStretch.Style style, float x, float y)
    {
        using var scene = new UiScene();
        var clipped = scene.AddPanel("clipped");
        clipped.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        clipped.clipRange = new Vector4(5, 5, 180, 40);
        var target = UiScene.Child("stretched", scene.RootObject.Transform);
        AddInactive<Lumo2UIStretch>(target, s =>
        {
            s.panelContainer = clipped;
            s.style = style;
            s.relativeSize = new Vector2(0.5f, 1f);
        });
        scene.Frame();

        Assert.Equal(new Vector3(x, y, 1), target.Transform.LocalScale);
    }

    /// <summary>
    /// The two components treat a disabled animation differently. The anchor ignores it and moves
    /// to the middle of the quad, while the stretch still holds back and keeps its scale of one. An
    /// anchor whose animation is enabled stays where it was.
    /// </summary>
    [Fact]
    public void AnAnchorWaitsForItsPlayingAnimationAndAStretchForAnyPlayingOne()
    {
        using var scene = new UiScene();
        var container = UiScene.AddQuad(scene.Panel.cachedTransform, UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(200, 100));
        var idleAnchor = UiScene.Child("anchor with a disabled animation", scene.RootObject.Transform);
        Play(idleAnchor, enabled: false);
        AddInactive<Lumo2UIAnchor>(idleAnchor, a => a.widgetContainer = container);
        var busyAnchor = UiScene.Child("anchor with a playing animation", scene.RootObject.Transform, new Vector3(9, 9, 0));
        Play(busyAnchor, enabled: true);
        AddInactive<Lumo2UIAnchor>(busyAnchor, a => a.widgetContainer = container);
        var stretch = UiScene.Child("stretch with a disabled animation", scene.RootObject.Transform);
        Play(stretch, enabled: false);
        AddInactive<Lumo2UIStretch>(stretch, s =>
        {
            s.uiCamera = scene.Camera;
            s.style = Lumo2UIStretch.Style.Both;
        });
        var before = busyAnchor.Transform.Position;
        scene.Frame(2);

        AssertNear(Vector3.Transform(Vector3.Zero, scene.Panel.cachedTransform.LocalToWorld), idleAnchor.Transform.Position);
        Assert.Equal(before, busyAnchor.Transform.Position);
        Assert.Equal(Vector3.One, stretch.Transform.LocalScale);
    }

    /// <summary>
    /// The camera shows the middle half of a 600 pixel screen, so half its height is 150 pixels,
    /// and the object's y scale of 2 makes the size 300. The second half of the test covers the
    /// conflict with a root above the camera.
    /// </summary>
    [Fact]
    public void AnOrthoCameraKeepsOneUnitPerPixelAndARootAboveDisablesIt()
    {
        using var scene = new UiScene(480, 600);
        var free = new SceneObject("free camera");
        free.Transform.LocalScale = new Vector3(1, 2, 1);
        var cam = free.AddComponent<Camera>();
        cam.Rect = new Rect(0, 0.25f, 1, 0.5f);
        var ortho = free.AddComponent<Lumo2UIOrthoCamera>();
        scene.Frame();
        Assert.True(cam.Orthographic);
        Assert.Equal(300f, cam.OrthographicSize);

        // Capturing starts here, so the count below leaves out anything logged earlier.
        using var log = new LogCapture();
        var under = UiScene.Child("camera under the root", scene.RootObject.Transform);
        var underCam = under.AddComponent<Camera>();
        underCam.OrthographicSize = 50f;
        var blocked = under.AddComponent<Lumo2UIOrthoCamera>();
        var secondRoot = UiScene.Child("second root", scene.RootObject.Transform);
        secondRoot.SetActive(false);
        secondRoot.AddComponent<Lumo2UIRoot>();
        // The camera is moved while the second root is still inactive, so it is already below that
        // root when the root comes up.
        under.Transform.SetParent(secondRoot.Transform, false);
        secondRoot.SetActive(true);
        scene.Frame(2);

        Assert.False(blocked.Enabled);
        // The size ends at 1, neither the 50 set above nor a size in pixels. The free camera has
        // no root above it and stays enabled.
        Assert.Equal(1f, underCam.OrthographicSize);
        Assert.True(ortho.Enabled);
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "Lumo2UIRoot should not be active at the same time as Lumo2UIOrthoCamera. Disabling Lumo2UIOrthoCamera."));
    }

    /// <summary>
    /// The markers lie 120 and 80 units from the centre of a 480 by 320 screen, so they span pixels
    /// 120 to 360 across and 80 to 240 up: a quarter to three quarters each way. The orthographic
    /// size is fullSize times the height share, 2 * 0.5 = 1.
    /// </summary>
    [Fact]
    public void AViewportFollowsTwoMarkersSeenThroughItsSourceCamera()
    {
        using var scene = new UiScene(480, 320);
        var tl = UiScene.Child("top left", scene.RootObject.Transform, new Vector3(-120, 80, 0));
        var br = UiScene.Child("bottom right", scene.RootObject.Transform, new Vector3(120, -80, 0));
        var view = new SceneObject("view");
        var cam = view.AddComponent<Camera>();
        cam.Orthographic = true;
        AddInactive<Lumo2UIViewport>(view, v =>
        {
            v.sourceCamera = scene.Camera;
            v.topLeft = tl.Transform;
            v.bottomRight = br.Transform;
            v.fullSize = 2f;
        });
        scene.Frame();

        Assert.Equal(0.25f, cam.Rect.X, 3);
        Assert.Equal(0.25f, cam.Rect.Y, 3);
        Assert.Equal(0.5f, cam.Rect.Width, 3);
        Assert.Equal(0.5f, cam.Rect.Height, 3);
        Assert.Equal(1f, cam.OrthographicSize, 3);
    }
}
