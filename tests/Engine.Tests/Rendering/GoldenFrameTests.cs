using System.Numerics;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Rendering;

public class GoldenFrameTests
{
    [Fact]
    public void Coloured_textured_font_and_clipped_triangles_render_as_the_committed_frame()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(80);
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.25f);

        // A triangle with a colour per corner.
        var tri = RenderScene.Quad(RenderScene.Plain(), -58, -38, -22, 2, new Color32(255, 255, 255, 255), name: "tri");
        var mesh = tri.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.SetColors(new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255) });
        mesh.SetTriangles([0, 1, 2]);

        // A 4 x 4 checker, magnified and sampled bilinearly, tinted half transparent over the triangle.
        var checker = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
                checker.SetPixel32(x, y, ((x + y) & 1) == 0 ? new Color32(255, 200, 0, 255) : new Color32(0, 120, 255, 255));
        }
        RenderScene.Quad(RenderScene.Plain(checker), -40, -30, -5, 35, new Color32(255, 255, 255, 190), name: "checker");

        // An alpha-only plane drawn by the text shader: a soft round spot.
        var spot = new Texture2D(8, 8, TextureFormat.Alpha8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(4, 4)) / 4f;
                spot.SetPixel32(x, y, new Color32(0, 0, 0, (byte)(Math.Clamp(1 - d, 0, 1) * 255)));
            }
        }
        var text = new Material(Shader.Find(Shader.TextShaderName)!) { MainTexture = spot };
        RenderScene.Quad(text, 0, 5, 30, 35, new Color32(255, 255, 120, 255), name: "spot");

        // The same checker clipped to a box centred at (30, -18), half size 20 by 12: hard and soft edges.
        var hard = new Material(Shader.Find("Lumo2Unlit/Transparent Colored (HardClip)")!) { MainTexture = checker };
        SetClip(hard, new Vector4(12, -18, 8, 12), Vector2.Zero);
        RenderScene.Quad(hard, 0, -35, 20, 0, new Color32(255, 255, 255, 255), name: "hard");
        var soft = new Material(Shader.Find("Lumo2Unlit/Transparent Colored (SoftClip)")!) { MainTexture = checker };
        SetClip(soft, new Vector4(42, -18, 14, 12), new Vector2(6, 4));
        RenderScene.Quad(soft, 25, -38, 58, 2, new Color32(255, 255, 255, 255), name: "soft");

        host.RunFrame();
        GoldenImage.AssertMatches("engine_triangles", host.CaptureFrame(240, 160));
    }

    // The clip inputs as a clipping panel's draw call sets them.
    private static void SetClip(Material m, Vector4 range, Vector2 softness)
    {
        m.MainTextureOffset = new Vector2(-range.X / range.Z, -range.Y / range.W);
        m.MainTextureScale = new Vector2(1 / range.Z, 1 / range.W);
        var sx = softness.X > 0 ? range.Z / softness.X : 1000f;
        var sy = softness.Y > 0 ? range.W / softness.Y : 1000f;
        m.SetVector("_ClipSharpness", new Vector4(sx, sy, 0, 0));
    }
}
