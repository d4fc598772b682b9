using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;

namespace Kvw.Play;

[Serializable]
public class Ingame2GameOverPageView
{
    public WidgetSprite? ItemIcon;
    public WidgetLabel? ItemName;
    public WidgetLabel? ItemDesc;
    public WidgetLabel? ItemPrice;
    public WidgetLabel? ItemStamina;
    public QL2ButtonDirection? Retry;
    public RetryPatternPointView RetryPatternPointView = new();

    /// <summary>What holds the offer and its shop button; hidden when the catalogue has nothing to offer.</summary>
    public SceneObject? OfferRoot;
}
