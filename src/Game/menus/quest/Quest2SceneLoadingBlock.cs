using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>Binds the server's current quests to their texts and clears the unseen-completion mark.</summary>
public sealed class Quest2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene)
    {
        var my = QVA.My;
        var quests = my?.Quests;
        quests?.UpdateAll();
        quests?.ClearNew();
        return new Quest2SceneInitData
        {
            MyInfo = my,
            WeekQuest = quests?.WeekQuest,
            GameQuest = quests?.GameQuest,
            LevelQuest = quests?.LevelQuest,
        };
    }
}
