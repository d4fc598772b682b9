/*
 * Moves an object a share of the remaining way to its target in each update, in world or local
 * space. Begin takes or adds the component, aims it and enables it. OnUpdate snaps to the target
 * once the rest is within a threshold, notifies and switches the component off.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Springs an object to a target position (local or world) and then switches itself off.</summary>
public class Lumo2SpringPosition : Lumo2IgnoreTimeScale
{
    public delegate void OnFinished(Lumo2SpringPosition spring);

    public Vector3 target = Vector3.Zero;
    public float strength = 10f;
    public bool worldSpace;
    public bool ignoreTimeScale;
    public SceneObject? eventReceiver;
    public string? callWhenFinished;
    public OnFinished? onFinished;
    protected internal Transform? mTrans;
    protected internal float mThreshold;

    protected override void OnStart() => mTrans = Transform;

    protected override void OnUpdate()
    {
        var dt = ignoreTimeScale ? UpdateRealTimeDelta() : Time.DeltaTime;
        var t = mTrans ??= Transform;
        var p = worldSpace ? t.Position : t.LocalPosition;
        // Zero means not measured yet. The threshold is a thousandth of the starting distance, so
        // 200 units away stops within 0.2; starting on the target leaves it 0 and finishes in the
        // same update.
        if (mThreshold == 0f)
            mThreshold = (target - p).Length() * 0.001f;
        p = Vector3.Lerp(p, target, Lumo2Math.SpringLerp(strength, dt));
        if (worldSpace)
            t.Position = p;
        else
            t.LocalPosition = p;
        p = worldSpace ? t.Position : t.LocalPosition;
        if (mThreshold < (target - p).Length())
            return;
        if (worldSpace)
            t.Position = target;
        else
            t.LocalPosition = target;
        onFinished?.Invoke(this);
        if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
            eventReceiver.SendMessage(callWhenFinished, this);
        Enabled = false;
    }

    /// <summary>Takes or adds the object's spring and points it at the position with the strength.</summary>
    public static Lumo2SpringPosition Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<Lumo2SpringPosition>() ?? go.AddComponent<Lumo2SpringPosition>();
        sp.target = pos;
        sp.strength = strength;
        // Only the delegate is cleared; eventReceiver and callWhenFinished stay. Set onFinished
        // after Begin.
        sp.onFinished = null;
        // A running spring keeps its threshold when it is aimed anew; a stopped one measures
        // again.
        if (!sp.Enabled)
        {
            sp.mThreshold = 0f;
            sp.Enabled = true;
        }
        return sp;
    }
}
