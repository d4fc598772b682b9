using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The song choice's widgets: the scrolled song grid, the ticked count and the two buy buttons, one shown at a time.</summary>
[Serializable]
public class Package2SelectSongFrameView
{
    public WidgetScrollView? ScrollView;
    public WidgetGrid? Grid;
    public WidgetLabel? SelectCount;
    public List<WidgetLabel> BuyButtonText = [];
    public SceneObject? BuyButton;
    public SceneObject? BuyDisableButton;
}
