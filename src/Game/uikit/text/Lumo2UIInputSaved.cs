using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A text field whose text is kept in the player preferences under <see cref="playerPrefsField"/>: loaded
/// before the first frame, saved at quit and on destruction when it changed. A password field is never
/// written, so a password does not sit in the preferences file in the clear.
/// </summary>
public class Lumo2UIInputSaved : Lumo2UIInput
{
    public string? playerPrefsField;
    public string? oldText;

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(playerPrefsField) || !Preferences.HasKey(playerPrefsField))
            return;
        oldText = Preferences.GetString(playerPrefsField);
        text = oldText;
    }

    protected override void OnApplicationQuit() => SaveToPlayerPrefs();

    protected override void OnDestroyed() => SaveToPlayerPrefs();

    private void SaveToPlayerPrefs()
    {
        if (string.IsNullOrEmpty(playerPrefsField) || isPassword)
            return;
        if (oldText != null && string.Equals(mText, oldText, StringComparison.Ordinal))
            return;
        Preferences.SetString(playerPrefsField, mText);
        oldText = mText;
    }
}
