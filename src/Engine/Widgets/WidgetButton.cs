namespace Kvw.Engine;

/// <summary>The widget toolkit's button: a click runs its actions in order while it is enabled.</summary>
public sealed class WidgetButton : Behaviour
{
    private bool isEnabled = true;

    public List<Action> OnClickList { get; } = [];

    /// <summary>Whether clicks count; switching it also switches the collider, so the button stops catching touches.</summary>
    public bool IsEnabled
    {
        get => isEnabled;
        set
        {
            isEnabled = value;
            var collider = GetComponent<Collider>();
            if (collider != null)
                collider.Enabled = value;
        }
    }

    /// <summary>Runs the actions, as the event camera's click does.</summary>
    public void Click()
    {
        if (!isEnabled || !IsActiveAndEnabled)
            return;
        for (var i = 0; i < OnClickList.Count; i++)
            OnClickList[i]();
    }

    private void OnClick() => Click();
}
