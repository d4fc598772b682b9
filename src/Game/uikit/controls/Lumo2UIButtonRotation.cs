/*
 * Supplies the rotation part of the placement effect: the base class picks the pose and the
 * moment, and these overrides capture, tween and restore the local rotation.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Turns a target by angles in degrees while hovered or pressed.</summary>
public class Lumo2UIButtonRotation : Lumo2UIButtonPlacement
{
    public Vector3 hover = Vector3.Zero;
    public Vector3 pressed = Vector3.Zero;
    protected Quaternion mRot = Quaternion.Identity;

    protected override void CaptureRest(Transform target) => mRot = target.LocalRotation;

    /// <summary>
    /// The rest rotation stands on the left, so the extra angles turn the target about its own axes
    /// as they lie at rest. Swapping the factors would turn it about the parent's axes.
    /// </summary>
    protected override Lumo2UITweener BeginTween(SceneObject target, Pose pose) =>
        Lumo2TweenRotation.Begin(target, duration, pose switch
        {
            Pose.Hover => mRot * EulerAngles.ToQuaternion(hover),
            Pose.Pressed => mRot * EulerAngles.ToQuaternion(pressed),
            _ => mRot,
        });

    protected override void SnapToRest(SceneObject target)
    {
        var tc = target.GetComponent<Lumo2TweenRotation>();
        if (tc != null)
        {
            tc.rotation = mRot;
            tc.Enabled = false;
        }
    }
}
