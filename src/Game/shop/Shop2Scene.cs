using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The item shop scene.</summary>
[LoadingBlockDefinition(typeof(Shop2SceneLoadingBlock))]
public sealed class Shop2Scene : SceneKVW
{
    public Shop2Scene()
        : base(GameDefine.ENUM_SCENE_SHOP2)
    {
        Shop2SceneMolds.RegisterMissing();
    }

    /// <summary>Switches the open shop to the tab; nothing while another scene is current.</summary>
    public static void SetShopTabOnEquipItemPopup(Shop2SceneConfig.TabType tab)
    {
        if (SceneManager.GetCurrentScene() is Shop2Scene { SceneConfig: Shop2SceneConfig config })
            config.SetTabType(tab);
    }
}
