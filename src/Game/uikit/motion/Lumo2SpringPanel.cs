using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Springs a clipped panel to a target local position, shifting its clip rectangle the other way so the
/// content slides inside a fixed window; switches itself off on arrival.
/// </summary>
public class Lumo2SpringPanel : Lumo2IgnoreTimeScale
{
    private const float MinStep = 0.55f;

    public Vector3 target = Vector3.Zero;
    public float strength = 10f;
    public bool pixelAnim;
    public Vector3 simulate;
    protected Lumo2UIPanel? mPanel;
    protected Transform? mTrans;
    protected float mThreshold;
    protected Lumo2UIDraggablePanel? mDrag;

    protected override void OnStart()
    {
        mPanel = GetComponent<Lumo2UIPanel>();
        mDrag = GetComponent<Lumo2UIDraggablePanel>();
        mTrans = Transform;
    }

    protected override void OnUpdate() => Step();

    internal void Step()
    {
        var dt = UpdateRealTimeDelta();
        if (mThreshold == 0f)
            mThreshold = (target - simulate).Length() * 0.005f;
        var next = Vector3.Lerp(simulate, target, Lumo2Math.SpringLerp(strength, dt));
        var step = next - simulate;
        var stepLength = step.Length();
        if (stepLength > 0f && stepLength < MinStep)
        {
            // The minimum step would carry the spring across a target closer than it and back again for ever.
            next = (target - simulate).Length() <= MinStep ? target : simulate + (step / stepLength * MinStep);
        }
        if (mThreshold >= (next - target).Length())
        {
            next = target;
            Enabled = false;
        }
        simulate = next;
        var shown = pixelAnim ? Lumo2Math.RoundAwayFromZero(next) : next;
        var t = mTrans ?? Transform;
        var shift = shown - t.LocalPosition;
        t.LocalPosition = shown;
        if (mPanel != null)
        {
            var cr = mPanel.clipRange;
            mPanel.clipRange = new Vector4(cr.X - shift.X, cr.Y - shift.Y, cr.Z, cr.W);
        }
        mDrag?.UpdateScrollbars(false);
    }

    /// <summary>Takes or adds the object's spring panel and points it at the position.</summary>
    public static Lumo2SpringPanel Begin(SceneObject go, Vector3 pos, float strength, bool pixelAnim)
    {
        var sp = go.GetComponent<Lumo2SpringPanel>() ?? go.AddComponent<Lumo2SpringPanel>();
        sp.pixelAnim = pixelAnim;
        sp.strength = strength;
        sp.target = pixelAnim ? Lumo2Math.RoundAwayFromZero(pos) : pos;
        sp.simulate = go.Transform.LocalPosition;
        if (!sp.Enabled)
        {
            sp.mThreshold = 0f;
            sp.Enabled = true;
        }
        return sp;
    }
}
