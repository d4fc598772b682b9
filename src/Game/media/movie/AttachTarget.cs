namespace Vantor.Foundation.Movie;

/// <summary>Where a movie could be shown; placeholders that nothing uses.</summary>
public class AttachTarget
{
}
