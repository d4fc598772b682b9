/*
 * Fills the popup list with the names of the localization's language assets, selects the current
 * one and passes a new choice back. OnStart fills the list before it sets the receiver and the
 * handler's name.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Binds the popup list on its object to the localization's languages.</summary>
public class Lumo2LanguageSelection : Behaviour
{
    protected Lumo2UIPopupList? mList;

    protected override void OnStart()
    {
        mList = GetComponent<Lumo2UIPopupList>();
        UpdateList();
        if (mList == null)
            return;
        mList.eventReceiver = Owner;
        mList.functionName = "OnLanguageSelection";
    }

    private void UpdateList()
    {
        if (mList == null)
            return;
        var loc = Lumo2Localization.instance;
        if (loc.languages == null)
            return;
        mList.items.Clear();
        foreach (var asset in loc.languages)
        {
            if (asset != null)
                mList.items.Add(asset.Name);
        }
        mList.selection = loc.currentLanguage;
    }

    /// <summary>
    /// Its name must match the string that OnStart puts in functionName.
    /// </summary>
    protected void OnLanguageSelection(string language) => Lumo2Localization.instance.currentLanguage = language;
}
