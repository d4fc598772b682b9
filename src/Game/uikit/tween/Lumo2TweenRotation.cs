/*
 * Turns the object by converting both angle sets to quaternions at each step and interpolating
 * between those, not between the angles.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Tweens the local rotation of its object between two sets of angles in degrees.</summary>
public class Lumo2TweenRotation : Lumo2UITweener
{
    public Vector3 from;
    public Vector3 to;
    private Transform? mTrans;

    public Transform cachedTransform => mTrans ??= Transform;

    public Quaternion rotation
    {
        get => cachedTransform.LocalRotation;
        set => cachedTransform.LocalRotation = value;
    }

    /// <summary>
    /// Slerp takes the shorter arc, so 0 to 270 degrees about one axis turns 90 degrees the other
    /// way, and 0 to 360 does not turn at all.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) =>
        rotation = Quaternion.Slerp(EulerAngles.ToQuaternion(from), EulerAngles.ToQuaternion(to), factor);

    public static Lumo2TweenRotation Begin(SceneObject go, float duration, Quaternion rot)
    {
        var comp = Begin<Lumo2TweenRotation>(go, duration);
        comp.from = EulerAngles.FromQuaternion(comp.rotation);
        comp.to = EulerAngles.FromQuaternion(rot);
        return Finish(comp, duration);
    }
}
