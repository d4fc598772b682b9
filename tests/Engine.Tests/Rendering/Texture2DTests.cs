/*
 * Checks how Texture2D turns encoded images into pixels and back, and how it answers bad input,
 * destruction and sampling. Each test makes its own textures, from TestImages bytes or by setting
 * pixels, then reads them back as single texels, raw bytes or bilinear samples. No state passes
 * between tests, so they can run in any order.
 */
using SkiaSharp;

namespace Kvw.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void Png_decodes_into_rgba32_with_the_bottom_row_first()
    {
        // Starts with another size and format, so the asserts show that LoadImage replaces both.
        var texture = new Texture2D(4, 4, TextureFormat.Alpha8);
        Assert.True(texture.LoadImage(TestImages.Png(3, 2)));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(TextureFormat.RGBA32, texture.Format);
        // With two rows, y = 1 is the top one; a decoder that kept the file's row order would swap
        // red and green.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel32(0, 0));
        // Blue stays 255 beside alpha 128; premultiplied colour would come out near 128.
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixel32(2, 1));
        Assert.Equal(3 * 2 * 4, texture.GetRawTextureData().Length);
    }

    [Fact]
    public void Jpeg_decodes_with_its_size()
    {
        var texture = Texture2D.FromImage(TestImages.Encode(16, 8, SKEncodedImageFormat.Jpeg), "j");
        Assert.NotNull(texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.Equal(255, texture.GetPixel32(5, 5).a);
        // JPEG is lossy, so blue is checked by range and not by an exact value.
        Assert.InRange(texture.GetPixel32(8, 4).b, 200, 255);
    }

    [Fact]
    public void Bad_or_truncated_images_leave_the_texture_unchanged()
    {
        var texture = new Texture2D(2, 2);
        var png = TestImages.Png(40, 40);
        Assert.False(texture.LoadImage([1, 2, 3, 4]));
        // The cut file still begins as a PNG, so it is refused only if the missing data is
        // noticed.
        Assert.False(texture.LoadImage(png[..(png.Length / 2)]));
        Assert.False(texture.LoadImage(null));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Null(Texture2D.FromImage([0x89, 0x50]));
    }

    [Fact]
    public void Alpha8_keeps_one_byte_per_texel_and_png_round_trips()
    {
        var plane = new Texture2D(2, 3, TextureFormat.Alpha8);
        plane.SetPixel32(1, 2, new Color32(0, 0, 0, 77));
        Assert.Equal(6, plane.GetRawTextureData().Length);
        Assert.Equal(77, plane.GetPixel32(1, 2).a);
        var colour = Texture2D.FromImage(TestImages.Png(5, 4))!;
        var again = Texture2D.FromImage(colour.EncodeToPNG())!;
        Assert.Equal(colour.GetRawTextureData(), again.GetRawTextureData());
        // Valid x is 0 to 1 at width 2; x = 2 raises and does not wrap.
        Assert.Throws<ArgumentOutOfRangeException>(() => plane.GetPixel32(2, 0));
    }

    [Fact]
    public void Destroyed_texture_is_no_longer_alive()
    {
        var texture = new Texture2D(2, 2);
        Assert.True(Texture.Alive(texture));
        texture.Destroy();
        Assert.False(Texture.Alive(texture));
        Assert.False(Texture.Alive(null));
        Assert.Equal(0, texture.Width);
        // Valid PNG bytes, so the refusal comes from the texture being destroyed.
        Assert.False(texture.LoadImage(TestImages.Png()));
    }

    /// <summary>
    /// Texel centres of a 2-wide texture lie at u = 0.25 and 0.75. For 0.625 the position is 0.625
    /// * 2 - 0.5 = 0.75, so white weighs 0.75. At u = 0 the position is -0.5: Clamp reads black
    /// twice, Repeat mixes black with the white texel from the far side to 0.5. Repeat takes 1.25
    /// back to 0.25, pure black.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0.25f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.5f)]
    [InlineData(TextureWrapMode.Clamp, 0.625f, 0.75f)]
    [InlineData(TextureWrapMode.Clamp, 0f, 0f)]
    [InlineData(TextureWrapMode.Repeat, 0f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 1.25f, 0f)]
    public void Bilinear_samples_blend_the_texels_around_the_point(TextureWrapMode wrap, float u, float expected)
    {
        var t = new Texture2D(2, 1) { WrapMode = wrap };
        t.SetPixels([Color.Black, Color.White]);
        var c = t.GetPixelBilinear(u, 0.5f);
        Assert.Equal(expected, c.r, 3);
        Assert.Equal(1f, c.a, 3);
        Assert.Equal([Color.Black, Color.White], t.GetPixels());
        Assert.Throws<ArgumentException>(() => t.SetPixels([Color.Black]));
    }
}
