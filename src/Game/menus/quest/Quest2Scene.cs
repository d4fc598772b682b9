using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player's week, game and level quests as cards, each with a detail of its missions.</summary>
[LoadingBlockDefinition(typeof(Quest2SceneLoadingBlock))]
public sealed class Quest2Scene : SceneKVW
{
    public Quest2Scene()
        : base(GameDefine.ENUM_SCENE_QUEST2)
    {
        Quest2SceneMolds.RegisterMissing();
    }
}
