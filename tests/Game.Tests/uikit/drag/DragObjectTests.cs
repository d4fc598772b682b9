/*
 * Checks how an object that drags itself follows the finger, glides, and is kept inside a clipped
 * panel. ObjectRig places the target under a panel or under none and attaches the drag component;
 * the tests then play scripts of touch presses, moves, releases and waits, and read the target's
 * local x, where one unit is one screen pixel. A script's wait lets frames pass, which gliding,
 * springing and the wheel need in order to show.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;
using Effect = Kvw.Uikit.Lumo2UIDragObject.DragEffect;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public sealed class DragObjectTests
{
    /// <summary>
    /// A 100 x 100 target at the screen's centre, in pixel units, that drags itself: a widget inside a
    /// hard-clipped 200 x 200 panel, so it can move 50 pixels each way and stay inside, or a bare box.
    /// </summary>
    private sealed class ObjectRig : IDisposable
    {
        public ObjectRig(Effect effect, bool restrict, bool underPanel = true)
        {
            Rig = new EventRig();
            // With no threshold the first move already drags, so its pixels count too: two moves
            // of 20 give 40, and two of 40 give 80.
            Rig.UICam.touchDragThreshold = 0f;
            var ui = new SceneObject("ui");
            ui.Transform.Position = EventRig.World(960, 540);
            ui.Transform.LocalScale = new Vector3(EventRig.PixelToWorld, EventRig.PixelToWorld, 1);
            var parent = ui.Transform;
            if (underPanel)
            {
                var panel = ui.AddComponent<Lumo2UIPanel>();
                panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
                panel.clipRange = new Vector4(0, 0, 200, 200);
            }
            if (underPanel)
            {
                Target = UiScene.AddQuad(parent, UiScene.NewMaterial("target"), Vector2.Zero, new Vector2(100, 100), name: "target").Owner;
                Rig.Frame();
                Lumo2Tools.AddWidgetCollider(Target);
            }
            else
            {
                // A widget would bring a panel of its own; a bare box is under none.
                Target = UiScene.Child("target", parent);
                Target.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
            }
            Drag = Target.AddComponent<Lumo2UIDragObject>();
            Drag.target = Target.Transform;
            Drag.dragEffect = effect;
            Drag.restrictWithinPanel = restrict;
            Rig.Frame();
        }

        public EventRig Rig { get; }

        public SceneObject Target { get; }

        public Lumo2UIDragObject Drag { get; }

        public float X => Target.Transform.LocalPosition.X;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Without_an_effect_a_drag_leaves_no_momentum_but_the_wheel_still_moves_the_target()
    {
        using var r = new ObjectRig(Effect.None, restrict: false);
        r.Rig.Play("d0@960,540 | m0@980,540 | m0@1000,540");
        Assert.Equal(40f, r.X, 2);
        Assert.Equal(Vector3.Zero, r.Drag.mMomentum);
        r.Rig.Play("u0 | w:20");
        Assert.Equal(40f, r.X, 2);

        // The wheel does not depend on the drag effect: with a factor set, a scroll moves the
        // target over the following frames even under Effect.None, and a positive amount moves it
        // down.
        r.Drag.scrollWheelFactor = 1;
        var y = r.Target.Transform.LocalPosition.Y;
        r.Target.SendMessage("OnScroll", 1f);
        r.Rig.Play("w:20");
        Assert.True(r.Target.Transform.LocalPosition.Y < y, "the wheel moved the target down");
    }

    [Theory]
    [InlineData(Effect.Momentum)]
    [InlineData(Effect.MomentumAndSpring)]
    public void A_restricted_target_is_held_in_the_clip_at_once_or_springs_back_on_release(Effect effect)
    {
        using var r = new ObjectRig(effect, restrict: true);
        // The moves ask for 80, but a target 100 wide in a clip from -100 to 100 has only 50 to
        // go. The springing effect lets it overshoot and brings it back after the release; plain
        // momentum cuts the move to 50 and drops the momentum, so nothing glides on afterwards.
        r.Rig.Play("d0@960,540 | m0@1000,540 | m0@1040,540");
        var springs = effect == Effect.MomentumAndSpring;
        Assert.Equal(springs ? 80f : 50f, r.X, 2);
        if (!springs)
            Assert.Equal(Vector3.Zero, r.Drag.mMomentum);
        r.Rig.Play("u0");
        var spring = r.Target.GetComponent<Lumo2SpringPosition>();
        Assert.Equal(springs, spring != null && spring.Enabled);
        r.Rig.Play("w:240");
        Assert.Equal(50f, r.X, 1);
    }

    [Fact]
    public void A_target_under_no_panel_drags_freely_and_never_glides()
    {
        using var r = new ObjectRig(Effect.MomentumAndSpring, restrict: true, underPanel: false);
        r.Rig.Play("d0@960,540 | m0@1000,540 | m0@1040,540");
        // The component turns its own restriction off when it finds no panel. Momentum is still
        // gathered during the drag, but without a panel it never becomes movement after the
        // release, so the target rests at 80.
        Assert.False(r.Drag.restrictWithinPanel);
        Assert.Equal(80f, r.X, 2);
        Assert.NotEqual(Vector3.Zero, r.Drag.mMomentum);
        r.Rig.Play("u0 | w:20");
        Assert.Equal(80f, r.X, 2);
    }
}
