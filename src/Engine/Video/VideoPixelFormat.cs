namespace Kvw.Engine;

/// <summary>How decoded frames are laid out: packed RGBA, or the three planes Y, U, V (chroma at half size, rounded up).</summary>
public enum VideoPixelFormat
{
    Rgba = 0,
    Yuv420p = 1,
}
