namespace Vantor.Foundation.Movie;

public enum MovieDriverType
{
    NULL = 0,

    /// <summary>The engine's video player.</summary>
    MARL = 1,

    /// <summary>The native video plugin.</summary>
    ZUZO = 2,
    AVPRO = 3,
    EMT = 4,
}
