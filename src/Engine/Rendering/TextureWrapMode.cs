namespace Kvw.Engine;

public enum TextureWrapMode
{
    /// <summary>Coordinates outside 0..1 tile the texture.</summary>
    Repeat = 0,

    /// <summary>Coordinates outside 0..1 read the edge texels.</summary>
    Clamp = 1,
}
