/*
 * Blends the camera's field of view linearly by the factor from the base tweener, so 60 to 30 at
 * factor 0.5 gives 45; without a camera the steps change nothing.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Tweens the field of view of the camera on its object.</summary>
public class Lumo2TweenFOV : Lumo2UITweener
{
    public float from;
    public float to;
    private Camera? mCam;

    public Camera? cachedCamera => mCam ??= GetComponent<Camera>();

    public float fov
    {
        get => cachedCamera?.FieldOfView ?? 0f;
        set
        {
            if (cachedCamera is { } cam)
                cam.FieldOfView = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => fov = (from * (1f - factor)) + (to * factor);

    public static Lumo2TweenFOV Begin(SceneObject go, float duration, float to)
    {
        var comp = Begin<Lumo2TweenFOV>(go, duration);
        // Must be read before Finish, which writes the end value at once when the duration is zero
        // or less.
        comp.from = comp.fov;
        comp.to = to;
        return Finish(comp, duration);
    }
}
