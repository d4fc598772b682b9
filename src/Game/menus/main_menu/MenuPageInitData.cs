using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>Marks the menu page's initialization; it carries nothing.</summary>
public class MenuPageInitData : SceneKVWPage.InitDataBase
{
}
