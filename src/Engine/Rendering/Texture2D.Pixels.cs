namespace Kvw.Engine;

public sealed partial class Texture2D
{
    /// <summary>Every texel as a colour, bottom row first (Alpha8 reads as white, RGB24 as opaque).</summary>
    public Color[] GetPixels()
    {
        var texels = GetPixels32();
        var pixels = new Color[texels.Length];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = texels[i];
        return pixels;
    }

    /// <summary>Writes every texel, bottom row first; the array must hold width × height colours.</summary>
    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height)
            throw new ArgumentException("ERROR: Texture2D.SetPixels failed. pixels = " + pixels.Length + ", expected = " + (Width * Height));
        for (var i = 0; i < pixels.Length; i++)
            SetPixel32(i % Width, i / Width, (Color32)pixels[i]);
    }

    /// <summary>
    /// The texture sampled at normalized coordinates (0..1 across, v = 0 at the bottom), blending the four
    /// texels around the point; outside 0..1 the wrap mode decides which texels are read.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (Width == 0 || Height == 0)
            return Color.Clear;
        // Texel centres sit at half-texel offsets.
        var x = (u * Width) - 0.5f;
        var y = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        Color c00 = GetPixel32(Wrap(x0, Width), Wrap(y0, Height));
        Color c10 = GetPixel32(Wrap(x0 + 1, Width), Wrap(y0, Height));
        Color c01 = GetPixel32(Wrap(x0, Width), Wrap(y0 + 1, Height));
        Color c11 = GetPixel32(Wrap(x0 + 1, Width), Wrap(y0 + 1, Height));
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    private int Wrap(int i, int size)
    {
        if (WrapMode == TextureWrapMode.Clamp)
            return Math.Clamp(i, 0, size - 1);
        var m = i % size;
        return m < 0 ? m + size : m;
    }
}
