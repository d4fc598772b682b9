using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Enables a component while the checkbox on its object (or the one that messages it) is checked, or unchecked when inverted.</summary>
public class Lumo2UICheckboxControlledComponent : Behaviour
{
    public Behaviour? target;
    public bool inverse;
    protected bool mUsingDelegates;

    protected override void OnStart()
    {
        var cb = GetComponent<Lumo2UICheckbox>();
        if (cb != null)
        {
            mUsingDelegates = true;
            cb.onStateChange += OnActivateDelegate;
        }
    }

    public void OnActivateDelegate(Lumo2UICheckbox.FLAG flag)
    {
        if (Enabled && target != null)
            target.Enabled = ((flag & Lumo2UICheckbox.FLAG.Checked) != 0) != inverse;
    }

    /// <summary>Takes a truth value, or a checkbox's flag (its bit 0).</summary>
    protected void OnActivate(object? state)
    {
        if (!mUsingDelegates)
            OnActivateDelegate(Lumo2UICheckbox.IsCheckedState(state) ? Lumo2UICheckbox.FLAG.Checked : Lumo2UICheckbox.FLAG.Unchecked);
    }
}
