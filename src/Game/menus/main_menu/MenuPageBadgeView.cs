using System.Globalization;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>One badge of the menu page, drawn twice: in the button's normal and in its pressed look.</summary>
[Serializable]
public class MenuPageBadgeView
{
    public SceneObject? Root;
    public SceneObject? RootPressed;
    public WidgetLabel? Label;
    public WidgetLabel? LabelPressed;

    /// <summary>A count with group separators in the current culture; hidden at 0.</summary>
    public void ApplyInt(int n) => Apply(n.ToString("N0", CultureInfo.CurrentCulture), n > 0);

    public void ApplyBool(bool on) => Apply("NEW", on);

    private void Apply(string text, bool shown)
    {
        if (Label != null)
            Label.Text = text;
        if (LabelPressed != null)
            LabelPressed.Text = text;
        Root?.SetActive(shown);
        RootPressed?.SetActive(shown);
    }
}
