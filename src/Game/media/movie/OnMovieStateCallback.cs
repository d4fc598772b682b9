/*
 * Carries play states from a controller to its owner; MarlMovieController sends only PLAYING and
 * END.
 */
namespace Vantor.Foundation.Movie;

public delegate void OnMovieStateCallback(IMovieController video, MoviePlayState state);
