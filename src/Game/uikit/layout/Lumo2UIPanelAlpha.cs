/*
 * Drives a group of widgets from the single alpha field. OnStart collects the colliders and
 * widgets and records each widget's starting alpha; OnUpdate then watches the field and calls
 * UpdateAlpha when it changes. UpdateAlpha writes the colours first and then moves between three
 * levels, switching colliders and children on the transitions. Widgets added after OnStart are not
 * part of the fade.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// Fades every widget under its object as one: scales each widget's own alpha, takes the colliders away
/// while the group is not fully shown, and switches the children off once it cannot be seen.
/// </summary>
public class Lumo2UIPanelAlpha : Behaviour
{
    public float alpha = 1f;

    protected internal Collider[] mColliders = [];
    protected internal Lumo2UIWidget[] mWidgets = [];
    /// <summary>
    /// Starting alphas, index for index with mWidgets, so the two arrays must be replaced together.
    /// </summary>
    protected internal float[] mAlpha = [];
    protected internal float mLastAlpha = 1f;
    /// <summary>
    /// 0 is hidden with the children switched off, 1 is partly faded and 2 is fully shown.
    /// </summary>
    protected internal int mLevel = 2;

    private readonly List<Lumo2TweenColor> tweens = [];

    protected override void OnStart()
    {
        mColliders = Owner.GetComponentsInChildren<Collider>(true);
        mWidgets = Owner.GetComponentsInChildren<Lumo2UIWidget>(true);
        if (mWidgets.Length == 0)
        {
            Debug.LogError("Expected to find widgets to work with", this);
            Enabled = false;
            return;
        }
        mAlpha = new float[mWidgets.Length];
        for (var i = 0; i < mWidgets.Length; i++)
            mAlpha[i] = mWidgets[i].color.a;
        mLastAlpha = Math.Clamp(alpha, 0f, 1f);
        mLevel = mLastAlpha > 0.99f ? 2 : mLastAlpha < 0.01f ? 0 : 1;
        UpdateAlpha();
    }

    protected override void OnUpdate()
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (mLastAlpha == alpha)
            return;
        mLastAlpha = alpha;
        UpdateAlpha();
    }

    public void UpdateAlpha()
    {
        for (var i = 0; i < mWidgets.Length; i++)
        {
            var w = mWidgets[i];
            if (w == null || w.IsDestroyed)
                continue;
            var c = w.color;
            // Scaled from the recorded alpha, not the current one, so repeated fades do not add
            // up: a widget that began at 0.5 gets 0.2 at alpha 0.4 and returns to 0.5 at alpha 1.
            c.a = alpha * mAlpha[i];
            w.color = c;
        }
        if (mLevel == 2)
        {
            if (alpha >= 0.99f)
                return;
            // Leaving full view: a colour tween would fight the fade.
            Owner.GetComponentsInChildren(tweens);
            foreach (var tw in tweens)
                tw.Enabled = false;
            tweens.Clear();
            SetColliders(false);
            mLevel = 1;
        }
        else if (mLevel == 0)
        {
            // Leaving the hidden level brings the children back before the checks below, which
            // switch them off again if alpha is still under 0.01.
            SetChildren(true);
            SetColliders(false);
            mLevel = 1;
        }
        if (alpha < 0.01f)
        {
            SetChildren(false);
            mLevel = 0;
        }
        else if (alpha > 0.99f)
        {
            // Restores the colliders taken away on leaving full view. All the collected ones are
            // enabled, including any that were disabled before the fade.
            SetColliders(true);
            mLevel = 2;
        }
    }

    private void SetColliders(bool on)
    {
        foreach (var c in mColliders)
        {
            if (c != null && !c.IsDestroyed)
                c.Enabled = on;
        }
    }

    private void SetChildren(bool on)
    {
        // Only the children are switched, not this object, so its own updates can go on and bring
        // the group back.
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Lumo2Tools.SetActive(t.GetChild(i).Owner, on);
    }
}
