/*
 * Checks how a widget answers changes to its transform, depth, state, layer, pivot and texture.
 * Tests build a UiScene on a headless host, add quads under a panel and read the result from the
 * widget, the panel or its draw calls. QuadWidget.Fills counts the geometry rebuilds, while the
 * vertex colours show the order in which the quads stand in the mesh. Geometry is gathered when a
 * frame runs, so those tests call Frame between a change and its check. Panel lookup, layers and
 * textures are settled by the setters and getters themselves and are checked without one.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UIWidgetTests
{
    /// <summary>
    /// A quad writes four vertices of one colour, so index 4 * k is the first vertex of quad k in
    /// drawing order. The slice throws when the mesh holds fewer than count colours.
    /// </summary>
    private static Color32[] Colours(Lumo2UIDrawCall dc, int count) => UiScene.Shown(dc)!.ColorData[..count].ToArray();

    /// <summary>
    /// An axis measured from the centre needs a half pixel when the size is odd: width 3 puts x
    /// 10.2 at 10.5, height 4 puts y 7.7 at 8. An axis measured from an edge takes a whole pixel.
    /// MathF.Round sends halves to the even number, hence 10.5 to 10 but 7.5 to 8 in the TopLeft
    /// case.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UIWidget.Pivot.Center, 10.2f, 7.7f, 0.4f, 3f, 4f, 10.5f, 8f, 0f)]
    [InlineData(Lumo2UIWidget.Pivot.Left, 10.2f, 7.2f, 0.6f, 3f, 5f, 10f, 7.5f, 1f)]
    [InlineData(Lumo2UIWidget.Pivot.TopLeft, 10.5f, 7.5f, 0f, 3.4f, 5f, 10f, 8f, 0f)]
    public void MakePixelPerfectSnapsToWholeOrHalfPixels(Lumo2UIWidget.Pivot pivot, float x, float y, float z, float sx, float sy, float ex, float ey, float ez)
    {
        using var scene = new UiScene();
        var go = new SceneObject("w");
        var w = go.AddComponent<Lumo2UIWidget>();
        w.pivot = pivot;
        go.Transform.LocalPosition = new Vector3(x, y, z);
        // The z scale of 7 is already whole, so the expected 1 shows that z is set and not
        // rounded.
        go.Transform.LocalScale = new Vector3(sx, sy, 7f);
        w.MakePixelPerfect();
        Assert.Equal(new Vector3(ex, ey, ez), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(MathF.Round(sx), MathF.Round(sy), 1f), go.Transform.LocalScale);
    }

    [Fact]
    public void AnyMovementOfAParentRebuildsAndTheSameTransformDoesNot()
    {
        using var scene = new UiScene();
        var mat = UiScene.NewMaterial("m");
        var holder = UiScene.Child("holder", scene.Panel.cachedTransform);
        var w = UiScene.AddQuad(holder.Transform, mat, Vector2.Zero, new Vector2(10f, 10f));
        scene.Frame();
        Assert.Equal(1, w.Fills);
        scene.Frame();
        Assert.Equal(1, w.Fills);

        // A thousandth of a unit on the parent is enough to refill the child. Writing the same
        // value again below leaves the count at 2.
        holder.Transform.LocalPosition = new Vector3(0.001f, 0f, 0f);
        scene.Frame();
        Assert.Equal(2, w.Fills);
        holder.Transform.LocalPosition = new Vector3(0.001f, 0f, 0f);
        scene.Frame();
        Assert.Equal(2, w.Fills);
    }

    [Fact]
    public void ANewDepthReordersTheDrawCallWithoutRebuilding()
    {
        using var scene = new UiScene();
        var mat = UiScene.NewMaterial("m");
        var red = scene.AddQuad(mat, Vector2.Zero, new Vector2(10f, 10f), Color.Red, depth: 0);
        var blue = scene.AddQuad(mat, Vector2.Zero, new Vector2(10f, 10f), Color.Blue, depth: 1);
        scene.Frame();
        Assert.Equal(1, scene.Panel.drawCalls.size);
        var dc = scene.Panel.drawCalls[0];
        Assert.Equal(new Color32(255, 0, 0, 255), Colours(dc, 1)[0]);

        // Red goes from depth 0 to 2, past blue at 1, so blue's vertices take indices 0 to 3 and
        // red's start at 4. Setting the same depth twice must do no harm, and Fills staying at 1
        // shows that the order changes without another OnFill.
        red.depth = 2;
        red.depth = 2;
        scene.Frame();
        Assert.Equal(new Color32(0, 0, 255, 255), Colours(dc, 1)[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), Colours(dc, 5)[4]);
        Assert.Equal(1, red.Fills);
        Assert.Equal(1, blue.Fills);

        // A widget farther away (greater world z) goes first whatever its depth.
        blue.cachedTransform.LocalPosition = new Vector3(0f, 0f, 5f);
        scene.Frame();
        Assert.Equal(new Color32(0, 0, 255, 255), Colours(dc, 1)[0]);
        // Here z and depth disagree: red has the higher depth, 2 against 1, but lies at z 10
        // behind blue at 5, so it goes first.
        red.cachedTransform.LocalPosition = new Vector3(0f, 0f, 10f);
        scene.Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), Colours(dc, 1)[0]);
    }

    [Fact]
    public void EqualZAndDepthKeepTheOrderOfRegistration()
    {
        using var scene = new UiScene();
        var mat = UiScene.NewMaterial("m");
        Color[] colours = [Color.Green, Color.Red, Color.Blue, Color.White];
        // All four share z 0 and the default depth 0, which leaves only the order of creation to
        // sort them. Blue, the third, is expected at index 8.
        foreach (var c in colours)
            scene.AddQuad(mat, Vector2.Zero, new Vector2(4f, 4f), c);
        scene.Frame();
        var dc = scene.Panel.drawCalls[0];
        var shown = Colours(dc, 16);
        for (var i = 0; i < colours.Length; i++)
            Assert.Equal((Color32)colours[i], shown[i * 4]);
    }

    [Fact]
    public void ADisabledWidgetLeavesItsPanelAndComesBackWithItsMaterial()
    {
        using var scene = new UiScene();
        var mat = UiScene.NewMaterial("m");
        var w = UiScene.AddQuad(scene.Panel.cachedTransform, mat, Vector2.Zero, new Vector2(4f, 4f));
        // A second widget keeps the draw call in use while the first is away, and its own fill
        // count shows whether a neighbour's return disturbs it.
        var keep = scene.AddQuad(mat, new Vector2(50f, 0f), new Vector2(4f, 4f));
        scene.Frame();
        w.Enabled = false;
        scene.Frame();
        Assert.Null(w.mPanel);
        Assert.DoesNotContain(w, scene.Panel.widgets);
        // Moving the widget while it is disabled must not refill it, so Fills is still 1 after the
        // frame.
        w.cachedTransform.LocalPosition = new Vector3(3f, 0f, 0f);
        scene.Frame();
        Assert.Equal(1, w.Fills);

        // Enabled again, it takes its material back from its source and registers in the late step.
        w.Enabled = true;
        // Registration comes late in a frame, so a second frame is run before the geometry is
        // checked.
        scene.Frame(2);
        Assert.Contains(w, scene.Panel.widgets);
        Assert.Equal(1, w.visibleFlag);
        Assert.Equal(2, w.Fills);
        // Eight vertices are two quads of four: the returned widget is drawn together with the one
        // that stayed.
        Assert.Equal(8, scene.Panel.drawCalls[0].renderSet!.prevVertexCount);
        Assert.Equal(1, keep.Fills);
    }

    [Fact]
    public void AWidgetOnAnotherLayerIsMovedToThePanelsLayer()
    {
        using var scene = new UiScene();
        using var log = new LogCapture();
        scene.Panel.Owner.Layer = 8;
        var go = UiScene.Child("w", scene.Panel.cachedTransform);
        go.Layer = 3;
        var w = go.AddComponent<QuadWidget>();
        // No frame follows: once the material is set, the layer has already been changed from 3 to
        // 8 and the warning logged.
        w.material = UiScene.NewMaterial("m");
        Assert.Equal(8, go.Layer);
        Assert.True(log.Contains(LogLevel.Warning, "You can't place widgets on a layer different than the Lumo2UIPanel that manages them.\nIf you want to move widgets to a different layer, parent them to a new panel instead."));
    }

    [Fact]
    public void AWidgetOnThePanelsOwnObjectIsRefused()
    {
        using var scene = new UiScene();
        using var log = new LogCapture();
        var w = scene.Panel.Owner.AddComponent<QuadWidget>();
        w.material = UiScene.NewMaterial("m");
        Assert.True(log.Contains(LogLevel.Error, "Unable to find an appropriate Lumo2UIRoot for \"UI Root/Panel\"\nPlease make sure that there is at least one game object above this widget!"));
        Assert.DoesNotContain(w, scene.Panel.widgets);
        // The frame proves that the refused widget does not slip in later: the panel still has no
        // draw call.
        scene.Frame();
        Assert.Equal(0, scene.Panel.drawCalls.size);
    }

    [Fact]
    public void AWidgetWithoutAPanelAboveGetsOneOnItsTopmostParent()
    {
        using var scene = new UiScene();
        var top = new SceneObject("top");
        top.Layer = 4;
        var mid = UiScene.Child("mid", top.Transform);
        // Setting the quad's material makes it look for a panel. None exists above it, so one is
        // added to "top", and that object's layer 4 is passed down to "mid" and the quad.
        var w = UiScene.AddQuad(mid.Transform, UiScene.NewMaterial("m"), Vector2.Zero, Vector2.One);
        var p = top.GetComponent<Lumo2UIPanel>();
        Assert.NotNull(p);
        Assert.Same(p, w.panel);
        Assert.Equal(4, mid.Layer);
        Assert.Equal(4, w.Owner.Layer);

        // With no parent at all there is nothing to carry a panel, so the widget stays without one
        // and none is added to its own object.
        var lone = new SceneObject("lone").AddComponent<QuadWidget>();
        lone.material = UiScene.NewMaterial("m");
        Assert.Null(lone.panel);
        Assert.Null(lone.Owner.GetComponent<Lumo2UIPanel>());
    }

    [Fact]
    public void PanelSpaceVerticesAreOffsetByThePivotAndTransformed()
    {
        using var scene = new UiScene();
        var w = scene.AddQuad(UiScene.NewMaterial("m"), new Vector2(100f, 50f), new Vector2(20f, 10f));
        // OnFill spans x 0 to 1 and y 0 to -1. The BottomLeft pivot lifts that by 1, so the top
        // right corner (1, 1) becomes (20 + 100, 10 + 50) = (120, 60) and the bottom left corner
        // lands on the position itself.
        w.pivot = Lumo2UIWidget.Pivot.BottomLeft;
        scene.Frame();
        var mesh = UiScene.Shown(scene.Panel.drawCalls[0])!;
        var v = mesh.VertexData;
        Assert.Equal(new Vector3(120f, 60f, 0f), v[0]);
        Assert.Equal(new Vector3(100f, 50f, 0f), v[2]);
    }

    [Fact]
    public void AWidgetsTextureFollowsAndRestoresItsMaterials()
    {
        using var scene = new UiScene();
        var mat = UiScene.NewMaterial("m");
        var w = scene.AddQuad(mat, Vector2.Zero, new Vector2(8f, 8f));
        var first = mat.MainTexture;
        Assert.Same(first, w.mainTexture);

        var other = UiScene.WhiteTexture();
        // The setter writes through to the shared material and marks the widget as changed.
        w.mainTexture = other;
        Assert.Same(other, mat.MainTexture);
        Assert.True(w.isChanged);

        // A material that lost its texture gets the remembered one back, and the widget registers again.
        mat.MainTexture = null;
        // Reading the widget's texture is what restores the material's, so this check has to come
        // before the one on the material.
        Assert.Same(other, w.mainTexture);
        Assert.Same(other, mat.MainTexture);
        Assert.Same(scene.Panel, w.mPanel);
        Assert.Contains(w, scene.Panel.widgets);
    }
}
