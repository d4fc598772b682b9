using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The master fonts every label of the built-in templates prints with, one per toolkit, as an authored scene's
/// labels name them. They are assets shared by every template; the language font a master draws with is set in
/// each world by that world's font switcher.
/// </summary>
public static class MasterFonts
{
    /// <summary>The older toolkit's master prints at this pixel size; labels scale it to theirs.</summary>
    public const int Lumo2Size = 24;

    private static readonly Lock gate = new();
    private static WidgetFont? widget;
    private static Lumo2UIFont? lumo2;

    /// <summary>The newer toolkit's master font.</summary>
    public static WidgetFont Widget
    {
        get
        {
            lock (gate)
            {
                if (widget == null)
                {
                    using (SceneObject.BuildMolds())
                        widget = new SceneObject("Master Font").AddComponent<WidgetFont>();
                    widget.ReplacedPerWorld = true;
                }
                return widget;
            }
        }
    }

    /// <summary>The older toolkit's master font.</summary>
    public static Lumo2UIFont Lumo2
    {
        get
        {
            lock (gate)
            {
                if (lumo2 == null)
                {
                    using (SceneObject.BuildMolds())
                        lumo2 = new SceneObject("Master Font (older)").AddComponent<Lumo2UIFont>();
                    lumo2.ReplacedPerWorld = true;
                    lumo2.dynamicFontSize = Lumo2Size;
                }
                return lumo2;
            }
        }
    }

    /// <summary>A label of the newer toolkit on the object, printing with the master font.</summary>
    public static WidgetLabel AddMasterLabel(this SceneObject o)
    {
        var label = o.AddComponent<WidgetLabel>();
        label.Font = Widget;
        return label;
    }

    /// <summary>A label of the older toolkit on the object, printing with the master font.</summary>
    public static Lumo2UILabel AddMasterLumo2Label(this SceneObject o)
    {
        var label = o.AddComponent<Lumo2UILabel>();
        label.font = Lumo2;
        return label;
    }
}
