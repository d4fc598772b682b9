/*
 * Eases the object's local position towards a target once per frame and shifts the panel's clip
 * offset the opposite way, so the visible window stays in place. Begin starts or re-aims the
 * object's spring, and OnUpdate advances it until it arrives. Disabling it earlier stops it
 * without a callback.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>Moves a scrolling panel smoothly to a target position, then switches itself off.</summary>
public class UIReuseSpringPanel : Behaviour
{
    public delegate void OnFinished();

    /// <summary>The spring whose finish callback runs, else none.</summary>
    public static UIReuseSpringPanel? current;

    public Vector3 target = Vector3.Zero;
    public float strength = 10f;
    public OnFinished? onFinished;

    protected WidgetPanel? mPanel;
    protected Transform? mTrans;
    protected UIReuseScrollView? mDrag;

    /// <summary>Takes or adds the object's spring, points it at the position with the strength and starts it.</summary>
    public static UIReuseSpringPanel Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<UIReuseSpringPanel>() ?? go.AddComponent<UIReuseSpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        // Drops a previous run's callback, so callers set theirs on the returned spring after
        // Begin.
        sp.onFinished = null;
        sp.Enabled = true;
        go.GetComponent<UIReuseScrollView>()?.RememberSpring(sp);
        return sp;
    }

    protected override void OnAwake()
    {
        mTrans = Transform;
        mPanel = GetComponent<WidgetPanel>();
        mDrag = GetComponent<UIReuseScrollView>();
    }

    protected override void OnUpdate() => AdvanceTowardsPosition();

    public virtual void AdvanceTowardsPosition()
    {
        var t = mTrans ?? Transform;
        var before = t.LocalPosition;
        var after = WidgetMath.SpringLerp(before, target, strength, Time.UnscaledDeltaTime);
        var arrived = false;
        // Squared, so arrival means within 0.1 units. The snap comes before the movement is
        // measured, which keeps the clip offset exact.
        if ((after - target).LengthSquared() <= 0.01f)
        {
            after = target;
            // Switched off before the callback runs, so a callback that calls Begin again leaves
            // the spring running.
            Enabled = false;
            arrived = true;
        }
        t.LocalPosition = after;
        var moved = after - before;
        if (mPanel != null)
        {
            var co = mPanel.ClipOffset;
            mPanel.ClipOffset = new Vector2(co.X - moved.X, co.Y - moved.Y);
        }
        mDrag?.UpdateScrollbars(false);
        if (arrived && onFinished != null)
        {
            current = this;
            try
            {
                onFinished();
            }
            finally
            {
                // Cleared even when the callback throws.
                current = null;
            }
        }
    }
}
