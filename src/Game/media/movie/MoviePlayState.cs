namespace Vantor.Foundation.Movie;

/// <summary>Play states given to the state callback; the native plugin reports its player states in the same numbers.</summary>
public enum MoviePlayState
{
    STOPPED = 101,
    PLAYING = 102,
    PAUSED = 103,
    END = 104,
}
