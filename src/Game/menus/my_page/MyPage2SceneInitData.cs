using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player model, the achievements' texts with their completion and their definitions.</summary>
public class MyPage2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public AchieveDescTable? AchieveTable;
    public QusetAchievementTable? QuestAchievementTable;
}
