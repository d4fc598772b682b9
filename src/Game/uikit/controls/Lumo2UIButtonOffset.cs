/*
 * Supplies the position part of the placement effect: the base class decides when to capture,
 * tween or snap back, and these overrides do it on the local position.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Moves a target by an offset while hovered or pressed.</summary>
public class Lumo2UIButtonOffset : Lumo2UIButtonPlacement
{
    public Vector3 hover = Vector3.Zero;
    public Vector3 pressed = new(2f, -2f, 0f);
    protected Vector3 mPos;

    protected override void CaptureRest(Transform target) => mPos = target.LocalPosition;

    /// <summary>
    /// Goals are built from mPos, not from the current position, so interrupted tweens do not add
    /// up: rest (10, 20, 0) pressed by the default goes to (12, 18, 0).
    /// </summary>
    protected override Lumo2UITweener BeginTween(SceneObject target, Pose pose) =>
        Lumo2TweenPosition.Begin(target, duration, pose switch
        {
            Pose.Hover => mPos + hover,
            Pose.Pressed => mPos + pressed,
            _ => mPos,
        });

    protected override void SnapToRest(SceneObject target)
    {
        var tc = target.GetComponent<Lumo2TweenPosition>();
        if (tc != null)
        {
            tc.position = mPos;
            tc.Enabled = false;
        }
    }
}
