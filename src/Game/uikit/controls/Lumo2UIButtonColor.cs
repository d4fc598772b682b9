using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Tints a target by the pointer's state over its own object: a default colour at rest, a hover colour while
/// highlighted and a pressed colour while pressed, each reached by a short colour tween.
/// </summary>
public class Lumo2UIButtonColor : Behaviour
{
    public SceneObject? tweenTarget;
    public SceneObject?[]? includeHierarchy;
    public Color defaultColor = Color.White;
    public Color hover = new(0.6f, 1f, 0.2f, 1f);
    public Color pressed = new(0.5f, 0.5f, 0.5f, 1f);
    public float duration = 0.2f;
    protected bool mInitDone;
    protected bool mStarted;

    /// <summary>While set, becoming active leaves the colour as someone else animates it.</summary>
    public bool animLock { get; set; }

    public bool isPressed { get; set; }

    public bool isOver { get; set; }

    /// <summary>Sets up the colour tween of the target, and has it colour the widgets under the included objects too.</summary>
    public void Init()
    {
        mInitDone = true;
        if (tweenTarget == null)
            tweenTarget = Owner;
        var tc = tweenTarget.GetComponent<Lumo2TweenColor>() ?? tweenTarget.AddComponent<Lumo2TweenColor>();
        tc.from = defaultColor;
        tc.to = defaultColor;
        if (includeHierarchy == null)
            return;
        for (var i = 0; i < includeHierarchy.Length; i++)
        {
            var go = includeHierarchy[i];
            if (go == null)
                continue;
            var widgets = go.GetComponentsInChildren<Lumo2UIWidget>(true);
            for (var j = 0; j < widgets.Length; j++)
                tc.AddWidget(widgets[j]);
        }
    }

    protected override void OnAwake() => Init();

    protected override void OnStart() => mStarted = true;

    protected override void OnEnabled()
    {
        if (!animLock && mStarted && isOver)
            OnHover(Lumo2UICamera.IsHighlighted(Owner));
    }

    protected override void OnDisabled()
    {
        var tc = tweenTarget != null ? tweenTarget.GetComponent<Lumo2TweenColor>() : null;
        if (tc != null)
        {
            tc.color = defaultColor;
            tc.Enabled = false;
        }
    }

    public virtual void OnHover(bool isOver)
    {
        if (!Enabled)
            return;
        if (tweenTarget != null)
            Lumo2TweenColor.Begin(tweenTarget, duration, isOver ? hover : defaultColor);
        this.isOver = isOver;
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!Enabled)
            return;
        if (tweenTarget != null)
            Lumo2TweenColor.Begin(tweenTarget, duration, isPressed ? pressed : Lumo2UICamera.IsHighlighted(Owner) ? hover : defaultColor);
        this.isPressed = isPressed;
    }
}
