/*
 * Lets the player choose which songs the list shows and in which name order. Create makes the
 * popup from its template and Initialize copies the given conditions and order onto the toggles.
 * Each toggle change runs OnToggleChange, which enables the confirm button by CanConfirm. Nothing
 * reaches the caller until OnClickConfirm gathers the switched-on conditions and hands them to the
 * callback; cancelling closes without calling it.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>
/// The song list's attribute filter and name order: a check box per condition and two order toggles; the
/// confirm button works only with a purchase kind, a line and a difficulty switched on.
/// </summary>
[MoldPath(MoldPath)]
public class MusicFilterPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/Filter_popup";

    public List<MusicFilterAttributeConditionHolder> conditionHolders = [];
    public WidgetToggle? sortOrderAsc;
    public WidgetToggle? sortOrderDesc;
    public QL2ButtonDirection? confirmButton;

    [NonSerialized]
    public Action<List<MusicFilterAttributeCondition>, bool>? callback;

    /// <summary>
    /// One delegate kept for the popup's life, so Initialize can recognise its own entry in a
    /// toggle's OnChange.
    /// </summary>
    private Action? onToggleChange;

    /// <summary>The popup, hidden and on no track, set from the conditions; none when its template is missing.</summary>
    public static MusicFilterPopup? Create(List<MusicFilterAttributeCondition> conditions, bool ascending, Action<List<MusicFilterAttributeCondition>, bool>? callback)
    {
        MusicFilterPopupMold.RegisterMissing();
        if (!Kvw.Engine.Resources.IsRegistered(MoldPath))
        {
            Debug.LogWarning("The popup template is missing: " + MoldPath);
            return null;
        }
        var popup = CreatePopup<MusicFilterPopup>(null);
        popup.Initialize(conditions, ascending, callback);
        return popup;
    }

    public void Initialize(List<MusicFilterAttributeCondition> conditions, bool ascending, Action<List<MusicFilterAttributeCondition>, bool>? callback)
    {
        this.callback = callback;
        onToggleChange ??= OnToggleChange;
        for (var i = 0; i < conditionHolders.Count; i++)
        {
            var toggle = conditionHolders[i].Toggle;
            // Keeps a repeated Initialize from subscribing the same toggle twice.
            if (toggle != null && !toggle.OnChange.Contains(onToggleChange))
                toggle.OnChange.Add(onToggleChange);
        }
        // Contains uses the condition's own Equals, by type and value, so a list read from JSON
        // matches the boxes although its objects differ.
        for (var i = 0; i < conditionHolders.Count; i++)
            conditionHolders[i].Toggle?.Set(conditions.Contains(conditionHolders[i].Condition));
        sortOrderAsc?.Set(ascending);
        sortOrderDesc?.Set(!ascending);
        // Brings the confirm button in line with the final state, even if no toggle reported a
        // change.
        OnToggleChange();
    }

    public override void OnOpen() => CommonSfxs.Play(CommonSfxs.ID.Popup);

    public override void OnClose()
    {
    }

    /// <summary>Whether the switched-on boxes hold a purchase kind, a line and a difficulty.</summary>
    public bool CanConfirm()
    {
        bool purchase = false, line = false, difficulty = false;
        for (var i = 0; i < conditionHolders.Count; i++)
        {
            var holder = conditionHolders[i];
            if (holder.Toggle?.Value != true)
                continue;
            switch (holder.Condition.FilterType)
            {
                case MusicFilterAttributeType.LINE: line = true; break;
                case MusicFilterAttributeType.DIFFICULTY: difficulty = true; break;
                // Covers FREE, PURCHASED and NOT_PURCHASED; a new non-purchase type would need its
                // own case above.
                default: purchase = true; break;
            }
        }
        return purchase && line && difficulty;
    }

    public void OnToggleChange() => confirmButton?.SetEnabled(CanConfirm());

    public void OnClickConfirm()
    {
        // Checked again here, so the callback never gets a list that lacks one of the three kinds.
        if (!CanConfirm())
            return;
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        var chosen = new List<MusicFilterAttributeCondition>(conditionHolders.Count);
        for (var i = 0; i < conditionHolders.Count; i++)
        {
            // Adds the box's own condition object, not a copy, in the order of the holders.
            if (conditionHolders[i].Toggle?.Value == true)
                chosen.Add(conditionHolders[i].Condition);
        }
        callback?.Invoke(chosen, sortOrderAsc?.Value ?? true);
        Close();
    }

    public void OnClickCancel()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        Close();
    }

    public void OnClickDefaultFilter()
    {
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        // All boxes on equals the default condition list, since the template makes one box for
        // each of its entries.
        for (var i = 0; i < conditionHolders.Count; i++)
            conditionHolders[i].Toggle?.Set(true);
        sortOrderAsc?.Set(true);
        sortOrderDesc?.Set(false);
    }

    /// <summary>
    /// Switches off the conditions only; the name order stays as chosen.
    /// </summary>
    public void OnClickClearFilter()
    {
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        for (var i = 0; i < conditionHolders.Count; i++)
            conditionHolders[i].Toggle?.Set(false);
    }
}
