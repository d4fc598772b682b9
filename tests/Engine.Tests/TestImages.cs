using SkiaSharp;

namespace Kvw.Engine.Tests;

/// <summary>Small images and fonts made at test time.</summary>
public static class TestImages
{
    /// <summary>A width x height image, top-left texel red, bottom-left green, the rest blue half transparent.</summary>
    public static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor(0, 0, 255, format == SKEncodedImageFormat.Png ? (byte)128 : (byte)255));
        }
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0, 255));
        bitmap.SetPixel(0, height - 1, new SKColor(0, 255, 0, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 100);
        return data.ToArray();
    }

    public static byte[] Png(int width = 3, int height = 2) => Encode(width, height, SKEncodedImageFormat.Png);

    /// <summary>The bytes of a TrueType font found on this machine.</summary>
    public static byte[] FontBytes()
    {
        // The font the label pictures were drawn with; other font packages may sort before it.
        const string pinned = "/usr/share/fonts/truetype/dejavu/DejaVuMathTeXGyre.ttf";
        if (File.Exists(pinned))
            return File.ReadAllBytes(pinned);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir))
                continue;
            var file = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (file != null)
                return File.ReadAllBytes(file);
        }
        using var stream = SKTypeface.Default.OpenStream(out _);
        var bytes = new byte[stream.Length];
        stream.Read(bytes, bytes.Length);
        return bytes;
    }
}
