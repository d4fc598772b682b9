/*
 * Selects where a movie is drawn; MarlMovieController.Initialize turns it into the player's render
 * mode.
 */
namespace Vantor.Foundation.Movie;

public enum MovieRenderType
{
    CameraFarPlane = 0,
    CameraNearPlane = 1,
    MaterialOverride = 2,
    Quad = 3,
}
