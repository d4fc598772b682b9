namespace Kvw.Engine;

public enum TextureFormat
{
    /// <summary>One byte per texel: alpha only (font planes).</summary>
    Alpha8 = 1,

    /// <summary>Three bytes per texel: red, green, blue; opaque.</summary>
    RGB24 = 3,

    /// <summary>Four bytes per texel: red, green, blue, alpha, not premultiplied.</summary>
    RGBA32 = 4,
}
