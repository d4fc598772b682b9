using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// Atlas bundles drawn here: a strip of 16-texel cells, one colour each, with the sprite table naming them,
/// zipped as the texture "&lt;atlas&gt;.png" and the object entry "&lt;atlas&gt;_atlas.object".
/// </summary>
public static class AtlasBundles
{
    public const int Cell = 16;

    private static readonly SKColor[] Colours =
    [
        new(220, 40, 40), new(40, 200, 60), new(50, 80, 230), new(240, 210, 30), new(200, 60, 170), new(0, 170, 190),
    ];

    /// <summary>The PNG of one cell per name, left to right.</summary>
    public static byte[] Png(int cells)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Cell * Math.Max(1, cells), Cell, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < cells; i++)
            {
                using var paint = new SKPaint { Color = Colours[i % Colours.Length], IsAntialias = false, BlendMode = SKBlendMode.Src };
                canvas.DrawRect(new SKRect(i * Cell, 0, (i + 1) * Cell, Cell), paint);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The object entry of an atlas whose sprites are the cells, in pixels.</summary>
    public static string Table(string texture, string shader, params string[] sprites) => Table("Lumo2UIAtlas", texture, shader, sprites);

    public static string Table(string kind, string texture, string shader, params string[] sprites)
    {
        var list = new List<object>();
        for (var i = 0; i < sprites.Length; i++)
            list.Add(new { name = sprites[i], outer = new[] { i * Cell, 0, Cell, Cell } });
        return JsonSerializer.Serialize(new { kind, texture, shader, sprites = list });
    }

    /// <summary>A bundle holding an atlas of the newer toolkit with the named sprites.</summary>
    public static byte[] WidgetAtlas(string atlas, params string[] sprites) =>
        Zip((atlas + ".png", Png(sprites.Length)), (atlas + "_atlas.object", Encoding.UTF8.GetBytes(Table("WidgetAtlas", atlas, "Unlit/Transparent Colored", sprites))));

    /// <summary>A bundle holding the atlas <paramref name="atlas"/> with the named sprites.</summary>
    public static byte[] Atlas(string atlas, params string[] sprites) =>
        AtlasWithShader(atlas, "Unlit/Transparent Colored", sprites);

    public static byte[] AtlasWithShader(string atlas, string shader, params string[] sprites) =>
        Zip((atlas + ".png", Png(sprites.Length)), (atlas + "_atlas.object", Encoding.UTF8.GetBytes(Table(atlas, shader, sprites))));

    /// <summary>A bundle whose object entry is the given text, beside a texture of <paramref name="cells"/> cells.</summary>
    public static byte[] WithEntry(string atlas, string entry, int cells = 2) =>
        Zip((atlas + ".png", Png(cells)), (atlas + "_atlas.object", Encoding.UTF8.GetBytes(entry)));

    /// <summary>A bundle without any atlas in it.</summary>
    public static byte[] NoAtlas() => Zip(("readme.txt", Encoding.UTF8.GetBytes("nothing to see")), ("lonely.png", Png(1)));

    public static byte[] Zip(params (string Name, byte[] Data)[] files) => AtlasBundleWriter.Zip(files);
}
