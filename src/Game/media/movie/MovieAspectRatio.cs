namespace Vantor.Foundation.Movie;

/// <summary>How a movie fits its camera; the numbers are the engine player's aspect modes.</summary>
public enum MovieAspectRatio
{
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}
