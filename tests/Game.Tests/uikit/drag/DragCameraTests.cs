/*
 * Checks that a draggable camera moves against the finger, stays over its content and glides by
 * momentum, and that forwarders on other objects find the camera they serve. CameraRig builds the
 * UI root, the content and the camera and runs one frame; tests then call Press, Drag and Scroll
 * directly or send messages to a forwarder, and compare the camera's local position. Momentum and
 * springs act only as frames pass, so those tests advance the scene before they look again.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using Effect = Kvw.Uikit.Lumo2UIDragObject.DragEffect;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public sealed class DragCameraTests
{
    /// <summary>
    /// A 480 x 320 screen whose UI root makes one root unit one pixel, a camera under the root seeing
    /// x -240..240 and y -160..160 of root units around itself, and content of a size centred at the origin.
    /// </summary>
    private sealed class CameraRig : IDisposable
    {
        public CameraRig(Vector2 contentSize, Action<Lumo2UIDraggableCamera>? setup = null, bool withRoot = true, bool withContent = true)
        {
            Scene = new UiScene();
            Content = UiScene.Child("content", Scene.RootObject.Transform);
            if (withContent)
                UiScene.AddQuad(Content.Transform, UiScene.NewMaterial("content"), Vector2.Zero, contentSize);
            CameraObject = new SceneObject("drag camera");
            // The component is configured while inactive because it checks for its bounds root
            // once it runs and disables itself if there is none.
            CameraObject.SetActive(false);
            CameraObject.Transform.SetParent(Scene.RootObject.Transform, false);
            CameraObject.Transform.LocalPosition = new Vector3(0, 0, -100);
            var cam = CameraObject.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 1;
            Drag = CameraObject.AddComponent<Lumo2UIDraggableCamera>();
            if (withRoot)
                Drag.rootForBounds = Content.Transform;
            setup?.Invoke(Drag);
            CameraObject.SetActive(true);
            Scene.Frame();
        }

        public UiScene Scene { get; }

        public SceneObject Content { get; }

        public SceneObject CameraObject { get; }

        public Lumo2UIDraggableCamera Drag { get; }

        public Vector2 At => new(CameraObject.Transform.LocalPosition.X, CameraObject.Transform.LocalPosition.Y);

        public void Frames(int n) => Scene.Frame(n);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// A manual height of 640 on a screen 320 pixels high makes a pixel worth 640 / 320 = 2 units,
    /// so dragging by (10, 4) at scale (1, 0.5) moves the camera by (-20, -4). With automatic
    /// sizing the factor is 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    public void A_finger_moving_right_moves_the_camera_left_by_the_scale_and_the_pixel_adjustment(bool automatic, float adjustment)
    {
        using var r = new CameraRig(new Vector2(4000, 4000), d => d.scale = new Vector2(1, 0.5f));
        r.Scene.Root!.automatic = automatic;
        r.Scene.Root.manualHeight = 640;
        Assert.Equal(adjustment, r.Scene.Root.pixelSizeAdjustment);
        r.Drag.Press(true);
        r.Drag.Drag(new Vector2(10, 4));
        Assert.Equal(new Vector2(-10 * adjustment, -2 * adjustment), r.At);
        Assert.True(r.Drag.currentMomentum.X < 0 && r.Drag.currentMomentum.Y < 0);
    }

    [Theory]
    [InlineData(Effect.None)]
    [InlineData(Effect.Momentum)]
    [InlineData(Effect.MomentumAndSpring)]
    public void Past_the_content_edge_the_camera_is_held_at_once_or_springs_back_on_release(Effect effect)
    {
        // The content reaches x 480 and the camera sees 240 to each side, so its centre may go to
        // 480 - 240 = 240. A drag of -300 asks for 60 more than that.
        using var r = new CameraRig(new Vector2(960, 640), d => d.dragEffect = effect);
        r.Drag.Press(true);
        r.Drag.Drag(new Vector2(-300, 0));
        var springs = effect == Effect.MomentumAndSpring;
        Assert.Equal(springs ? 300f : 240f, r.At.X, 3);
        Assert.Equal(springs, r.Drag.currentMomentum != Vector2.Zero);
        r.Drag.Press(false);
        var spring = r.CameraObject.GetComponent<Lumo2SpringPosition>();
        if (springs)
        {
            Assert.True(spring!.Enabled);
            Assert.Equal(13f, spring.strength);
            Assert.True(spring.worldSpace && spring.ignoreTimeScale);
        }
        else
        {
            Assert.Null(spring);
        }
        r.Frames(240);
        Assert.Equal(240f, r.At.X, 2);
    }

    [Fact]
    public void The_wheel_feeds_the_momentum_twenty_times_the_scaled_amount_each_frame()
    {
        using var r = new CameraRig(new Vector2(4000, 4000), d =>
        {
            d.scrollWheelFactor = 2;
            d.scale = new Vector2(1, 0.5f);
        });
        // This collects 0.5 * 2 * (1, 0.5) = (1, 0.5); the next frame turns it into a momentum of
        // (20, 10) and moves the camera by the dampened step.
        r.Drag.Scroll(0.5f);
        var before = r.At;
        r.Frames(1);
        // The step depends on how long the frame took, so the expected value uses the delta the
        // camera itself worked with.
        var dt = r.Drag.realTimeDelta;
        var momentum = new Vector2(1, 0.5f) * 20f;
        var step = Lumo2Math.SpringDampen(ref momentum, 9f, dt);
        Assert.Equal(before.X + step.X, r.At.X, 3);
        Assert.Equal(before.Y + step.Y, r.At.Y, 3);
        r.Frames(600);
        var rest = r.At;
        r.Frames(10);
        Assert.Equal(rest, r.At);
    }

    [Fact]
    public void Content_without_children_never_holds_the_camera()
    {
        // A root without children gives an empty box, which sets no limit: the camera goes the
        // full 5000 units and ConstrainToBounds answers false.
        using var r = new CameraRig(Vector2.Zero, d => d.dragEffect = Effect.Momentum, withContent: false);
        r.Drag.Press(true);
        r.Drag.Drag(new Vector2(-5000, 0));
        Assert.Equal(5000f, r.At.X);
        Assert.False(r.Drag.ConstrainToBounds(true));
    }

    [Fact]
    public void Without_a_root_for_bounds_it_says_so_and_stops_but_forwarded_drags_still_move_it()
    {
        // The capture must be open before the rig is built, since building it already logs the
        // error.
        using var log = new LogCapture();
        using var r = new CameraRig(new Vector2(960, 640), withRoot: false);
        Assert.False(r.Drag.Enabled);
        Assert.Equal(1, Logged.Count(log, LogLevel.Error, "\"UI Root/drag camera\" needs the 'Root For Bounds' parameter to be set"));

        var forwarder = UiScene.Child("pad", r.Scene.RootObject.Transform).AddComponent<Lumo2UIDragCamera>();
        forwarder.draggableCamera = r.Drag;
        forwarder.Owner.SendMessage("OnPress", true);
        forwarder.Owner.SendMessage("OnDrag", new Vector2(-1000, 0));
        // All 1000 units go through, well past the 240 the content would allow, and no glide
        // follows because a disabled component gets no frame updates.
        Assert.Equal(1000f, r.At.X);
        r.Frames(5);
        Assert.Equal(1000f, r.At.X);
    }

    [Fact]
    public void A_drag_camera_given_a_target_uses_or_adds_its_draggable_camera()
    {
        using var r = new CameraRig(new Vector2(960, 640));
        var other = UiScene.Child("other", r.Scene.RootObject.Transform);
        var pad = new SceneObject("pad");
        // The pad is activated only after its target is set, because on activation the forwarder
        // exchanges the target for the draggable camera on that object and clears the field.
        pad.SetActive(false);
        pad.Transform.SetParent(r.Scene.RootObject.Transform, false);
        var forwarder = pad.AddComponent<Lumo2UIDragCamera>();
        forwarder.target = other.Transform;
        pad.SetActive(true);
        Assert.Same(other.GetComponent<Lumo2UIDraggableCamera>(), forwarder.draggableCamera);
        Assert.Null(forwarder.target);

        // Given neither a camera nor a target, a forwarder takes the draggable camera it finds on
        // a parent.
        var under = UiScene.Child("under", r.CameraObject.Transform).AddComponent<Lumo2UIDragCamera>();
        Assert.Same(r.Drag, under.draggableCamera);
    }
}
