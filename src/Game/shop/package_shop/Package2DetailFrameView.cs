using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>A package's detail: the recycled song list, two free texts of the template and the price on the buy button.</summary>
[Serializable]
public class Package2DetailFrameView
{
    public UIReuseGrid? Grid;
    public WidgetLabel? Detail1;
    public WidgetLabel? Detail2;
    public WidgetLabel? BuyButtonText;
}
