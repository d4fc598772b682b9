using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Tweens its object's world position and rotation and its local scale from one object's placement (or
/// where it stood at its first step) to another's, optionally moving under the target when done.
/// </summary>
public class Lumo2TweenTransform : Lumo2UITweener
{
    public Transform? from;
    public Transform? to;
    public bool parentWhenFinished;
    private Transform? mTrans;
    private Vector3 mPos;
    private Quaternion mRot;
    private Vector3 mScale;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (to == null)
            return;
        if (mTrans == null)
        {
            // The start is where the object stood at its first step; later Begin calls keep it.
            mTrans = Transform;
            mPos = mTrans.Position;
            mRot = mTrans.Rotation;
            mScale = mTrans.LocalScale;
        }
        if (from != null)
        {
            mTrans.Position = Vector3.Lerp(from.Position, to.Position, factor);
            mTrans.LocalScale = Vector3.Lerp(from.LocalScale, to.LocalScale, factor);
            mTrans.Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, factor);
        }
        else
        {
            mTrans.Position = Vector3.Lerp(mPos, to.Position, factor);
            mTrans.LocalScale = Vector3.Lerp(mScale, to.LocalScale, factor);
            mTrans.Rotation = Quaternion.Slerp(mRot, to.Rotation, factor);
        }
        if (parentWhenFinished && isFinished)
            mTrans.SetParent(to);
    }

    public static Lumo2TweenTransform Begin(SceneObject go, float duration, Transform? to) => Begin(go, duration, null, to);

    public static Lumo2TweenTransform Begin(SceneObject go, float duration, Transform? from, Transform? to)
    {
        var comp = Begin<Lumo2TweenTransform>(go, duration);
        comp.from = from;
        comp.to = to;
        return Finish(comp, duration);
    }
}
