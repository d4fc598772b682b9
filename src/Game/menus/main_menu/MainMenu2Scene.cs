using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The main menu: the hub every other menu scene returns to.</summary>
[LoadingBlockDefinition(typeof(MainMenu2SceneLoadingBlock))]
public sealed class MainMenu2Scene : SceneKVW
{
    public MainMenu2Scene()
        : base(GameDefine.ENUM_SCENE_MAIN_MENU2)
    {
        MainMenu2SceneMolds.RegisterMissing();
    }
}
