using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The tab the item shop opens on and the shared tables it lists from.</summary>
public class Shop2SceneInitData : SceneInitData
{
    public Shop2SceneConfig.TabType InitialTab;
    public ItemDescTable? ItemDescTable;
    public ItemTable? ItemData;
    public MyInfo? MyInfo;
    public CategoryProductTable? CategoryProductData;
}

/// <summary>A first parameter that is no <see cref="Shop2SceneParam"/> opens the <c>Vex</c> tab.</summary>
public sealed class Shop2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene)
    {
        var param = paramsFromPreviousScene is { Length: > 0 } && paramsFromPreviousScene[0] is Shop2SceneParam given ? given : new Shop2SceneParam();
        return new Shop2SceneInitData
        {
            InitialTab = param.InitialTab,
            ItemDescTable = QVA.ItemDescTable,
            ItemData = QVA.ItemTable,
            MyInfo = QVA.My,
            CategoryProductData = QVA.CategoryProductData,
        };
    }
}
