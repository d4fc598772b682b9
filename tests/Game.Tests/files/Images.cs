/*
 * Encodes a small, opaque, one-coloured PNG in memory, so a test can have a real image without an
 * image file beside it.
 */
using SkiaSharp;

namespace Kvw.Game.Tests.files;

public static class Images
{
    public static byte[] Png(int width = 3, int height = 2)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(10, 20, 30, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
