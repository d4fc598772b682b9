namespace Kvw.Demo.Songs;

/// <summary>The figure a song's pictures carry.</summary>
public enum Motif
{
    Rings,
    Sun,
    Waves,
    Steps,
    Diamonds,
    Sparks,
}
