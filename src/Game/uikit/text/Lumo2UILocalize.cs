/*
 * Looks up a text in the localization and writes it to the widget on the same object, as label
 * text or as sprite name. It runs at start, on each later enabling, and through OnLocalize when
 * the language differs from the one applied last. Localize stores that language at its end.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Fills the label (or the sprite's name) on its object from the localization, by key.</summary>
public class Lumo2UILocalize : Behaviour
{
    /// <summary>Text key; empty: the label's authored text, else the object's name.</summary>
    public string key = string.Empty;

    protected string? mLanguage;
    protected bool mStarted;

    protected override void OnStart()
    {
        mStarted = true;
        Localize();
    }

    protected override void OnEnabled()
    {
        // An enabling that comes before the start is skipped, because OnStart does the first
        // lookup.
        if (mStarted)
            Localize();
    }

    protected void OnLocalize(Lumo2Localization loc)
    {
        if (!string.Equals(mLanguage, loc.currentLanguage, StringComparison.Ordinal))
            Localize();
    }

    public void Localize()
    {
        var loc = Lumo2Localization.instance;
        var widget = GetComponent<Lumo2UIWidget>();
        var label = widget as Lumo2UILabel;
        var sprite = widget as Lumo2UISprite;
        // Before any language was applied, the label still holds its authored text. It is saved as
        // the key now, since the lookup result overwrites it below.
        if (string.IsNullOrEmpty(mLanguage) && string.IsNullOrEmpty(key) && label != null)
            key = label.text;
        var val = string.IsNullOrEmpty(key) ? loc.Get(widget != null ? widget.Owner.Name : Owner.Name) : loc.Get(key);
        if (label != null)
        {
            label.text = val;
        }
        else if (sprite != null)
        {
            sprite.spriteName = val;
            sprite.MakePixelPerfect();
        }
        mLanguage = loc.currentLanguage;
    }
}
