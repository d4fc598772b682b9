namespace Kvw.Engine;

/// <summary>
/// A component on a renderer's object that is told, once per camera and frame, just before the
/// renderer is drawn by that camera (<see cref="Camera.Current"/> names it during the call).
/// It runs every frame, whether or not pixels are produced.
/// </summary>
public interface IWillRenderObject
{
    void OnWillRenderObject();
}
