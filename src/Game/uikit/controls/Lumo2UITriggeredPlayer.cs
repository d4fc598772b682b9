using Kvw.Engine;
using Kvw.Uikit.Lumo2AnimationOrTween;

namespace Kvw.Uikit;

/// <summary>
/// What the tween and animation players share: which event camera message plays them, and in which direction.
/// The handlers do nothing while the component is disabled.
/// </summary>
public abstract class Lumo2UITriggeredPlayer : Behaviour
{
    public Trigger trigger = Trigger.OnClick;
    protected bool mStarted;
    protected bool mHighlighted;

    /// <summary>Plays toward the end (forward) or back toward the start.</summary>
    protected abstract void OnTriggered(bool forward);

    protected override void OnStart() => mStarted = true;

    protected override void OnEnabled()
    {
        if (mStarted && mHighlighted)
            OnHover(Lumo2UICamera.IsHighlighted(Owner));
    }

    protected void OnHover(bool isOver)
    {
        if (!Enabled)
            return;
        if (Fires(Trigger.OnHover, Trigger.OnHoverTrue, Trigger.OnHoverFalse, isOver))
            OnTriggered(isOver);
        mHighlighted = isOver;
    }

    protected void OnPress(bool isPressed)
    {
        if (Enabled && Fires(Trigger.OnPress, Trigger.OnPressTrue, Trigger.OnPressFalse, isPressed))
            OnTriggered(isPressed);
    }

    protected void OnClick()
    {
        if (Enabled && trigger == Trigger.OnClick)
            OnTriggered(true);
    }

    protected void OnDoubleClick()
    {
        if (Enabled && trigger == Trigger.OnDoubleClick)
            OnTriggered(true);
    }

    protected void OnSelect(bool isSelected)
    {
        if (Enabled && Fires(Trigger.OnSelect, Trigger.OnSelectTrue, Trigger.OnSelectFalse, isSelected))
            OnTriggered(true);
    }

    /// <summary>Takes a truth value, or a checkbox's flag (its bit 0).</summary>
    protected void OnActivate(object? state)
    {
        var isActive = Lumo2UICheckbox.IsCheckedState(state);
        if (Enabled && Fires(Trigger.OnActivate, Trigger.OnActivateTrue, Trigger.OnActivateFalse, isActive))
            OnTriggered(isActive);
    }

    private bool Fires(Trigger any, Trigger onTrue, Trigger onFalse, bool state) =>
        trigger == any || (state ? trigger == onTrue : trigger == onFalse);
}
