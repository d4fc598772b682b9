using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The options: one scrolling list of rows, each change taking effect at once.</summary>
[LoadingBlockDefinition(typeof(Option2SceneLoadingBlock))]
public sealed class Option2Scene : SceneKVW
{
    public Option2Scene()
        : base(GameDefine.ENUM_SCENE_OPTION2)
    {
        Option2SceneMolds.RegisterMissing();
    }
}
