/*
 * Follows a panel's per-frame pass, which gathers widgets into one render set per material and
 * fills one draw call from each set. The tests build a scene, run a frame, change one thing and
 * run another, then look at the draw calls, the shown mesh or a widget's Fills counter, which
 * tells whether its geometry was rebuilt. A finished panel does not run again until the root above
 * it releases it or Refresh is called. Clipping, fixed rendering, node bookkeeping and
 * constraining a target to the clip area are checked on the same scene.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UIPanelTests
{
    /// <summary>Calls a panel's Refresh in the update or, ordered after the panels, in the late phase.</summary>
    [ExecutionOrder(1000)]
    public sealed class Refresher : Behaviour
    {
        /// <summary>
        /// Must be set before either flag is turned on, as both phases use it without a null check.
        /// </summary>
        public Lumo2UIPanel? Target;
        public bool InUpdate;
        public bool InLate;

        protected override void OnUpdate()
        {
            if (InUpdate)
                Target!.Refresh();
        }

        protected override void OnLateUpdate()
        {
            if (InLate)
                Target!.Refresh();
        }
    }

    private static int LiveDrawCalls(Lumo2UIPanel p) => p.drawCalls.size;

    [Fact]
    public void OneDrawCallPerMaterialHoweverDepthsInterleave()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        var b = UiScene.NewMaterial("b");
        // Even depths use a and odd ones b, so neighbours in depth never share a material;
        // splitting by depth would give six draw calls.
        for (var i = 0; i < 6; i++)
            scene.AddQuad(i % 2 == 0 ? a : b, new Vector2(i * 10f, 0f), new Vector2(8f, 8f), depth: i);
        scene.Frame();
        var calls = scene.Panel.drawCalls;
        Assert.Equal(2, calls.size);
        Assert.Equal("_UIDrawCall [a]", calls[0].Owner.Name);
        Assert.Equal("_UIDrawCall [b]", calls[1].Owner.Name);
        Assert.True(calls[0].Owner.IsKeptAcrossLoads);
        // Three quads of four vertices each.
        Assert.Equal(12, calls[0].renderSet!.prevVertexCount);
        Assert.Equal(12, calls[1].renderSet!.prevVertexCount);
        Assert.Same(a, calls[0].material);
    }

    [Fact]
    public void RemovingTheLastWidgetCollapsesOnceThenTheSetAndDrawCallGo()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        // Added first so that its draw call comes first, which puts the one for b at index 1.
        var keep = scene.AddQuad(a, new Vector2(40f, 0f), new Vector2(8f, 8f));
        var b = UiScene.NewMaterial("b");
        var w = scene.AddQuad(b, new Vector2(10f, 0f), new Vector2(8f, 8f));
        scene.Frame();
        var dc = scene.Panel.drawCalls[1];
        var mesh = UiScene.Shown(dc)!;
        // Makes sure the vertices are not zero to begin with, or the check for collapsed ones
        // would prove nothing.
        Assert.NotEqual(Vector3.Zero, mesh.VertexData[0]);

        EngineObject.DestroyNow(w.Owner);
        scene.Frame();
        mesh = UiScene.Shown(dc)!;
        Assert.True(mesh.VertexCount >= 4);
        // With its last widget gone, the set is filled once more with every vertex at zero:
        // nothing can be seen, but the draw call still exists.
        Assert.All(mesh.VertexData.ToArray(), v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(2, LiveDrawCalls(scene.Panel));

        // Marking the material makes the panel look at the set again; finding it empty, it now
        // drops both the set and its draw call.
        scene.Panel.MarkMaterialAsChanged(b, false);
        scene.Frame();
        Assert.Equal(1, LiveDrawCalls(scene.Panel));
        Assert.Null(scene.Panel.GetRenderSet(b));
        Assert.False(EngineObject.Exists(dc));
        // Work on b's set must not rebuild the widget in a's.
        Assert.Equal(1, keep.Fills);
    }

    [Fact]
    public void ASetThatRemovesItselfDoesNotMakeTheNextOneMissItsFill()
    {
        using var scene = new UiScene();
        var a = UiScene.NewMaterial("a");
        var b = UiScene.NewMaterial("b");
        var gone = scene.AddQuad(a, Vector2.Zero, new Vector2(8f, 8f));
        var next = scene.AddQuad(b, Vector2.Zero, new Vector2(8f, 8f), Color.Red);
        scene.Frame();
        EngineObject.DestroyNow(gone.Owner);
        scene.Frame();

        // The set for a goes away during the pass, and b's moves into its place. A walk that
        // simply stepped on would skip b, and the colour changed in this same frame would stay
        // red.
        scene.Panel.MarkMaterialAsChanged(a, false);
        next.color = Color.Blue;
        scene.Frame();
        Assert.Null(scene.Panel.GetRenderSet(a));
        Assert.Equal(1, scene.Panel.drawCalls.size);
        Assert.Equal(new Color32(0, 0, 255, 255), UiScene.Shown(scene.Panel.drawCalls[0])!.ColorData[0]);
    }

    [Fact]
    public void ThePipelineRunsOncePerFrameAndRefreshReplacesOrRepeatsIt()
    {
        using var scene = new UiScene();
        var w = scene.AddQuad(UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(8f, 8f));
        var r = new SceneObject("refresher").AddComponent<Refresher>();
        r.Target = scene.Panel;
        scene.Frame();
        // An ordinary pass does not refill an unchanged widget, so each further fill counted below
        // comes from Refresh.
        Assert.Equal(1, w.Fills);
        Assert.Equal(Lumo2UIPanel.UPDATE_STATE.Finished, scene.Panel.updateState);

        // Before the late step: the refresh is the frame's pass.
        r.InUpdate = true;
        scene.Frame();
        // One fill and not two: the panel's own late step does not repeat the work after an early
        // refresh.
        Assert.Equal(2, w.Fills);

        // After the panel's late step: a second pass in the same frame.
        r.InUpdate = false;
        r.InLate = true;
        scene.Frame();
        Assert.Equal(3, w.Fills);
    }

    [Fact]
    public void APanelNoRootReleasesRunsOnceAndKeepsItsMeshes()
    {
        // Without a root nothing releases the panel after its first pass, so later frames leave it
        // in its finished state.
        using var scene = new UiScene(withRoot: false);
        var w = scene.AddQuad(UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(8f, 8f));
        scene.Frame(2);
        Assert.Equal(1, w.Fills);
        var dc = scene.Panel.drawCalls[0];
        var mesh = UiScene.Shown(dc);
        // A move would normally cause a refill; here it goes unnoticed until Refresh is called.
        w.cachedTransform.LocalPosition = new Vector3(5f, 0f, 0f);
        scene.Frame(2);
        Assert.Equal(1, w.Fills);
        // Every Set switches to the other of two meshes, so seeing the same one proves that none
        // was made.
        Assert.Same(mesh, UiScene.Shown(dc));
        scene.Panel.Refresh();
        Assert.Equal(2, w.Fills);
    }

    /// <summary>
    /// The screen reaches 240 to each side and the quad 5 from its centre. At 245 its near edge is
    /// exactly on 240 and counts as visible; at 245.01 it is just outside.
    /// </summary>
    [Theory]
    [InlineData(200f, 1)]
    [InlineData(245f, 1)]
    [InlineData(245.01f, 0)]
    [InlineData(-245f, 1)]
    [InlineData(-260f, 0)]
    public void AZeroClipRangeIsTheScreenAndTouchingItsEdgeIsVisible(float x, int expected)
    {
        using var scene = new UiScene();
        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        // Stays in view in every case, so there is a draw call to inspect even when the other quad
        // is culled.
        var inside = scene.AddQuad(UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(10f, 10f));
        var w = scene.AddQuad(UiScene.NewMaterial("m"), new Vector2(x, 0f), new Vector2(10f, 10f));
        scene.Frame();
        Assert.Equal(expected, w.visibleFlag);
        Assert.Equal(1, inside.visibleFlag);
        var dc = scene.Panel.drawCalls[0];
        // Half the screen's width and height, as draw calls keep half sizes.
        Assert.Equal(new Vector4(0f, 0f, 240f, 160f), dc.clipRange);
    }

    [Fact]
    public void ClipChangesCheckVisibilityOnlyWhenTheyDiffer()
    {
        using var scene = new UiScene();
        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        var w = scene.AddQuad(UiScene.NewMaterial("m"), new Vector2(100f, 0f), new Vector2(10f, 10f));
        scene.Frame();
        Assert.Equal(1, w.visibleFlag);
        // The full width of 100 reaches only to 50, and the quad covers 95 to 105, so it drops out
        // of view.
        scene.Panel.clipRange = new Vector4(0f, 0f, 100f, 100f);
        scene.Frame();
        Assert.Equal(0, w.visibleFlag);
        // Going out of view costs one refill, since the widget's vertices must leave the mesh.
        Assert.Equal(2, w.Fills);
        // Assigning an equal range must not start another visibility check or refill.
        scene.Panel.clipRange = new Vector4(0f, 0f, 100f, 100f);
        scene.Frame();
        Assert.Equal(2, w.Fills);
        var dc = scene.Panel.drawCalls[0];
        Assert.Equal(new Vector4(0f, 0f, 50f, 50f), dc.clipRange);
    }

    [Fact]
    public void MovingThePanelRebuildsAllItsWidgets()
    {
        using var scene = new UiScene();
        var m = UiScene.NewMaterial("m");
        var a = scene.AddQuad(m, Vector2.Zero, new Vector2(8f, 8f));
        var b = scene.AddQuad(m, new Vector2(20f, 0f), new Vector2(8f, 8f));
        scene.Frame();
        // The widgets keep their place relative to the panel and are still rebuilt, because the
        // panel itself has moved.
        scene.Panel.cachedTransform.LocalPosition = new Vector3(3f, 0f, 0f);
        scene.Frame();
        Assert.Equal(2, a.Fills);
        Assert.Equal(2, b.Fills);
        var dc = scene.Panel.drawCalls[0];
        Assert.Equal(scene.Panel.cachedTransform.Position, dc.cachedTransform.Position);
        // The draw call takes the panel's whole world scale as its local one, so the shown mesh
        // matches the panel's size.
        Assert.Equal(scene.Panel.cachedTransform.LossyScale, dc.cachedTransform.LocalScale);
    }

    [Fact]
    public void FixedRenderingRegistersEveryWidgetOnceAndKeepsItsMeshesWhole()
    {
        using var scene = new UiScene();
        var panel = scene.AddPanel("Fixed");
        panel.fixedRendering = true;
        var m = UiScene.NewMaterial("m");
        var shown = UiScene.AddQuad(panel.cachedTransform, m, Vector2.Zero, new Vector2(8f, 8f));
        var hidden = UiScene.AddQuad(panel.cachedTransform, m, new Vector2(20f, 0f), new Vector2(8f, 8f));
        // Switched off before the first frame, so only fixed rendering can bring this widget into
        // the panel.
        hidden.Owner.SetActive(false);
        var other = UiScene.AddQuad(panel.cachedTransform, UiScene.NewMaterial("n"), new Vector2(-20f, 0f), new Vector2(8f, 8f));
        other.Owner.SetActive(false);
        scene.Frame(2);

        Assert.True(panel.mSetupFixedRenderRefresh);
        Assert.Equal(3, panel.widgets.size);
        Assert.Same(panel, hidden.mPanel);
        Assert.Equal(0, hidden.visibleFlag);
        // The second draw call belongs to n, although its only widget is inactive.
        Assert.Equal(2, panel.drawCalls.size);
        var dc = panel.FindDrawCallByMaterial(m)!;
        var mesh = UiScene.Shown(dc)!;
        // Both quads on m keep their four vertices; those of the hidden one lie at zero and draw
        // nothing.
        Assert.Equal(8, mesh.VertexCount);
        Assert.NotEqual(Vector3.Zero, mesh.VertexData[0]);
        Assert.All(mesh.VertexData[4..].ToArray(), v => Assert.Equal(Vector3.Zero, v));

        // Disabling a widget here neither unregisters it nor shrinks the mesh; its vertices only
        // collapse to zero.
        shown.Enabled = false;
        scene.Frame();
        Assert.Same(panel, shown.mPanel);
        Assert.Equal(3, panel.widgets.size);
        mesh = UiScene.Shown(dc)!;
        Assert.Equal(8, mesh.VertexCount);
        Assert.All(mesh.VertexData.ToArray(), v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(2, panel.drawCalls.size);

        hidden.Owner.SetActive(true);
        scene.Frame();
        Assert.Equal(1, hidden.visibleFlag);
        mesh = UiScene.Shown(dc)!;
        Assert.Equal(8, mesh.VertexCount);
        // Showing the widget fills places the mesh already had, so the vertex count stays at 8.
        Assert.NotEqual(Vector3.Zero, mesh.VertexData[0]);
    }

    [Fact]
    public void ADestroyedMaterialTakesItsSetDrawCallAndWidgetsAway()
    {
        using var scene = new UiScene();
        var doomed = UiScene.NewMaterial("doomed");
        var w = scene.AddQuad(doomed, Vector2.Zero, new Vector2(8f, 8f));
        var keep = scene.AddQuad(UiScene.NewMaterial("keep"), Vector2.Zero, new Vector2(8f, 8f));
        scene.Frame();
        // Fetched before the material is destroyed, because the lookup goes by material.
        var dc = scene.Panel.FindDrawCallByMaterial(doomed)!;
        doomed.Destroy();
        scene.Frame();
        Assert.Equal(1, scene.Panel.drawCalls.size);
        Assert.False(EngineObject.Exists(dc));
        Assert.DoesNotContain(w, scene.Panel.widgets);
        Assert.Contains(keep, scene.Panel.widgets);
        // The widget's object is still alive, but the panel has dropped its node; -1 means none
        // was found.
        Assert.Equal(-1, scene.Panel.FindNode(w.cachedTransform));
    }

    [Fact]
    public void NodesOfDestroyedTransformsAreAllDroppedInOnePass()
    {
        using var scene = new UiScene();
        var m = UiScene.NewMaterial("m");
        var group = UiScene.Child("group", scene.Panel.cachedTransform);
        var ws = new List<QuadWidget>();
        for (var i = 0; i < 3; i++)
            ws.Add(UiScene.AddQuad(group.Transform, m, new Vector2(i * 10f, 0f), new Vector2(8f, 8f)));
        scene.Frame();
        // Three widgets and the group between them and the panel, which has a node of its own.
        Assert.Equal(4, scene.Panel.mChildren.Count);
        Assert.NotEqual(-1, scene.Panel.FindNode(group.Transform));

        // Destroyed objects unregister their widgets and leave only the group's node behind.
        EngineObject.DestroyNow(ws[0].Owner);
        // The first and last are removed around a survivor, so dropping one node must not make the
        // pass miss another. The group and the middle widget remain.
        EngineObject.DestroyNow(ws[2].Owner);
        scene.Frame();
        Assert.Equal(2, scene.Panel.mChildren.Count);
        // Takes the last widget along, so two nodes have to go in the same pass.
        EngineObject.DestroyNow(group);
        scene.Frame();
        Assert.Equal(0, scene.Panel.mChildren.Count);
    }

    [Fact]
    public void GetDrawCallWithoutASetIsALogicError()
    {
        using var scene = new UiScene();
        var e = Assert.Throws<InvalidOperationException>(() => scene.Panel.GetDrawCall(null, true));
        Assert.Equal("ERROR: bad logic error = mat == null", e.Message);
    }

    [Fact]
    public void ClippingRegistersWithTheEventCamerasAtTheNextStep()
    {
        using var scene = new UiScene();
        scene.Frame();
        Assert.Equal(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));
        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.SoftClip;
        // Setting the property registers nothing yet; that waits for the panel's next step.
        Assert.Equal(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));
        scene.Frame();
        Assert.NotEqual(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));
        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        scene.Frame();
        // Changing from one clipping mode to another must not lose the registration.
        Assert.NotEqual(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));
        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.None;
        scene.Frame();
        Assert.Equal(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));

        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        scene.Panel.Enabled = false;
        scene.Panel.Enabled = true;
        // No frame has run since clipping was set: enabling a panel that already clips registers
        // it at once, and disabling removes it just as directly.
        Assert.NotEqual(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));
        scene.Panel.Enabled = false;
        Assert.Equal(-1, Lumo2UICamera.FindClippingPanelIndex(scene.Panel));
    }

    [Fact]
    public void ConstrainingMovesATargetIntoTheClipArea()
    {
        using var scene = new UiScene();
        // The area reaches from -50 to 50 on both axes. The range is enough here, as clipping is
        // never turned on.
        scene.Panel.clipRange = new Vector4(0f, 0f, 100f, 100f);
        // The left edge at -60 needs 10 to reach -50; vertically 0 to 10 already fits, so nothing
        // is added.
        Assert.Equal(new Vector3(10f, 0f, 0f), scene.Panel.CalculateConstrainOffset(new Vector2(-60f, 0f), new Vector2(-40f, 10f)));

        var w = scene.AddQuad(UiScene.NewMaterial("m"), new Vector2(-55f, 0f), new Vector2(10f, 10f));
        Assert.True(scene.Panel.ConstrainTargetToBounds(w.cachedTransform, true));
        // The quad covers -60 to -50 and is moved right by 10 at once.
        Assert.Equal(new Vector3(-45f, 0f, 0f), w.cachedTransform.LocalPosition);
        // Already inside, so there is nothing to move and the answer is false.
        Assert.False(scene.Panel.ConstrainTargetToBounds(w.cachedTransform, true));

        w.cachedTransform.LocalPosition = new Vector3(70f, 0f, 0f);
        Assert.True(scene.Panel.ConstrainTargetToBounds(w.cachedTransform, false));
        var spring = w.Owner.GetComponent<Lumo2SpringPosition>()!;
        // The right edge at 75 is 25 too far, so the target is 70 - 25 = 45. Without the immediate
        // flag a spring is added to carry the widget there.
        Assert.Equal(new Vector3(45f, 0f, 0f), spring.target);
        Assert.Equal(13f, spring.strength);
        Assert.True(spring.ignoreTimeScale);
        Assert.False(spring.worldSpace);
    }
}
