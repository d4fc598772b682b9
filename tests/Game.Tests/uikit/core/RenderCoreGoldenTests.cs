/*
 * Renders two clipped panels side by side and compares the picture with a stored golden image.
 * Checker and Gradient paint their textures in code, so the picture needs no image assets.
 * Counting the draw calls first tells a batching change apart from a change in the pixels.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

[Collection(VirtualScreenCollection.Name)]
public class RenderCoreGoldenTests
{
    /// <summary>
    /// Texels whose x + y is even are light and the others blue, so a shifted or flipped texture
    /// coordinate shows in the picture.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
                t.SetPixel32(x, y, ((x + y) & 1) == 0 ? new Color32(240, 240, 240, 255) : new Color32(40, 90, 200, 255));
        }
        t.Apply();
        return t;
    }

    private static Texture2D Gradient()
    {
        var t = new Texture2D(16, 16);
        for (var y = 0; y < 16; y++)
        {
            // Red grows with x and green with y, up to 240, while alpha falls from 255 at x 0 to
            // 135 at x 15, so blending varies across the quad.
            for (var x = 0; x < 16; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 128, (byte)(255 - (x * 8))));
        }
        t.Apply();
        return t;
    }

    [Fact]
    public void TwoMaterialsInASoftAndAHardClippedPanel()
    {
        using var scene = new UiScene(480, 320);
        var checker = UiScene.NewMaterial("checker", Checker());
        var gradient = UiScene.NewMaterial("gradient", Gradient());

        var soft = scene.AddPanel("Soft");
        soft.cachedTransform.LocalPosition = new Vector3(-120f, 0f, 0f);
        soft.clipping = Lumo2UIDrawCall.Clipping.SoftClip;
        soft.clipRange = new Vector4(0f, 0f, 200f, 200f);
        // The two softness values differ, so swapping the axes would change the picture.
        soft.clipSoftness = new Vector2(40f, 20f);
        UiScene.AddQuad(soft.cachedTransform, checker, Vector2.Zero, new Vector2(260f, 260f));
        UiScene.AddQuad(soft.cachedTransform, gradient, new Vector2(30f, -30f), new Vector2(120f, 120f), depth: 1);
        // This quad shares the checker material with the lowest one although the gradient lies
        // between them in depth.
        UiScene.AddQuad(soft.cachedTransform, checker, new Vector2(-40f, 40f), new Vector2(60f, 60f), new Color(1f, 0.2f, 0.2f, 0.6f), depth: 2);

        var hard = scene.AddPanel("Hard");
        hard.cachedTransform.LocalPosition = new Vector3(120f, 0f, 0f);
        hard.clipping = Lumo2UIDrawCall.Clipping.HardClip;
        hard.clipRange = new Vector4(0f, 10f, 180f, 240f);
        UiScene.AddQuad(hard.cachedTransform, gradient, new Vector2(0f, 60f), new Vector2(220f, 100f));
        var turned = UiScene.AddQuad(hard.cachedTransform, checker, new Vector2(20f, -60f), new Vector2(120f, 80f), new Color(0.3f, 1f, 0.4f, 0.8f));
        // A turn of 30 degrees checks clipping on a quad whose edges are not parallel to the clip
        // borders.
        turned.cachedTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);

        scene.Frame(2);
        // Three widgets with two materials give two draw calls here: they are grouped by material,
        // not made per widget.
        Assert.Equal(2, soft.drawCalls.size);
        Assert.Equal(2, hard.drawCalls.size);
        GoldenImage.AssertMatches("uikit_render_core_clip_panels", scene.Host.CapturePng(480, 320));
    }
}
