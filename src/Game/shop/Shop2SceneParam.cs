using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The item shop's first parameter: the tab it opens on.</summary>
public class Shop2SceneParam : SceneParam
{
    public Shop2SceneConfig.TabType InitialTab = Shop2SceneConfig.TabType.Vex;
}
