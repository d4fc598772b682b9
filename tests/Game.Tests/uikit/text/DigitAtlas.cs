/*
 * Supplies digit sprites and a ready Lumo2UINumber for tests, without an image file for the
 * digits. Create draws the ten cells into a bitmap, turns it into a texture by way of PNG, and
 * registers a sprite for each cell. Number builds slot sprites on such an atlas and puts the
 * component on their parent. The two are tied by the "n" prefix: the sprite names and
 * NumberSpriteNamePrefix have to change together.
 */
using Kvw.Engine;
using Kvw.Uikit;
using SkiaSharp;

namespace Kvw.Game.Tests.uikit.text;

/// <summary>An atlas of ten 16 × 24 digit cells ("n0" … "n9"), drawn here with the system sans font.</summary>
public static class DigitAtlas
{
    public static Lumo2UIAtlas Create()
    {
        const int w = 16, h = 24;
        using var bitmap = new SKBitmap(new SKImageInfo(w * 10, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        using (var typeface = SKTypeface.FromFile(TextFonts.SansPath))
        using (var font = new SKFont(typeface, 22) { Embolden = true, Edging = SKFontEdging.Antialias })
        using (var paint = new SKPaint { Color = new SKColor(255, 210, 60), IsAntialias = true })
        using (var back = new SKPaint { Color = new SKColor(60, 30, 90) })
        {
            canvas.Clear(SKColors.Transparent);
            for (var d = 0; d < 10; d++)
            {
                // The backing stops one pixel short of the cell's edges, so neighbours are parted
                // by two transparent pixels. Digit 3 owns x 48 to 64 and fills 49 to 63.
                canvas.DrawRect(new SKRect((d * w) + 1, 1, ((d + 1) * w) - 1, h - 1), back);
                // The y passed to DrawText is the baseline, here 20, not the top of the glyph.
                canvas.DrawText(d.ToString(System.Globalization.CultureInfo.InvariantCulture), (d * w) + 2, h - 4, font, paint);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var atlas = new SceneObject("digits").AddComponent<Lumo2UIAtlas>();
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { Name = "digits", MainTexture = Texture2D.FromImage(png.ToArray()) };
        // Outer and inner are the same pixel rectangle, so a digit sprite has no border. Digit 3
        // starts at x = 48.
        for (var d = 0; d < 10; d++)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = "n" + d, outer = new Rect(d * w, 0, w, h), inner = new Rect(d * w, 0, w, h) });
        return atlas;
    }

    /// <summary>A number with slot objects 0 … count - 1 placed right to left, 16 apart with a gap of 2.</summary>
    public static Lumo2UINumber Number(Transform parent, Lumo2UIAtlas atlas, int slots, Lumo2UINumber.PivotType pivot = Lumo2UINumber.PivotType.Left, int fillZero = 0)
    {
        var go = new SceneObject("Number");
        // The object stays inactive until its slots and settings are in place, so that activating
        // the number finds them complete.
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        for (var i = 0; i < slots; i++)
        {
            var slot = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            slot.Transform.SetParent(go.Transform, false);
            // Slot 0 is the rightmost; slot 2 sits at -36.
            slot.Transform.LocalPosition = new System.Numerics.Vector3(-18f * i, 0f, 0f);
            slot.Transform.LocalScale = new System.Numerics.Vector3(16f, 24f, 1f);
            var sprite = slot.AddComponent<Lumo2UISprite>();
            sprite.atlas = atlas;
            sprite.spriteName = "n0";
        }
        var number = go.AddComponent<Lumo2UINumber>();
        number.NumberSpriteNamePrefix = "n";
        number.Pivot = pivot;
        number.FillZero = fillZero;
        number.IsInit = false;
        go.SetActive(true);
        return number;
    }
}
