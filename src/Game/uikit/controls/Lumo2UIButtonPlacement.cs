using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// What the offset, rotation and scale effects share: a target moved by a tween to a hover or pressed value
/// and back to the rest value it had at the first hover or press. The handlers do nothing while disabled.
/// </summary>
public abstract class Lumo2UIButtonPlacement : Behaviour
{
    public Transform? tweenTarget;
    public float duration = 0.2f;
    protected bool mInitDone;
    protected bool mStarted;
    protected bool mHighlighted;

    protected enum Pose
    {
        Rest,
        Hover,
        Pressed,
    }

    /// <summary>Keeps the target's current value as its rest value.</summary>
    protected abstract void CaptureRest(Transform target);

    /// <summary>Starts the tween toward the value of the pose; every such tween eases in and out.</summary>
    protected abstract Lumo2UITweener BeginTween(SceneObject target, Pose pose);

    /// <summary>Puts the target's tween of this kind, if it has one, at the rest value and stops it.</summary>
    protected abstract void SnapToRest(SceneObject target);

    protected override void OnStart() => mStarted = true;

    protected override void OnEnabled()
    {
        if (mStarted && mHighlighted)
            OnHover(Lumo2UICamera.IsHighlighted(Owner));
    }

    protected override void OnDisabled()
    {
        if (tweenTarget != null && mInitDone)
            SnapToRest(tweenTarget.Owner);
    }

    protected void OnPress(bool isPressed)
    {
        if (!Enabled)
            return;
        var target = Init();
        Tween(target, isPressed ? Pose.Pressed : Lumo2UICamera.IsHighlighted(Owner) ? Pose.Hover : Pose.Rest);
    }

    protected void OnHover(bool isOver)
    {
        if (!Enabled)
            return;
        var target = Init();
        Tween(target, isOver ? Pose.Hover : Pose.Rest);
        mHighlighted = isOver;
    }

    private Transform Init()
    {
        tweenTarget ??= Transform;
        if (!mInitDone)
        {
            mInitDone = true;
            CaptureRest(tweenTarget);
        }
        return tweenTarget;
    }

    private void Tween(Transform target, Pose pose) => BeginTween(target.Owner, pose).method = Lumo2UITweener.Method.EaseInOut;
}
