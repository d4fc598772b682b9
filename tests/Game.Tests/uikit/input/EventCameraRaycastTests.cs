/*
 * Checks which object a pointer finds and who gets the message when it finds none. Tests place
 * boxes by screen pixel in an EventRig, change cameras, masks, panels or handlers, and then tap;
 * the name in the log tells what was hit. The tests cover camera order, layers and range, clipping
 * panels, blocking by the newer toolkit, missing cameras, fallback receivers, and the counting of
 * highlights. A click also selects, so a later press elsewhere logs OnSelect false for the object
 * hit before. Handlers and selection are static, so the class must not run beside others that use
 * them.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.input;

[Collection(VirtualScreenCollection.Name)]
public class EventCameraRaycastTests
{
    private const string Tap = "d0@200,200 | u0";

    [Fact]
    public void Cameras_are_tried_highest_depth_first_and_only_where_their_viewport_holds_the_point()
    {
        using var rig = new EventRig();
        rig.Cam.CullingMask = 1 << 1;
        var top = rig.AddCamera("top", 10, cullingMask: 1 << 2);
        Assert.Same(top, Lumo2UICamera.eventHandler);
        Assert.Same(top.cachedCamera, Lumo2UICamera.mainCamera);
        // The field starts as all layers, and wake replaces that with the camera's culling mask.
        Assert.Equal(1 << 2, top.eventReceiverMask);

        // This box is nearer to the viewer (z -5 against 5), yet the top camera's box wins: camera
        // depth counts before distance.
        rig.Box("near, under the lower camera", 100, 100, 300, 300, z: -5, layer: 1);
        var far = rig.Box("far, under the top camera", 100, 100, 300, 300, z: 5, layer: 2);
        Assert.Equal("1 far, under the top camera:OnPress true", rig.Play("d0@200,200"));
        Assert.Same(top.cachedCamera, Lumo2UICamera.currentCamera);
        rig.Play("u0");

        // Only when the top camera hits nothing is the lower one tried.
        far.Owner.Transform.Position = EventRig.World(1500, 800);
        // The far box was selected by the tap above, so the press on the other box also takes that
        // selection away.
        Assert.Equal("1 near, under the lower camera:OnPress true; 1 far, under the top camera:OnSelect false", rig.Play("d0@200,200"));
        rig.Play("u0");

        // A camera whose viewport does not hold the point is not tried at all.
        far.Owner.Transform.Position = EventRig.World(200, 200, 5);
        // The viewport is now the right half of the screen, from x = 960, and the point at 200
        // lies outside it.
        top.cachedCamera!.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The far box is back under the pointer but gets nothing. The near box is still selected
        // from the last tap, so no selection message comes either.
        Assert.Equal("1 near, under the lower camera:OnPress true", rig.Play("d0@200,200"));
    }

    /// <summary>
    /// A box in a layer left out of the event mask does not stop the ray: "masked" is in front of
    /// "deep" at the same place, and "deep" is hit.
    /// </summary>
    [Fact]
    public void The_ray_sees_the_layers_of_the_culling_mask_and_the_event_mask_within_the_range()
    {
        using var rig = new EventRig();
        rig.Box("deep", 100, 100, 300, 300, z: 50, layer: 4);
        rig.Box("masked", 100, 100, 300, 300, z: 0, layer: 3);
        rig.UICam.eventReceiverMask = ~(1 << 3);
        Assert.Equal("1 deep:OnPress true", rig.Play("d0@200,200"));
        rig.Play("u0");
        // 60 units reach z = 50 from the camera at z = -10; 59 do not.
        rig.UICam.rangeDistance = 59;
        // The ray ends at z = 49, so the press lands on nothing and only clears the selection.
        Assert.Equal("1 deep:OnSelect false", rig.Play(Tap));
        rig.UICam.rangeDistance = 60;
        Assert.StartsWith("1 deep:OnPress true", rig.Play(Tap));
        // Hidden from every camera, deep loses the selection without a word.
        rig.Cam.CullingMask = ~(1 << 4);
        Assert.Equal("", rig.Play(Tap));

        // A mask other than all layers is kept at wake.
        var kept = rig.AddCamera("kept", 5, cullingMask: 1, beforeWake: c => c.eventReceiverMask = 1 << 6);
        Assert.Equal(1 << 6, kept.eventReceiverMask);
    }

    /// <summary>
    /// The item is taller than the part of the list that shows, and a box of the same rectangle
    /// lies behind it at z = 1. The collider reaches below the clip area, so a plain ray would hit
    /// the item there as well. The test taps inside and outside the clip area, then again with the
    /// panel turned and with clipping off.
    /// </summary>
    [Fact]
    public void A_list_item_clipped_away_by_its_panel_is_not_hit_but_what_lies_behind_it()
    {
        using var rig = new EventRig();
        var root = new SceneObject("UI Root");
        root.AddComponent<Lumo2UIRoot>();
        // With this scale one local unit below the root is one screen pixel.
        root.Transform.LocalScale = new Vector3(EventRig.PixelToWorld);
        var panelObject = new SceneObject("List");
        // Set up before it is enabled, as a scene has it.
        panelObject.SetActive(false);
        panelObject.Transform.SetParent(root.Transform, false);
        // Pixels from the screen's centre: the clip shows x 100..300 and y 200..300 of the screen.
        panelObject.Transform.LocalPosition = new Vector3(200 - 960, 250 - 540, 0);
        var panel = panelObject.AddComponent<Lumo2UIPanel>();
        panel.clipping = Lumo2UIDrawCall.Clipping.SoftClip;
        // Centre x and y, then width and height, in the panel's own units.
        panel.clipRange = new Vector4(0, 0, 200, 100);
        var item = new SceneObject("Item");
        item.Transform.SetParent(panelObject.Transform, false);
        item.Transform.LocalPosition = new Vector3(0, -50, 0);
        // Centred on pixel (200, 200), the collider spans y 100 to 300, of which the panel shows
        // only 200 to 300.
        item.AddComponent<BoxCollider>().Size = new Vector3(200, 200, 0);
        rig.Listen(item);
        rig.Box("Back", 100, 100, 300, 300, z: 1);
        panelObject.SetActive(true);
        // A frame must run before the panel is found in the cache; turning clipping off below
        // likewise shows after a frame.
        rig.Host.RunFrame();
        Assert.NotEqual(-1, Lumo2UICamera.FindClippingPanelIndex(panel));

        Assert.Equal("1 Item:OnPress true; 2 Item:OnPress false; 2 Item:OnSelect true; 2 Item:OnClick", rig.Play("d0@200,250 | u0"));
        // y = 150 is inside the item's collider but 50 pixels below the clip area.
        Assert.Equal("1 Back:OnPress true; 1 Item:OnSelect false; 2 Back:OnPress false; 2 Back:OnSelect true; 2 Back:OnClick", rig.Play("d0@200,150 | u0"));
        // The panel is back in place after each cast.
        Assert.Equal(new Vector3(200 - 960, 250 - 540, 0), panelObject.Transform.LocalPosition);

        // Turned a quarter, the clip area stands upright: x 150..250 and y 150..350.
        panelObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Centred on the panel, the square item covers x 100 to 300 and y 150 to 350, so the whole
        // turned clip area lies over it.
        item.Transform.LocalPosition = Vector3.Zero;
        // Both points swap sides with the turn: y = 170 was below the upright clip area and is now
        // inside, x = 120 was inside and is now left of it.
        Assert.StartsWith("1 Item:OnPress true", rig.Play("d0@200,170 | u0"));
        Assert.StartsWith("1 Back:OnPress true", rig.Play("d0@120,250 | u0"));

        // A panel that stops clipping leaves the cache and hides nothing.
        panel.clipping = Lumo2UIDrawCall.Clipping.None;
        rig.Host.RunFrame();
        Assert.Equal(-1, Lumo2UICamera.FindClippingPanelIndex(panel));
        Assert.StartsWith("1 Item:OnPress true", rig.Play("d0@120,250 | u0"));
    }

    [Fact]
    public void An_object_of_the_newer_toolkit_under_the_pointer_blocks_every_older_hit_unless_it_is_its_root()
    {
        using var rig = new EventRig();
        rig.Box("A", 100, 100, 300, 300);
        var popup = new SceneObject("popup");
        WidgetEventCamera.HoveredObject = popup;
        Assert.Equal("", rig.Play(Tap));

        var newerRoot = new SceneObject("newer root");
        newerRoot.AddComponent<WidgetRoot>();
        WidgetEventCamera.HoveredObject = newerRoot;
        // Only the start is compared: the taps here follow each other within two frames, so a
        // second one also brings a double click and no new selection.
        Assert.StartsWith("1 A:OnPress true", rig.Play(Tap));
        // Clears the static field, which would otherwise go on blocking hits after this test.
        WidgetEventCamera.HoveredObject = null;
        Assert.StartsWith("1 A:OnPress true", rig.Play(Tap));
    }

    [Fact]
    public void Without_an_enabled_and_active_event_camera_nothing_is_processed()
    {
        using var rig = new EventRig();
        rig.Box("A", 100, 100, 300, 300);
        rig.UICam.Enabled = false;
        Assert.Null(Lumo2UICamera.eventHandler);
        Assert.Null(Lumo2UICamera.mainCamera);
        Assert.Equal("", rig.Play(Tap));
        rig.UICam.Enabled = true;
        rig.UICam.Owner.SetActive(false);
        Assert.Null(Lumo2UICamera.mainCamera);
        Assert.Equal("", rig.Play(Tap));
        rig.UICam.Owner.SetActive(true);
        // Activating the object is enough to bring its camera back as the main one.
        Assert.Same(rig.Cam, Lumo2UICamera.mainCamera);
        EngineObject.DestroyNow(rig.UICam.Owner);
        Assert.Null(Lumo2UICamera.eventHandler);
        Assert.Equal("", rig.Play(Tap));
    }

    [Fact]
    public void A_pointer_over_nothing_goes_to_the_fall_through_then_the_generic_handler_which_hears_a_copy_of_everything()
    {
        using var rig = new EventRig();
        rig.Box("A", 100, 100, 300, 300);
        // Neither G nor F has a collider, so a ray cannot hit them; they hear only what is handed
        // to them.
        var generic = rig.Listen(new SceneObject("G"));
        var fall = rig.Listen(new SceneObject("F"));
        Lumo2UICamera.genericEventHandler = generic.Owner;
        // Standing in as the receiver, G hears each message once, without a second copy.
        Assert.Equal("1 G:OnPress true; 2 G:OnPress false; 2 G:OnSelect true; 2 G:OnClick", rig.Play("d0@700,700 | u0"));

        Lumo2UICamera.fallThrough = fall.Owner;
        // Each message goes to F first and is then copied to G. G was itself the selection, and
        // its OnSelect false comes just once.
        Assert.Equal(
            "1 F:OnPress true; 1 G:OnPress true; 1 G:OnSelect false; 2 F:OnPress false; 2 G:OnPress false; 2 F:OnSelect true; 2 G:OnSelect true; 2 F:OnClick; 2 G:OnClick",
            rig.Play("d0@700,700 | u0"));
        // The finger stays down, so the release is still due after the handlers are destroyed.
        Assert.Equal("1 A:OnPress true; 1 G:OnPress true; 1 F:OnSelect false; 1 G:OnSelect false", rig.Play("d0@200,200"));

        // A receiver that went away is none: a handler of nothing gets nothing.
        EngineObject.DestroyNow(generic.Owner);
        EngineObject.DestroyNow(fall.Owner);
        Assert.Equal("1 A:OnPress false; 1 A:OnSelect true; 1 A:OnClick", rig.Play("u0"));
        Assert.Equal("1 A:OnSelect false", rig.Play("d0@700,700 | u0"));
    }

    /// <summary>
    /// Hover and selection each add one highlight to an object. OnHover is sent when the count
    /// leaves 0 or returns to it, not for each change. Changes made between plays are logged as
    /// frame 0, and Play("") runs one empty frame and hands them over.
    /// </summary>
    [Fact]
    public void Highlights_are_counted_and_selection_changes_message_the_old_and_the_new_object_once()
    {
        using var rig = new EventRig();
        rig.UseEverything();
        var a = rig.Box("A", 100, 100, 300, 300);
        rig.Box("C", 1000, 100, 1200, 300);

        // The mouse's hover is one highlight and a keyboard camera's selection another.
        Assert.Equal("1 A:OnHover true", rig.Play("M@200,200"));
        Assert.True(Lumo2UICamera.IsHighlighted(a.Owner));
        rig.Play("");
        Lumo2UICamera.selectedObject = a.Owner;
        // The count goes from 1 to 2, so there is no second OnHover.
        Assert.Equal("0 A:OnSelect true", rig.Play(""));
        Lumo2UICamera.selectedObject = a.Owner;
        Lumo2UICamera.selectedObject = null;
        // Selecting the same object again says nothing, and clearing it takes the count back to 1:
        // A stays highlighted by the mouse.
        Assert.Equal("0 A:OnSelect false", rig.Play(""));
        Assert.True(Lumo2UICamera.IsHighlighted(a.Owner));
        Assert.Equal("1 A:OnHover false", rig.Play("M@700,700"));
        Assert.False(Lumo2UICamera.IsHighlighted(a.Owner));
        Lumo2UICamera.selectedObject = null;
        Assert.Equal("", rig.Play(""));

        // No camera sees the layer: the selection changes without a word.
        var hidden = rig.Box("hidden", 1500, 800, 1600, 900, layer: 7);
        rig.Cam.CullingMask = ~(1 << 7);
        Lumo2UICamera.selectedObject = hidden.Owner;
        Assert.Same(hidden.Owner, Lumo2UICamera.selectedObject);
        Lumo2UICamera.selectedObject = a.Owner;
        // The mouse is away, so this selection raises A's count from 0 and brings OnHover before
        // OnSelect. The hidden object hears nothing of its loss.
        Assert.Equal("0 A:OnHover true; 0 A:OnSelect true", rig.Play(""));
    }
}
