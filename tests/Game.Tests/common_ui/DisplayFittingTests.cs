/*
 * Checks how views are fitted to the screen: AspectRatioMatchedRenderer turns a placeholder's
 * place in the newer camera's view into a viewport for its own camera, and
 * PerspectiveCameraTransformer sets the distance of a 3D camera and UI camera pair. The expected
 * numbers follow from the Screen size, which is static and set by the tests that depend on it.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class DisplayFittingTests
{
    private static Camera NewerCamera(int layer)
    {
        var o = new SceneObject("UI Camera") { Layer = layer };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the view height, so at 1280 by 720 one unit is one pixel and the origin lies at
        // pixel (640, 360).
        camera.OrthographicSize = 360;
        camera.CullingMask = 1 << layer;
        o.AddComponent<WidgetEventCamera>();
        return camera;
    }

    private static (AspectRatioMatchedRenderer fit, Camera own) Placeholder(int layer)
    {
        var o = new SceneObject("placeholder") { Layer = layer };
        o.Transform.LocalPosition = new Vector3(100, 50, 0);
        o.Transform.LocalScale = new Vector3(200, 100, 1);
        // The camera has to be there before the renderer, which fits it while being added; no
        // frame is run before the viewport is checked.
        var own = o.AddComponent<Camera>();
        return (o.AddComponent<AspectRatioMatchedRenderer>(), own);
    }

    [Fact]
    public void The_viewport_covers_the_placeholder_as_the_newer_camera_sees_it()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        NewerCamera(8);
        // Opened before the placeholder is made, because the resize line is logged during that
        // call.
        using var log = new LogCapture();
        var (fit, own) = Placeholder(8);

        Assert.Equal(1280, fit.scrWidth);
        Assert.Equal(new Vector3(200, 100, 1), fit.scale);
        // The y is negated before the screen points are taken: (100, -50) and (300, 50).
        var r = own.Rect;
        // World x 100 is pixel 640 + 100 = 740 and y -50 is pixel 360 - 50 = 310; the viewport
        // starts half a pixel off each, at 740.5 and 309.5.
        Assert.Equal(740.5f / 1280f, r.X, 5);
        Assert.Equal(309.5f / 720f, r.Y, 5);
        Assert.Equal(200.5f / 1280f, r.Width, 5);
        Assert.Equal(99.5f / 720f, r.Height, 5);
        Assert.True(log.Contains(LogLevel.Info, "Resize: 1280 720 <740, 310, 10> / <940, "));
    }

    [Fact]
    public void Without_a_newer_camera_for_its_layer_the_viewport_stays()
    {
        using var host = new HeadlessHost();
        NewerCamera(8);
        var (fit, own) = Placeholder(3);
        Assert.Equal(new Rect(0, 0, 1, 1), own.Rect);
        // The placeholder's position is still recorded when no camera sees its layer.
        Assert.Equal(new Vector3(100, 50, 0), fit.position);
    }

    /// <summary>
    /// One side of the design grows and the other stays: aspect 2 widens it to 720 * 2 = 1440, and
    /// 4:3 heightens it to 1280 / (4/3) = 960.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 1280, 720)]
    [InlineData(2f, 1440, 720)]
    [InlineData(4f / 3f, 1280, 960)]
    public void The_design_size_widens_for_the_screens_aspect(float aspect, int width, int height)
    {
        Assert.Equal((width, height), PerspectiveCameraTransformer.FitDesign(aspect, 1280, 720));
    }

    [Fact]
    public void The_camera_pair_moves_to_the_fitting_distance_only_when_it_changes()
    {
        using var host = new HeadlessHost();
        // The cotangent is of half the angle: cot 30° is about 1.732.
        Assert.Equal(1.732f, PerspectiveCameraTransformer.HalfViewCotangent(60f), 3);
        Screen.SetSize(1280, 720);
        var cameraObject = new SceneObject("3D Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var ui = new SceneObject("UI Camera").AddComponent<WidgetEventCamera>();
        var root = new SceneObject("UI Root").AddComponent<WidgetRoot>();
        var mover = new SceneObject("rig").AddComponent<PerspectiveCameraTransformer>();
        mover.camera = camera;
        mover.uiCamera = ui;
        mover.uiRoot = root;

        mover.UpdateCamera2();
        // The distance at which 720 units fill a 60 degree view: 720 * 1.732 / 2, about 623.5.
        var g = 720f / 1280f * 1280 * PerspectiveCameraTransformer.HalfViewCotangent(60f) * 0.5f;
        Assert.Equal(g, mover.gny);
        Assert.Equal(new Vector3(0, 0, g), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, -g), ui.Transform.LocalPosition);

        // Moved away on purpose: as the distance has not changed, the next call must leave the
        // camera here.
        ui.Transform.LocalPosition = Vector3.Zero;
        mover.UpdateCamera2();
        Assert.Equal(Vector3.Zero, ui.Transform.LocalPosition);

        // Wider screens keep the distance; a narrower one moves the pair.
        Screen.SetSize(1440, 720);
        mover.UpdateCamera2();
        Assert.Equal(g, mover.gny, 3);
        Screen.SetSize(960, 720);
        mover.UpdateCamera2();
        Assert.NotEqual(g, mover.gny);
        Assert.Equal(-mover.gny, ui.Transform.LocalPosition.Z);
        // Puts the static screen size back for whatever runs next.
        Screen.SetSize(1280, 720);
    }
}
