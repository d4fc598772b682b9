using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>A named palette of text and sprite looks, so a view switches a label's look by name instead of by colour values.</summary>
public class QL2LabelColorSet : Behaviour
{
    [Serializable]
    public class ColorSet
    {
        public string Name = string.Empty;
        public Color ColorTint = Color.White;
        public Color Outline8 = Color.Black;
        public Color Shadow = Color.Black;
        public Color GradientTop = Color.White;
        public Color GradientBottom = Color.White;
    }

    public ColorSet[] colorPalette = [];

    /// <summary>Tint, gradient and the colour of the label's effect; false, and nothing changed, for an unknown name.</summary>
    public bool ApplyColorSet(WidgetLabel label, string name)
    {
        ArgumentNullException.ThrowIfNull(label);
        var set = Find(name);
        if (set == null)
            return false;
        label.Color = set.ColorTint;
        label.GradientTop = set.GradientTop;
        label.GradientBottom = set.GradientBottom;
        switch (label.EffectStyle)
        {
            case WidgetLabelEffect.Outline:
            case WidgetLabelEffect.Outline8:
                label.EffectColor = set.Outline8;
                break;
            case WidgetLabelEffect.Shadow:
                label.EffectColor = set.Shadow;
                break;
        }
        return true;
    }

    public bool ApplyColorSet(WidgetSprite sprite, string name)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var set = Find(name);
        if (set == null)
            return false;
        sprite.Color = set.ColorTint;
        return true;
    }

    public bool ApplyColorSet(WidgetAnimatedColor color, string name)
    {
        ArgumentNullException.ThrowIfNull(color);
        var set = Find(name);
        if (set == null)
            return false;
        color.Color = set.ColorTint;
        return true;
    }

    // The first entry of the exact name wins.
    private ColorSet? Find(string name)
    {
        var palette = colorPalette;
        if (palette == null)
            return null;
        for (var i = 0; i < palette.Length; i++)
        {
            var set = palette[i];
            if (set != null && string.Equals(set.Name, name, StringComparison.Ordinal))
                return set;
        }
        return null;
    }
}
