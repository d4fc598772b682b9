using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The usual button: a button colour with a disabled state, kept in the enabled flag of the collider on its
/// object (a disabled collider gets no pointer, so no messages), shown in a disabled colour.
/// </summary>
public class Lumo2UIButton : Lumo2UIButtonColor
{
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Collider? buttonCollider { get; set; }

    /// <summary>The collider's enabled flag; false without a collider, which also ignores setting it.</summary>
    public bool isEnabled
    {
        get => buttonCollider != null && buttonCollider.Enabled;
        set
        {
            if (buttonCollider != null && buttonCollider.Enabled != value)
            {
                buttonCollider.Enabled = value;
                UpdateColor(value, false);
            }
        }
    }

    /// <summary>Enables or disables the button showing the new colour at once.</summary>
    public bool enabledImmediate
    {
        set
        {
            buttonCollider = GetComponent<Collider>();
            if (buttonCollider != null && buttonCollider.Enabled != value)
            {
                buttonCollider.Enabled = value;
                UpdateColor(value, true);
            }
        }
    }

    /// <summary>Tweens the target to the default or the disabled colour; with immediate it is there now and no tween runs.</summary>
    public void UpdateColor(bool shouldBeEnabled, bool immediate)
    {
        if (tweenTarget == null)
            return;
        var c = shouldBeEnabled ? defaultColor : disabledColor;
        var tc = Lumo2TweenColor.Begin(tweenTarget, duration, c);
        if (immediate)
        {
            tc.color = c;
            tc.Enabled = false;
        }
    }

    protected override void OnEnabled()
    {
        buttonCollider = GetComponent<Collider>();
        if (animLock)
            return;
        if (isEnabled)
            base.OnEnabled();
        else
            UpdateColor(false, true);
    }

    public override void OnHover(bool isOver)
    {
        if (isEnabled)
            base.OnHover(isOver);
    }

    public override void OnPress(bool isPressed)
    {
        if (isEnabled)
            base.OnPress(isPressed);
    }
}
