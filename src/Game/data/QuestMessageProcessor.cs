/*
 * Remembers the game's period, repeat and level quest at construction and compares them with the
 * same three slots when Process runs, so an instance is built before the reply changes the game
 * state and used once afterwards. Process returns a Result holding finished text lines, one list
 * per kind of news. Names and descriptions come from the two description tables, completed quests
 * and new achievements from the two user tables. The run is not read-only: it also updates quest
 * entries, reloads the completed quests and flags achievements.
 */
using System.Text;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Data;

/// <summary>
/// Compares the quests before and after one request and writes the result popup's lines: mission progress,
/// new quests, rewards of completed quests and new achievements.
/// </summary>
public class QuestMessageProcessor
{
    private const string ProgressNameBegin = "[EDFF00]";
    private const string ProgressNameEnd = "[-]";
    private const string NewQuestLine = "[00ff00]NEW QUEST[-]\n";

    /// <summary>
    /// Shared by all instances and reused for each mission line, so a line must be copied out with
    /// ToString before the next one starts, and two threads must not run Process at once.
    /// </summary>
    private static readonly StringBuilder SBLine = new(256);

    private readonly MyInfo.MyQuests questUserTable;
    private readonly MyInfo.MyAchievement achieveUserTable;
    private readonly QuestDescTable questDescTable;
    private readonly AchieveDescTable achieveDescTable;
    /// <summary>
    /// Slots are compared by index, so their order must match the array in Process. These are
    /// references, not copies: progress shows only if the reply puts new Quest objects into the
    /// game state instead of editing these.
    /// </summary>
    private readonly Quest?[] prevProgressQuestList;

    /// <summary>Made before the request: holds the three current quests as they were.</summary>
    public QuestMessageProcessor(MyInfo.MyQuests questUserTable, MyInfo.MyAchievement achieveUserTable, QuestDescTable questDescTable, AchieveDescTable achieveDescTable)
    {
        this.questUserTable = questUserTable;
        this.achieveUserTable = achieveUserTable;
        this.questDescTable = questDescTable;
        this.achieveDescTable = achieveDescTable;
        var game = CGameSystem.Instance;
        prevProgressQuestList = [game.periodQuest, game.repeatQuest, game.levelQuest];
    }

    public class Result
    {
        public List<string> ProgressQeustMessage = [];
        public List<string> ClearQeustMessage = [];
        public List<string> ClearAchieveMessage = [];
        public List<string> NewQuestMessage = [];
    }

    /// <summary>Run once the reply has updated the game state.</summary>
    public Result Process()
    {
        var result = new Result();
        var game = CGameSystem.Instance;
        Quest?[] current = [game.periodQuest, game.repeatQuest, game.levelQuest];
        for (var i = 0; i < current.Length; i++)
        {
            var quest = current[i];
            // A slot counts as empty when it is null or its Type is -1.
            if (quest is not { Type: not -1 })
                continue;
            var entry = questDescTable[quest.Idx];
            if (entry == null)
                continue;
            // The slot index doubles as the category, so reordering the slots would also change
            // the category passed here.
            entry.Update(i, (QuestInfo.CATEGORY)i, true);
            var held = prevProgressQuestList[i];
            // Held Idx 12 and current Idx 12 means the same quest went on, giving progress lines;
            // held 12 and current 15, or an empty slot before, gives one new-quest line.
            if (held is { Type: not -1 } && held.Idx == quest.Idx)
            {
                foreach (var mission in GetProgressCurrentMissionIndex(held.MissionList, quest.MissionList))
                {
                    var sb = SBLine.New().Append(ProgressNameBegin).Append(entry.Name).Append(ProgressNameEnd);
                    entry.AppendMissionDescription(sb, mission);
                    // Cuts one trailing line break; the length test keeps the index from the end
                    // valid.
                    if (sb.Length > 0 && sb[^1] == '\n')
                        sb.Length--;
                    result.ProgressQeustMessage.Add(sb.ToString());
                }
            }
            else
            {
                result.NewQuestMessage.Add(NewQuestLine + ProgressNameBegin + entry.Name + ProgressNameEnd);
            }
        }

        questUserTable.LoadCompletes();
        questUserTable.UpdateAll();

        var completes = questUserTable.Completes;
        for (var i = 0; i < completes.Count; i++)
        {
            var entry = completes[i];
            if (entry == null)
                continue;
            // One line per reward: a quest with two rewards gives two lines, one with none gives
            // no line.
            for (var r = 0; r < entry.RewardSize; r++)
                result.ClearQeustMessage.Add(UiText.Format(nameof(StringTable.ID.RESULT_POPUP_002_QUEST_REWARD), entry.Name, entry.GetRewardDescription(r)));
        }

        var achievements = achieveUserTable.NewAchievementList;
        if (achievements != null)
        {
            // Depends on the list's count alone, so it is set even if every entry is skipped
            // below.
            if (achievements.Count > 0)
                achieveDescTable.SetNew(true);
            foreach (var achievement in achievements)
            {
                if (achievement == null)
                    continue;
                var data = achieveDescTable.GetAchieveData(achievement.AchievementId);
                if (data == null)
                {
                    Debug.LogWarning("QuestMessageProcessor: achievement " + achievement.AchievementId + " is not in the achievement table");
                    continue;
                }
                data.CheckCompleted();
                result.ClearAchieveMessage.Add(UiText.Format(nameof(StringTable.ID.RESULT_POPUP_004_ACHIVE_TEXT), data.Title));
            }
        }
        return result;
    }

    /// <summary>The indexes of the current missions whose counterpart (same idx) before had a smaller play count.</summary>
    public static List<int> GetProgressCurrentMissionIndex(List<Mission>? prev, List<Mission>? current)
    {
        // Holds positions in the current list, not Idx values.
        var indexes = new List<int>();
        if (prev == null || current == null)
            return indexes;
        for (var i = 0; i < current.Count; i++)
        {
            var now = current[i];
            if (now == null)
                continue;
            foreach (var before in prev)
            {
                if (before != null && before.Idx == now.Idx)
                {
                    // A mission at position 1 going from play count 2 to 3 adds 1; an unchanged or
                    // lower count adds nothing, nor does a mission without a counterpart.
                    if (before.PlayCount < now.PlayCount)
                        indexes.Add(i);
                    break;
                }
            }
        }
        return indexes;
    }
}
