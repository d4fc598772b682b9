namespace Vantor.Foundation.Movie;

/// <summary>What puts a video's plane textures on screen, and takes them off.</summary>
public interface IZuzoVideoAttacher
{
    void AttachMaterial(ZuzoVideo video);

    void DetachMaterial(ZuzoVideo video);
}
