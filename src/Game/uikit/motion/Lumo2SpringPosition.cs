using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Springs an object to a target position (local or world) and then switches itself off.</summary>
public class Lumo2SpringPosition : Behaviour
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

    /// <summary>Takes or adds the object's spring and points it at the position with the strength.</summary>
    public static Lumo2SpringPosition Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<Lumo2SpringPosition>() ?? go.AddComponent<Lumo2SpringPosition>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        if (!sp.Enabled)
        {
            sp.mThreshold = 0f;
            sp.Enabled = true;
        }
        return sp;
    }
}
