namespace Kvw.Menus;

/// <summary>The menu page's three badges.</summary>
[Serializable]
public class MenuPageView
{
    public MenuPageBadgeView Message = new();
    public MenuPageBadgeView Quest = new();
    public MenuPageBadgeView Shop = new();
}
