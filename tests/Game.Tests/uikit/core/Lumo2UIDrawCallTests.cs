/*
 * Covers the step from vertex lists to something drawn. Fill makes a draw call with a material and
 * parallel lists of positions, texture coordinates and colours; Set checks those lists and writes
 * them into a mesh; OnWillRenderObject then chooses the renderer's materials and passes on the
 * clip area. Most tests run no frames, so they call Set and then the hook by hand, in that order.
 * The last test leaves both to a panel.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UIDrawCallTests
{
    /// <summary>
    /// Each vertex has its index as x, so a test can tell which one it is looking at. A capacity
    /// above count leaves unused slots at the end of the lists.
    /// </summary>
    private static (Lumo2UIDrawCall Dc, Lumo2BetterList<Vector3> V, Lumo2BetterList<Vector2> U, Lumo2BetterList<Color32> C) Fill(int count, int capacity = 0, string name = "m")
    {
        var dc = new SceneObject("dc").AddComponent<Lumo2UIDrawCall>();
        dc.material = UiScene.NewMaterial(name);
        // Reserving the exact number matters because the mesh takes the whole storage; letting the
        // list grow by itself would give at least 32 slots.
        var v = new Lumo2BetterList<Vector3>(Math.Max(capacity, count));
        var u = new Lumo2BetterList<Vector2>(Math.Max(capacity, count));
        var c = new Lumo2BetterList<Color32>(Math.Max(capacity, count));
        for (var i = 0; i < count; i++)
        {
            v.Add(new Vector3(i, 1f, 0f));
            u.Add(Vector2.Zero);
            c.Add(new Color32(255, 255, 255, 255));
        }
        return (dc, v, u, c);
    }

    [Fact]
    public void QuadsAreIndexedAsTwoTrianglesAndTheMeshesTakeTurns()
    {
        using var scene = new UiScene();
        var (dc, v, u, c) = Fill(8);
        dc.Set(v, null, null, u, c);
        var first = UiScene.Shown(dc)!;
        // Each quad of corners 0 to 3 becomes the triangles 0-1-2 and 2-3-0; the second quad has
        // the same pattern moved up by 4.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, first.TriangleData.ToArray());
        Assert.Equal("Mesh1 for m", first.Name);
        Assert.Equal(new Vector3(5f, 1f, 0f), first.VertexData[5]);

        // The same lists again must go into the other mesh, and a third call comes back to the
        // first one.
        dc.Set(v, null, null, u, c);
        var second = UiScene.Shown(dc)!;
        Assert.Equal("Mesh0 for m", second.Name);
        Assert.Equal(12, second.TriangleData.Length);
        dc.Set(v, null, null, u, c);
        Assert.Same(first, UiScene.Shown(dc));
    }

    [Fact]
    public void TheMeshTakesTheListsWholeStorage()
    {
        using var scene = new UiScene();
        var (dc, v, u, c) = Fill(12, capacity: 16);
        dc.Set(v, null, null, u, c);
        // The triangle count follows the 16 slots, 16 / 4 * 2 = 8, while the indices follow the 12
        // vertices in use, 12 / 4 * 6 = 18.
        Assert.Equal(8, dc.triangles);
        var mesh = UiScene.Shown(dc)!;
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(18, mesh.TriangleData.Length);
    }

    /// <summary>
    /// The limit itself is refused: 64996 is the last multiple of four below 65000. Zero vertices
    /// are reported like an uneven count.
    /// </summary>
    [Theory]
    [InlineData(64996, null)]
    [InlineData(65000, "Too many vertices on one panel: 65000")]
    [InlineData(6, "UIWidgets must fill the buffer with 4 vertices per quad. Found 6")]
    [InlineData(0, "UIWidgets must fill the buffer with 4 vertices per quad. Found 0")]
    public void BadBuffersAreRefusedAndClearTheShownMesh(int count, string? error)
    {
        using var scene = new UiScene();
        using var log = new LogCapture();
        var (dc, v, u, c) = Fill(count);
        // A good quad is shown first, so a vertex count of zero afterwards proves that the refused
        // call cleared the mesh.
        var (_, v4, u4, c4) = Fill(4);
        dc.Set(v4, null, null, u4, c4);
        dc.Set(v, null, null, u, c);
        var mesh = UiScene.Shown(dc)!;
        if (error == null)
        {
            Assert.Equal(count, mesh.VertexCount);
            Assert.Equal(count / 4 * 6, mesh.TriangleData.Length);
        }
        else
        {
            Assert.True(log.Contains(LogLevel.Error, error));
            Assert.Equal(0, mesh.VertexCount);
        }
    }

    [Fact]
    public void UnequalStreamsAreRefused()
    {
        using var scene = new UiScene();
        using var log = new LogCapture();
        var (dc, v, u, c) = Fill(8);
        // Shortens the colours only. Eight positions would pass alone, and the message gives their
        // number, not that of the short list.
        c.size = 4;
        dc.Set(v, null, null, u, c);
        Assert.True(log.Contains(LogLevel.Error, "UIWidgets must fill the buffer with 4 vertices per quad. Found 8"));
        // The first call was already refused, so no renderer has been added yet.
        Assert.Null(dc.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// Clipping normally picks the shader named with the mode as a suffix. A shader without such a
    /// variant falls back: the plain texture one to the clipped Transparent Colored, the text one
    /// to DynamicFont without clipping.
    /// </summary>
    [Theory]
    [InlineData("Lumo2Unlit/Transparent Colored", Lumo2UIDrawCall.Clipping.HardClip, "Lumo2Unlit/Transparent Colored (HardClip)")]
    [InlineData("Lumo2Unlit/Transparent Colored", Lumo2UIDrawCall.Clipping.SoftClip, "Lumo2Unlit/Transparent Colored (SoftClip)")]
    [InlineData("Lumo2Unlit/Transparent Colored (Packed)", Lumo2UIDrawCall.Clipping.AlphaClip, "Lumo2Unlit/Transparent Colored (Packed) (AlphaClip)")]
    [InlineData("Lumo2Unlit/Transparent Colored (DynamicFont)", Lumo2UIDrawCall.Clipping.HardClip, "Lumo2Unlit/Transparent Colored (DynamicFont) (HardClip)")]
    [InlineData("Lumo2Unlit/Transparent Colored", Lumo2UIDrawCall.Clipping.None, "Lumo2Unlit/Transparent Colored")]
    [InlineData(Shader.TextShaderName, Lumo2UIDrawCall.Clipping.None, "Lumo2Unlit/Transparent Colored (DynamicFont)")]
    [InlineData(Shader.TextShaderName, Lumo2UIDrawCall.Clipping.SoftClip, "Lumo2Unlit/Transparent Colored (DynamicFont)")]
    [InlineData("Lumo2Unlit/Texture", Lumo2UIDrawCall.Clipping.HardClip, "Lumo2Unlit/Transparent Colored (HardClip)")]
    public void TheDrawnMaterialsShaderFollowsTheClipping(string shader, Lumo2UIDrawCall.Clipping clipping, string drawn)
    {
        using var scene = new UiScene();
        var (dc, v, u, c) = Fill(4);
        dc.material = UiScene.NewMaterial("m", shader: shader);
        dc.clipping = clipping;
        dc.clipRange = new Vector4(0f, 0f, 100f, 100f);
        dc.Set(v, null, null, u, c);
        dc.OnWillRenderObject();
        var ren = dc.GetComponent<MeshRenderer>()!;
        Assert.Equal(drawn, ren.SharedMaterial!.Shader.Name);
        // With clipping the renderer gets a material of its own, so the caller's material is left
        // out of it; without, it draws the caller's material directly.
        Assert.Equal(clipping != Lumo2UIDrawCall.Clipping.None, !ReferenceEquals(ren.SharedMaterial, dc.material));
    }

    [Fact]
    public void TheClipAreaReachesTheShaderAsOffsetScaleAndSharpness()
    {
        using var scene = new UiScene();
        var (dc, v, u, c) = Fill(4);
        dc.clipping = Lumo2UIDrawCall.Clipping.SoftClip;
        // Centre (20, -10) and half size (50, 25). The scale is one over the half size, 0.02 and
        // 0.04, and the offset is the negated centre over the half size, -0.4 and 0.4.
        dc.clipRange = new Vector4(20f, -10f, 50f, 25f);
        dc.clipSoftness = new Vector2(10f, 0f);
        dc.Set(v, null, null, u, c);
        dc.OnWillRenderObject();
        var clipped = dc.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Vector2(-0.4f, 0.4f), clipped.MainTextureOffset);
        Assert.Equal(new Vector2(0.02f, 0.04f), clipped.MainTextureScale);
        // Sharpness is half size over softness, 50 / 10 = 5; a softness of zero cannot be divided
        // by and gives 1000.
        Assert.Equal(new Vector4(5f, 1000f, 0f, 0f), clipped.GetVector("_ClipSharpness"));
        Assert.Same(dc.material!.MainTexture, clipped.MainTexture);
    }

    [Fact]
    public void ADepthPassDrawsItsMaterialFirst()
    {
        using var scene = new UiScene();
        var (dc, v, u, c) = Fill(4);
        dc.depthPass = true;
        dc.Set(v, null, null, u, c);
        dc.OnWillRenderObject();
        var ren = dc.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, ren.MaterialCount);
        Assert.Equal("Lumo2Unlit/Depth Cutout", ren.GetSharedMaterial(0)!.Shader.Name);
        Assert.Same(dc.material, ren.GetSharedMaterial(1));

        // The hook alone must take the extra material away again, without a new Set.
        dc.depthPass = false;
        dc.OnWillRenderObject();
        Assert.Equal(1, ren.MaterialCount);
        Assert.Same(dc.material, ren.SharedMaterial);
    }

    [Fact]
    public void APanelsDrawCallsGetTheirHookEveryFrame()
    {
        using var scene = new UiScene();
        scene.Panel.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        scene.Panel.clipRange = new Vector4(10f, 0f, 200f, 100f);
        scene.AddQuad(UiScene.NewMaterial("m"), Vector2.Zero, new Vector2(8f, 8f));
        scene.Frame(2);
        var ren = scene.Panel.drawCalls[0].GetComponent<MeshRenderer>()!;
        Assert.Equal("Lumo2Unlit/Transparent Colored (HardClip)", ren.SharedMaterial!.Shader.Name);
        // The panel's range holds full sizes and the draw call's half sizes, so the centre 10 is
        // divided by 100, not 200.
        Assert.Equal(new Vector2(-0.1f, 0f), ren.SharedMaterial.MainTextureOffset);
    }
}
