/*
 * Gives the player's page its init data from the shared QVA tables; the previous scene's
 * parameters are not used.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

public sealed class MyPage2SceneLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new MyPage2SceneInitData
    {
        MyInfo = QVA.My,
        AchieveTable = QVA.AchieveTable,
        QuestAchievementTable = QVA.QuestAchievementTable,
    };
}
