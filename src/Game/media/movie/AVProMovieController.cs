namespace Kvw.Media;

/// <summary>Names a driver that has no controller of its own: it does nothing, as its base.</summary>
public class AVProMovieController : NullMovieController
{
}
