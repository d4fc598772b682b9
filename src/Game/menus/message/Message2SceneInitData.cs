using Kvw.Data;
using Kvw.Shell;
using Kvw.Shop;

namespace Kvw.Menus;

/// <summary>The player model and the two tables that name a memo's gift.</summary>
public class Message2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public ProductTable? ProductData;
    public ItemDescTable? ItemDescTable;
}
