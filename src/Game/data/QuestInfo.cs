/*
 * Joins the fixed texts of one quest with the live quest that CGameSystem holds in the slot chosen
 * by Key. Open and PushMissionDescription fill the texts, Update then sets Key and Category, and
 * Build writes Description and IsMissionCompleted from both sides. The quest is looked up again on
 * each access, while those two results stay as they were until the next Build. Descriptions and
 * reward texts are put together in static builders shared by all entries, so each text is turned
 * into a string before the builder is used again.
 */
using System.Text;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Data;

/// <summary>
/// One quest's texts in the current language, bound to one of the server's quests by key, and the
/// rich-text description the quest scene shows.
/// </summary>
public class QuestInfo
{
    /// <summary>Most mission texts a quest holds.</summary>
    public const int MaxMissionCount = 5;

    /// <summary>
    /// These keys select the slot in the quest property. The first three equal the CATEGORY values,
    /// but Update takes key and category separately and nothing derives one from the other.
    /// </summary>
    public const int N_WEEK = 0;
    public const int N_GAME = 1;
    public const int N_LEVEL = 2;
    public const int N_WEEK_COMPLETED = 3;
    public const int N_GAME_COMPLETED = 4;
    public const int N_LEVEL_COMPLETED = 5;

    /// <summary>
    /// A bracketed colour code opens a colour and "[-]" closes it, so each BEGIN piece needs its
    /// END piece. The count pieces sit inside the mission pieces and, except for the completed
    /// ones, bring a colour pair of their own.
    /// </summary>
    public const string STR_DATE_BEGIN = "[FFDD88]";
    public const string STR_DATE_RANGE = " ~ ";
    public const string STR_DATE_END = "[-]\n\n";
    public const string STR_MISSION_BEGIN = "[FFFF00]";
    public const string STR_MISSION_END = "[-]\n";
    public const string STR_MISSION_COMPLETED_BEGIN = "[00FF55]";
    public const string STR_MISSION_COMPLETED_END = "[-]\n";
    public const string STR_MISSION_COUNT_NOSTART_BEGIN = " [FF0000](";
    public const string STR_MISSION_COUNT_NOSTART_END = ")[-]";
    public const string STR_MISSION_COUNT_PLAYING_BEGIN = " [FF8866](";
    public const string STR_MISSION_COUNT_PLAYING_END = ")[-]";
    public const string STR_MISSION_COUNT_COMPLETED_BEGIN = " (";
    public const string STR_MISSION_COUNT_COMPLETED_END = ")";
    public const string STR_MISSION_COUNT_CENTER = " / ";

    // Shared by every entry, all on the main thread.
    public static readonly StringBuilder SBDescription = new(1024);
    /// <summary>
    /// Separate from SBDescription, so making a reward text leaves a description in progress
    /// untouched.
    /// </summary>
    public static readonly StringBuilder SBReward = new(64);

    public readonly string[] MissionDescriptionRaw;

    /// <summary>
    /// Week, Game and Level serve as array indexes in QuestExtension; renumbering them means
    /// reordering the arrays there.
    /// </summary>
    public enum CATEGORY
    {
        None = -1,
        Week = 0,
        Game = 1,
        Level = 2,
        MaxNum = 3,
    }

    /// <summary>
    /// Cast straight from the quest's Type number, so a value without a name here can occur and
    /// users must check the range.
    /// </summary>
    public enum TYPE
    {
        None = -1,
        GamePlay = 0,
        Sns = 1,
        Etc = 2,
        MaxNum = 3,
    }

    public enum REWARD_TYPE
    {
        None = -1,
        OrbPoint = 0,
        VexPoint = 1,
        Item = 2,
        Exp = 3,
        MaxNum = 4,
    }

    public QuestInfo()
    {
        MissionDescriptionRaw = new string[MaxMissionCount];
        // Slots without a text hold an empty string rather than null, so a mission without one
        // still shows its count.
        Array.Fill(MissionDescriptionRaw, string.Empty);
    }

    public CATEGORY Category { get; set; } = CATEGORY.None;

    public int Id { get; set; }

    /// <summary>Which of the server's quests the entry reads.</summary>
    public int Key { get; set; } = -1;

    public string Name { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    /// <summary>The table's description, its "\n" escapes already turned into line breaks.</summary>
    public string DescriptionRaw { get; set; } = string.Empty;

    /// <summary>
    /// Indexed like the quest's MissionList and filled by Build; empty until the first Build that
    /// finds a quest.
    /// </summary>
    public bool[] IsMissionCompleted { get; set; } = [];

    public int MissionDescriptionCnt { get; private set; }

    /// <summary>The server's quest of this entry's key; writing stores it in the game state.</summary>
    public Quest? quest
    {
        // Nothing is cached: a quest newly stored in the game state is seen at once without
        // another Update. The initial key -1 gives null.
        get
        {
            var game = CGameSystem.Instance;
            return Key switch
            {
                N_WEEK => game.periodQuest,
                N_GAME => game.repeatQuest,
                N_LEVEL => game.levelQuest,
                N_WEEK_COMPLETED => game.ownPeriodQuest,
                N_GAME_COMPLETED => game.ownRepeatQuest,
                N_LEVEL_COMPLETED => game.ownLevelQuest,
                _ => null,
            };
        }
        // With a key outside the six the value is dropped silently.
        set
        {
            var game = CGameSystem.Instance;
            switch (Key)
            {
                case N_WEEK:
                    game.periodQuest = value;
                    break;
                case N_GAME:
                    game.repeatQuest = value;
                    break;
                case N_LEVEL:
                    game.levelQuest = value;
                    break;
                case N_WEEK_COMPLETED:
                    game.ownPeriodQuest = value;
                    break;
                case N_GAME_COMPLETED:
                    game.ownRepeatQuest = value;
                    break;
                case N_LEVEL_COMPLETED:
                    game.ownLevelQuest = value;
                    break;
            }
        }
    }

    /// <summary>
    /// False both for an empty slot and for a quest of Type -1, the same two cases in which Build
    /// does nothing.
    /// </summary>
    public bool IsExists => quest is { Type: not -1 };

    public int MissionSize => quest?.MissionList?.Count ?? 0;

    public int RewardSize => quest?.RewardList?.Count ?? 0;

    /// <summary>The level of a level quest; 0 for the others.</summary>
    public int Level => Category == CATEGORY.Level ? quest?.Order ?? 0 : 0;

    public TYPE Type => (TYPE)(quest?.Type ?? -1);

    /// <summary>
    /// Sets the texts only; mission texts already pushed and the binding by Key stay.
    /// </summary>
    public void Open(int id, string name, string description)
    {
        Id = id;
        Name = name;
        DescriptionRaw = description;
    }

    /// <summary>Appends the next mission text; a sixth is refused.</summary>
    public void PushMissionDescription(string text)
    {
        if (MissionDescriptionCnt >= MaxMissionCount)
            throw new InvalidOperationException("quest " + Id + " already has " + MaxMissionCount + " mission texts");
        MissionDescriptionRaw[MissionDescriptionCnt++] = text;
    }

    /// <summary>
    /// Clears the slot in the game state, so every entry with the same Key loses its quest. The
    /// texts and the last built Description remain.
    /// </summary>
    public void ForceDestroy() => quest = null;

    public void Update(int key, CATEGORY category, bool build)
    {
        // Key and Category must be set before Build, which reads the quest through Key and decides
        // on the date line by Category. Without build, Description still shows the earlier state.
        Key = key;
        Category = category;
        if (build)
            Build();
    }

    /// <summary>Rebuilds the description and the missions' completion; an entry without its quest keeps the last.</summary>
    public void Build()
    {
        var q = quest;
        if (q == null || q.Type == -1)
            return;
        var sb = SBDescription.New();
        // Only a weekly quest with an end date gets the coloured period line; an EndDate of 0
        // leaves it out.
        if (Category == CATEGORY.Week && q.EndDate != 0)
        {
            sb.Append(STR_DATE_BEGIN).Append(QVA.StringTable.GetLocalizeString(nameof(StringTable.ID.QUEST_DETAIL_003_DATE)));
            sb.AppendDateString(q.StartDate).Append(STR_DATE_RANGE).AppendDateString(q.EndDate).Append(STR_DATE_END);
        }
        sb.Append(DescriptionRaw).Append("\n\n");
        var missions = q.MissionList;
        var count = missions?.Count ?? 0;
        // Kept while the count stays: the quest scene rebuilds on every visit.
        if (IsMissionCompleted.Length != count)
            IsMissionCompleted = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var mission = missions![i];
            // The same equality picks the completed colour in AppendMissionDescription, so the two
            // must change together. A null mission counts as not completed and adds no line.
            IsMissionCompleted[i] = mission != null && mission.PlayCount == mission.ConditionCount;
            AppendMissionDescription(sb, i);
        }
        Description = sb.ToString();
    }

    /// <summary>One mission line with its count, coloured by progress, and a line break.</summary>
    public void AppendMissionDescription(StringBuilder builder, int missionIndex)
    {
        var missions = quest?.MissionList;
        // The quest is read afresh here, so the index is checked again; a missing quest or mission
        // appends nothing.
        if (missions == null || (uint)missionIndex >= (uint)missions.Count || missions[missionIndex] == null)
            return;
        var mission = missions[missionIndex];
        var play = mission.PlayCount;
        var cond = mission.ConditionCount;
        // More missions than texts: the line shows its count alone.
        var text = missionIndex < MaxMissionCount ? MissionDescriptionRaw[missionIndex] : string.Empty;
        // With the text "Play", 3 of 3 gives "[00FF55]Play (3 / 3)[-]" and 1 of 3 gives
        // "[FFFF00]Play [FF8866](1 / 3)[-][-]", each with a line break. Equality is tested first,
        // so 0 of 0 counts as completed, not as unstarted.
        if (play == cond)
        {
            builder.Append(STR_MISSION_COMPLETED_BEGIN).Append(text).Append(STR_MISSION_COUNT_COMPLETED_BEGIN)
                .Append(play).Append(STR_MISSION_COUNT_CENTER).Append(cond).Append(STR_MISSION_COUNT_COMPLETED_END)
                .Append(STR_MISSION_COMPLETED_END);
        }
        else if (play > 0)
        {
            builder.Append(STR_MISSION_BEGIN).Append(text).Append(STR_MISSION_COUNT_PLAYING_BEGIN)
                .Append(play).Append(STR_MISSION_COUNT_CENTER).Append(cond).Append(STR_MISSION_COUNT_PLAYING_END)
                .Append(STR_MISSION_END);
        }
        else
        {
            builder.Append(STR_MISSION_BEGIN).Append(text).Append(STR_MISSION_COUNT_NOSTART_BEGIN)
                .Append(play).Append(STR_MISSION_COUNT_CENTER).Append(cond).Append(STR_MISSION_COUNT_NOSTART_END)
                .Append(STR_MISSION_END);
        }
    }

    /// <summary>"100 Orb", "5 Vex" or "30 EXP"; an item or an unknown reward has no text.</summary>
    public string GetRewardDescription(int idx)
    {
        var rewards = quest?.RewardList;
        if (rewards == null || (uint)idx >= (uint)rewards.Count || rewards[idx] == null)
            return string.Empty;
        var reward = rewards[idx];
        // The type number is cast unchecked; numbers without a unit here fall to null and so to
        // the empty text below.
        var unit = (REWARD_TYPE)reward.Type switch
        {
            REWARD_TYPE.OrbPoint => " Orb",
            REWARD_TYPE.VexPoint => " Vex",
            REWARD_TYPE.Exp => " EXP",
            _ => null,
        };
        if (unit == null)
            return string.Empty;
        return SBReward.New().Append(reward.Value).Append(unit).ToString();
    }
}
