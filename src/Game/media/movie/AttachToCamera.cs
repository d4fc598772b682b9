/*
 * Attach target that carries the camera it was built with.
 */
using Kvw.Engine;

namespace Vantor.Foundation.Movie;

public class AttachToCamera : AttachTarget
{
    public AttachToCamera(Camera camera)
    {
        Camera = camera;
    }

    public Camera Camera { get; }
}
