/*
 * Supplies the scale part of the placement effect: the base class picks the pose and the moment,
 * and these overrides capture, tween and restore the local scale.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Scales a target component by component while hovered or pressed.</summary>
public class Lumo2UIButtonScale : Lumo2UIButtonPlacement
{
    public Vector3 hover = new(1.1f, 1.1f, 1.1f);
    public Vector3 pressed = new(1.05f, 1.05f, 1.05f);
    protected Vector3 mScale;

    protected override void CaptureRest(Transform target) => mScale = target.LocalScale;

    /// <summary>
    /// The factors multiply the rest scale: rest (2, 1, 1) with the default hover goes to (2.2,
    /// 1.1, 1.1), and a component that rests at 0 stays 0.
    /// </summary>
    protected override Lumo2UITweener BeginTween(SceneObject target, Pose pose) =>
        Lumo2TweenScale.Begin(target, duration, pose switch
        {
            Pose.Hover => mScale * hover,
            Pose.Pressed => mScale * pressed,
            _ => mScale,
        });

    protected override void SnapToRest(SceneObject target)
    {
        var tc = target.GetComponent<Lumo2TweenScale>();
        if (tc != null)
        {
            tc.scale = mScale;
            tc.Enabled = false;
        }
    }
}
