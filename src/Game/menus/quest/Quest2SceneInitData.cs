using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The three quests as they were when the scene was loaded; any of them may be missing.</summary>
public class Quest2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public QuestInfo? WeekQuest;
    public QuestInfo? GameQuest;
    public QuestInfo? LevelQuest;
}
