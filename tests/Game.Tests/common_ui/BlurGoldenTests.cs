/*
 * Renders a small scene of coloured quads, asks the blur service for a blurred screen capture and
 * a blurred texture, and compares both with golden images. Both requests are queued before the
 * single frame that completes them, and their handlers store the results in locals. This covers
 * the capture path and the supplied-texture path in one run.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public class BlurGoldenTests
{
    /// <summary>
    /// Adds one flat rectangle in world units. The rig's camera is orthographic with half the
    /// screen height as its size, so one unit is one pixel and the origin is the centre: at 320 by
    /// 180, x runs from -160 to 160 and y from -90 to 90.
    /// </summary>
    private static void Quad(float x0, float y0, float x1, float y1, Color32 color)
    {
        var o = new SceneObject("quad");
        var mesh = new Mesh("quad");
        mesh.SetVertices(new Vector3[] { new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0) });
        mesh.SetColors(new[] { color, color, color, color });
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!);
    }

    [Fact]
    public void A_captured_frame_and_a_texture_blur_as_committed()
    {
        using var rig = new BlurRig(320, 180);
        // Bars and a square across the screen; the top-left corner is marked so a flipped capture shows.
        Quad(-160, -90, -60, 90, new Color32(230, 40, 40, 255));
        Quad(-20, -60, 40, 0, new Color32(250, 250, 250, 255));
        Quad(80, -90, 100, 90, new Color32(40, 200, 60, 255));
        Quad(-160, 70, -140, 90, new Color32(250, 220, 0, 255));
        Texture2D? screen = null, texture = null;
        var blur = SoftwareBlur.Instance!;
        blur.RequestBlurTexture(new SoftwareBlur.RequestContext { DownsamplingFactor = 2, OnCompleteHandler = t => screen = t });
        var checker = new Texture2D(32, 32);
        for (var x = 0; x < 32; x++)
        {
            for (var y = 0; y < 32; y++)
                checker.SetPixel32(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(20, 20, 120, 255) : new Color32(240, 240, 200, 255));
        }
        blur.RequestBlurTexture(new SoftwareBlur.RequestContext
        {
            DownsamplingFactor = 1,
            BlurRadius = 3,
            UseScreenshot = false,
            OriginalTexture = checker,
            OnCompleteHandler = t => texture = t,
        });

        rig.Frame();

        // A downsampling factor of 2 halves the 320 by 180 screen.
        Assert.Equal((160, 90), (screen!.Width, screen.Height));
        GoldenImage.AssertMatches("common_ui_blurred_capture", screen);
        GoldenImage.AssertMatches("common_ui_blurred_texture", texture!);
    }
}
