using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The title screen: one start button that leads to the main menu.</summary>
[LoadingBlockDefinition(typeof(Title2SceneLoadingBlock))]
public sealed class Title2Scene : SceneKVW
{
    public const string ScenePath = "Molds/Scenes/Title2Scene/Title2Scene";

    public Title2Scene()
        : base(GameDefine.ENUM_SCENE_TITLE2)
    {
        Kvw.CommonUi.MenuMoldKit.Register(ScenePath, Title2SceneConfig.BuildMold);
    }
}
