using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Keeps a control's state in the player preferences across restarts: a popup list's selection, a
/// checkbox's state as "true" or "false", or, with neither on its object, the name of the checked child
/// of a radio group. The stored value is applied each time the component becomes enabled.
/// </summary>
public class Lumo2UISavedOption : Behaviour
{
    private const string DefaultKeyPrefix = "Lumo State: ";

    public string? keyName;
    protected Lumo2UIPopupList? mList;
    protected Lumo2UICheckbox? mCheck;

    private Lumo2UIPopupList.OnSelectionChange? mSaveSelection;
    private Lumo2UICheckbox.OnStateChange? mSaveState;

    private string key => string.IsNullOrEmpty(keyName) ? DefaultKeyPrefix + Name : keyName;

    protected override void OnAwake()
    {
        mList = GetComponent<Lumo2UIPopupList>();
        mCheck = GetComponent<Lumo2UICheckbox>();
        if (mList != null)
        {
            mSaveSelection = SaveSelection;
            mList.onSelectionChange += mSaveSelection;
        }
        if (mCheck != null)
        {
            mSaveState = SaveState;
            mCheck.onStateChange += mSaveState;
        }
    }

    protected override void OnDestroyed()
    {
        if (mList != null && mSaveSelection != null)
            mList.onSelectionChange -= mSaveSelection;
    }

    protected override void OnEnabled()
    {
        var v = Preferences.GetString(key);
        if (string.IsNullOrEmpty(v))
            return;
        if (mList != null)
        {
            mList.selection = v;
        }
        else if (mCheck != null)
        {
            mCheck.isChecked = v == "true";
        }
        else
        {
            var boxes = Owner.GetComponentsInChildren<Lumo2UICheckbox>(true);
            for (var i = 0; i < boxes.Length; i++)
                boxes[i].isChecked = boxes[i].Name == v;
        }
    }

    protected override void OnDisabled()
    {
        if (mList != null || mCheck != null)
            return;
        var boxes = Owner.GetComponentsInChildren<Lumo2UICheckbox>(true);
        for (var i = 0; i < boxes.Length; i++)
        {
            if (boxes[i].isChecked)
            {
                Preferences.SetString(key, boxes[i].Name);
                return;
            }
        }
    }

    private void SaveSelection(string selection) => Preferences.SetString(key, selection ?? string.Empty);

    private void SaveState(Lumo2UICheckbox.FLAG flag) => Preferences.SetString(key, (flag & Lumo2UICheckbox.FLAG.Checked) != 0 ? "true" : "false");
}
