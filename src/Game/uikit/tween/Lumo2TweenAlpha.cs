using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>Tweens the alpha of the first widget on its object or below it.</summary>
public class Lumo2TweenAlpha : Lumo2UITweener
{
    public float from = 1f;
    public float to = 1f;
    private Lumo2UIWidget? mWidget;
    private bool mLookedUp;

    private Lumo2UIWidget? widget
    {
        get
        {
            if (!mLookedUp)
            {
                mLookedUp = true;
                mWidget = GetComponentInChildren<Lumo2UIWidget>(true);
            }
            return mWidget;
        }
    }

    public float alpha
    {
        get => widget?.alpha ?? 0f;
        set
        {
            if (widget != null)
                widget.alpha = value;
        }
    }

    protected override void OnAwake() => _ = widget;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        var w = widget;
        if (w == null)
        {
            // A caller's mistake: said once, and the tween stops rather than failing every frame.
            Debug.LogError("TweenAlpha on \"" + Lumo2Tools.GetHierarchy(Owner) + "\" needs a widget on its object or below it", this);
            Enabled = false;
            return;
        }
        w.alpha = from + ((to - from) * Math.Clamp(factor, 0f, 1f));
    }

    /// <summary>Tweens the widget's alpha from its current value to the given one.</summary>
    public static Lumo2TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var comp = Begin<Lumo2TweenAlpha>(go, duration);
        comp.from = comp.alpha;
        comp.to = alpha;
        return Finish(comp, duration);
    }
}
