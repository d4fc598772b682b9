/*
 * Moves the object in its parent's space by a linear blend that the base tweener drives through
 * OnUpdate; halfway from x 10 to x 30 gives x 20.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Tweens the local position of its object.</summary>
public class Lumo2TweenPosition : Lumo2UITweener
{
    public Vector3 from;
    public Vector3 to;
    private Transform? mTrans;

    public Transform cachedTransform => mTrans ??= Transform;

    public Vector3 position
    {
        get => cachedTransform.LocalPosition;
        set => cachedTransform.LocalPosition = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => position = (from * (1f - factor)) + (to * factor);

    public static Lumo2TweenPosition Begin(SceneObject go, float duration, Vector3 pos)
    {
        var comp = Begin<Lumo2TweenPosition>(go, duration);
        // Starts from where the object stands now, so restarting in mid-move does not make it
        // jump.
        comp.from = comp.position;
        comp.to = pos;
        return Finish(comp, duration);
    }
}
