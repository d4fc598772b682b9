using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's drop-down list of strings: holds the choices and the selection, shows the selection
/// on its text label (through the localization when marked localized) and announces it by callback and by
/// a message sent by name to its receiver.
/// </summary>
public class Lumo2UIPopupList : Behaviour
{
    public enum Position
    {
        Auto = 0,
        Above = 1,
        Below = 2,
    }

    public delegate void OnSelectionChange(string item);

    public const float animSpeed = 0.15f;

    /// <summary>The list announcing a selection; set only while it announces.</summary>
    public static Lumo2UIPopupList? current;

    public Lumo2UIAtlas? atlas;
    public Lumo2UIFont? font;
    public Lumo2UILabel? textLabel;
    public string? backgroundSprite;
    public string? highlightSprite;
    public Position position = Position.Auto;
    public List<string> items = [];
    public System.Numerics.Vector2 padding = new(4f, 4f);
    public float textScale = 1f;
    public Color textColor = Color.White;
    public Color backgroundColor = Color.White;
    public Color highlightColor = new(0.59607846f, 1f, 0.2f, 1f);
    public bool isAnimated = true;
    public bool isLocalized;
    public SceneObject? eventReceiver;
    public string functionName = "OnSelectionChange";
    public OnSelectionChange? onSelectionChange;

    protected string? mSelectedItem;

    public string? selection
    {
        get => mSelectedItem;
        set
        {
            if (string.Equals(mSelectedItem, value, StringComparison.Ordinal))
                return;
            mSelectedItem = value;
            if (textLabel != null)
                textLabel.text = isLocalized && Lumo2Localization.isActive && value != null ? Lumo2Localization.instance.Get(value) : value ?? string.Empty;
            current = this;
            try
            {
                onSelectionChange?.Invoke(mSelectedItem!);
                if (eventReceiver != null && !string.IsNullOrEmpty(functionName))
                    eventReceiver.SendMessage(functionName, mSelectedItem);
            }
            finally
            {
                current = null;
            }
        }
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(mSelectedItem))
        {
            var s = mSelectedItem;
            mSelectedItem = null;
            selection = s;
        }
        else if (items.Count > 0)
        {
            selection = items[0];
        }
    }

    protected void OnLocalize(Lumo2Localization loc)
    {
        if (isLocalized && textLabel != null && mSelectedItem != null)
            textLabel.text = loc.Get(mSelectedItem);
    }
}
