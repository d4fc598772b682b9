using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>A play-cost label: the currency and the amount, green when affordable, red when short.</summary>
[Serializable]
public class PatternPointView
{
    public static readonly Color EnoughPointColor = new(0.46666667f, 1f, 0f, 1f);
    public static readonly Color NeedMorePointColor = new(1f, 0f, 0f, 1f);

    public SceneObject? Root;
    public WidgetLabel? PointType;
    public WidgetLabel? PointValue;

    // Amounts are written here rather than into new strings.
    private readonly char[] digits = new char[16];

    /// <summary>Shows or hides the cost; a hidden cost keeps the texts it had.</summary>
    public void ApplyPoint(bool shown, int pointType, int value)
    {
        Root?.SetActive(shown);
        if (!shown)
            return;
        if (PointType != null)
            PointType.Text = pointType == 1 ? "ORB" : "VEX";
        WriteNumber(PointValue, value);
    }

    public void ApplyNeedMorePoint(bool isShort)
    {
        var color = isShort ? NeedMorePointColor : EnoughPointColor;
        if (PointType != null)
            PointType.Color = color;
        if (PointValue != null)
            PointValue.Color = color;
    }

    protected void WriteNumber(WidgetLabel? label, int value)
    {
        if (label == null)
            return;
        value.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        label.SetText(digits.AsSpan(0, written));
    }
}
