/*
 * Checks how MyQuests turns the quests held by CGameSystem into QuestInfo entries with texts, and
 * how QuestMessageProcessor turns a change of quests into result lines. The constructor first
 * fills the shared string and quest text tables, which the binding looks texts up in. A test then
 * puts quests into CGameSystem, calls Built, and binds them with UpdateAll for current quests,
 * LoadCompletes for completed ones, or Process. Dispose clears the shared fields and preferences
 * again, so that one test's quests do not reach the next.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.data;

/// <summary>Quests bound to their texts, their descriptions, icons and names, the new flag, and the result popup's lines.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class QuestsTests : IDisposable
{
    private const int WeekId = 10;
    private const int GameId = 20;
    private const int LevelId = 30;
    private const int NextLevelId = 31;
    /// <summary>
    /// No quest text has this id, so a quest that uses it cannot be bound.
    /// </summary>
    private const int NoTextId = 99;

    public QuestsTests()
    {
        Preferences.DeleteKey(MyInfo.MyQuests.PrefsIsNew);
        Preferences.DeleteKey(AchieveDescTable.PrefsIsNew);
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            Row("QUEST_DETAIL_003_DATE", "Period ") +
            Row("QUEST_INDEX_001_WEEKLY_NAME", "Weekly") +
            Row("QUEST_INDEX_002_COMMON_NAME", "Common") +
            Row("QUEST_INDEX_003_LEVEL_NAME", "Level") +
            Row("RESULT_POPUP_002_QUEST_REWARD", "{0} reward {1}") +
            Row("RESULT_POPUP_004_ACHIVE_TEXT", "Achieved {0}")));
        // Quest 20 has three mission texts, 10 and 30 have one, and 31 has none, so the tests can
        // give a quest more missions than texts.
        var table = new QuestDescTable();
        table.Open(
            TableSetFiles.Lines("id,name,description", [["10", "Week run", "Play a week"], ["20", "Daily", "Play"], ["30", "Lv 3", "Climb"], ["31", "Lv 4", "Climb more"]]),
            TableSetFiles.Lines("id,mission", [["10", "Clear two"], ["20", "Any song"], ["20", "Hard song"], ["20", "Full combo"], ["30", "Reach"]]));
        QVA.QuestDescTable = table;
    }

    public void Dispose()
    {
        var game = CGameSystem.Instance;
        game.periodQuest = game.repeatQuest = game.levelQuest = null;
        game.ownPeriodQuest = game.ownRepeatQuest = game.ownLevelQuest = null;
        game.newAchievementList = null;
        game.ownAchievementList = null;
        QVA.QuestDescTable = null;
        QVA.StringTable.Close();
        Preferences.DeleteKey(MyInfo.MyQuests.PrefsIsNew);
        Preferences.DeleteKey(AchieveDescTable.PrefsIsNew);
    }

    /// <summary>
    /// Fills the five language columns with the same text, so the expected strings do not depend on
    /// the current language.
    /// </summary>
    private static string Row(string key, string text) => $"{key},{text},{text},{text},{text},{text}\n";

    private static Mission M(int idx, int play, int cond) => new() { Idx = idx, PlayCount = play, ConditionCount = cond };

    private static Quest Q(int id, int type, params Mission[] missions) => new() { Idx = id, Type = type, MissionList = [.. missions], RewardList = [] };

    /// <summary>
    /// Build alone binds no current quest. The caller follows it with UpdateAll or LoadCompletes,
    /// or leaves the binding to Process.
    /// </summary>
    private static MyInfo.MyQuests Built()
    {
        var quests = new MyInfo.MyQuests();
        quests.Build();
        return quests;
    }

    [Fact]
    public void A_week_quest_shows_its_dates_and_missions_are_coloured_by_progress()
    {
        // The three missions cover the three colours: no progress shows a red count, 2 of 3 an
        // orange one, and 3 of 3 turns the whole line green. Quest 10 has one mission text, so the
        // second and third lines show only their counts.
        var week = Q(WeekId, 0, M(1, 0, 3), M(2, 2, 3), M(3, 3, 3));
        week.StartDate = 20240101;
        week.EndDate = 20240107;
        CGameSystem.Instance.periodQuest = week;
        var quests = Built();
        quests.UpdateAll();

        var info = quests.WeekQuest!;
        Assert.Equal(
            "[FFDD88]Period 24. 01. 01 ~ 24. 01. 07[-]\n\n" +
            "Play a week\n\n" +
            "[FFFF00]Clear two [FF0000](0 / 3)[-][-]\n" +
            "[FFFF00] [FF8866](2 / 3)[-][-]\n" +
            "[00FF55] (3 / 3)[-]\n",
            info.Description);
        Assert.Equal([false, false, true], info.IsMissionCompleted);

        // The same quest read as the game quest has no date line.
        CGameSystem.Instance.periodQuest = null;
        CGameSystem.Instance.repeatQuest = week;
        // Texts are looked up by id, so the quest needs the game quest's id to get that
        // description. Its type stays 0, which shows that the date line depends on the slot and
        // not on the type.
        week.Idx = GameId;
        quests.UpdateAll();
        Assert.StartsWith("Play\n\n[FFFF00]Any song [FF0000](0 / 3)", quests.GameQuest!.Description);
    }

    [Fact]
    public void A_quest_with_more_missions_than_texts_shows_the_extra_counts_without_text()
    {
        // Six missions are one more than the text slots of a quest, so the last has no slot to
        // read from. Split gives the description, an empty line and then the missions, which puts
        // mission 1 at index 2 and mission 6 at index 7.
        CGameSystem.Instance.levelQuest = Q(LevelId, 2, M(1, 1, 1), M(2, 0, 2), M(3, 0, 1), M(4, 0, 1), M(5, 0, 1), M(6, 4, 5));
        var quests = Built();
        quests.UpdateAll();
        var lines = quests.LevelQuest!.Description.Split('\n');
        Assert.Equal("[00FF55]Reach (1 / 1)[-]", lines[2]);
        Assert.Equal("[FFFF00] [FF8866](4 / 5)[-][-]", lines[7]);
        var sb = new StringBuilder();
        // Six missions have indexes 0 to 5, so 6 and -1 lie just outside and must append nothing.
        quests.LevelQuest.AppendMissionDescription(sb, 6);
        quests.LevelQuest.AppendMissionDescription(sb, -1);
        Assert.Equal(0, sb.Length);
    }

    [Fact]
    public void Current_quests_bind_by_slot_keep_an_entry_not_sent_and_empty_one_without_texts()
    {
        var game = CGameSystem.Instance;
        game.periodQuest = Q(WeekId, 0);
        game.repeatQuest = Q(GameId, 1);
        game.levelQuest = Q(LevelId, 2);
        var quests = Built();
        quests.UpdateAll();
        Assert.Equal([WeekId, GameId, LevelId], quests.Array.Select(q => q!.Id));
        // A current quest's key is its slot in the array: week 0, game 1, level 2.
        Assert.Equal([0, 1, 2], quests.Array.Select(q => q!.Key));
        Assert.Equal([QuestInfo.CATEGORY.Week, QuestInfo.CATEGORY.Game, QuestInfo.CATEGORY.Level], quests.Array.Select(q => q!.Category));

        // A quest that was not sent keeps its earlier entry, which then reports IsExists as false.
        // A quest that was sent but has no texts empties its slot instead.
        game.periodQuest = null;
        game.repeatQuest = Q(NoTextId, 1);
        quests.UpdateAll();
        Assert.Equal(WeekId, quests.WeekQuest!.Id);
        Assert.Null(quests.GameQuest);
        Assert.False(quests.WeekQuest.IsExists);
    }

    [Fact]
    public void Completed_quests_bind_without_rebuilding_and_the_new_flag_is_stored_until_cleared()
    {
        var quests = Built();
        // The constructor deleted the stored value, and with nothing stored the flag starts set.
        Assert.True(quests.IsNew);
        quests.ClearNew();
        Assert.Equal(0, Preferences.GetInt(MyInfo.MyQuests.PrefsIsNew, 5));
        // The flag is already cleared, so a second ClearNew must not write. The 7 would be
        // overwritten by 0 if it did.
        Preferences.SetInt(MyInfo.MyQuests.PrefsIsNew, 7);
        quests.ClearNew();
        Assert.Equal(7, Preferences.GetInt(MyInfo.MyQuests.PrefsIsNew, 5));

        var game = CGameSystem.Instance;
        game.ownPeriodQuest = Q(WeekId, 0, M(1, 1, 1));
        game.ownRepeatQuest = Q(NoTextId, 1);
        game.ownLevelQuest = Q(LevelId, 2);
        quests.LoadCompletes();
        // Completed quests have keys from 3 upwards in slot order. The game quest without texts is
        // left out, but its key 4 is not given to the level quest, which keeps 5.
        Assert.Equal([(WeekId, 3, QuestInfo.CATEGORY.Week), (LevelId, 5, QuestInfo.CATEGORY.Level)],
            Enumerable.Range(0, quests.Completes.Count).Select(i => (quests.Completes[i].Id, quests.Completes[i].Key, quests.Completes[i].Category)));
        // The entry is bound, but completed quests do not get their description text built.
        Assert.Equal("", quests.Completes[0].Description);
        Assert.True(quests.IsNew);
        Assert.Equal(1, Preferences.GetInt(MyInfo.MyQuests.PrefsIsNew, 5));
        Assert.True(Built().IsNew);
    }

    [Fact]
    public void Rewards_icons_and_category_names_follow_the_quest()
    {
        // The type differs from the 2 that other level quests here use. The category is still
        // Level, because it comes from the slot that the quest was sent in.
        var level = Q(LevelId, 1);
        level.Order = 3;
        level.RewardList = [new Reward { Type = 0, Value = 100 }, new Reward { Type = 1, Value = 5 }, new Reward { Type = 3, Value = 30 }, new Reward { Type = 2, Value = 7 }, new Reward { Type = 9, Value = 1 }];
        CGameSystem.Instance.levelQuest = level;
        var quests = Built();
        quests.UpdateAll();
        var info = quests.LevelQuest!;
        // Types 0, 1 and 3 have a wording, while types 2 and 9 give an empty string. So does index
        // 5, which is past the five rewards.
        Assert.Equal(["100 Orb", "5 Vex", "30 EXP", "", "", ""], Enumerable.Range(0, 6).Select(info.GetRewardDescription));
        Assert.Equal(("q0_c_lv3", "q0_t_friend", "Level", "Lv 3", true, "100 Orb"),
            (QuestExtension.GetMainIconSpriteName(info), QuestExtension.GetSubIconSpriteName(info), QuestExtension.GetCategoryName(info),
             QuestExtension.GetTitleText(info), QuestExtension.CheckReward(info), QuestExtension.GetRewardValue(info)));
        Assert.Equal(["Weekly", "Common", "Level", ""],
            new[] { QuestInfo.CATEGORY.Week, QuestInfo.CATEGORY.Game, QuestInfo.CATEGORY.Level, QuestInfo.CATEGORY.None }.Select(QuestExtension.GetCategoryName));
        // Bound again as a week quest, the same entry must lose its level along with its icon.
        info.Update(QuestInfo.N_WEEK, QuestInfo.CATEGORY.Week, false);
        Assert.Equal(("q0_c_week", 0), (QuestExtension.GetMainIconSpriteName(info), info.Level));
    }

    [Fact]
    public void A_play_gives_progress_lines_a_new_quest_line_reward_lines_and_achievement_lines()
    {
        using var log = new LogCapture();
        var achievements = TableRows.Of<AchieveDescTable, AchieveData>([new AchieveData { Id = 7, Title = "Seven" }]);
        var game = CGameSystem.Instance;
        game.repeatQuest = Q(GameId, 0, M(1, 0, 3), M(2, 1, 3), M(3, 2, 3));
        game.levelQuest = Q(LevelId, 2, M(1, 0, 1));
        var quests = Built();
        // The model and the processor are made while the old quests are still in place, since
        // Process can only report progress against what they knew before the reply. Made after it,
        // they would find no difference.
        var processor = new QuestMessageProcessor(quests, new MyInfo.MyAchievement(), QVA.QuestDescTable!, achievements);

        // The reply: two missions of the game quest advanced, the level quest completed and replaced.
        game.repeatQuest = Q(GameId, 0, M(1, 1, 3), M(2, 1, 3), M(3, 3, 3));
        game.levelQuest = Q(NextLevelId, 2, M(1, 0, 1));
        var done = Q(LevelId, 2, M(1, 1, 1));
        // The second reward has a type without a wording, so its line ends after the word reward
        // and a space.
        done.RewardList = [new Reward { Type = 0, Value = 50 }, new Reward { Type = 2, Value = 9 }];
        game.ownLevelQuest = done;
        game.newAchievementList = [new NewAchievement { AchievementId = 7 }, new NewAchievement { AchievementId = 8 }];

        var result = processor.Process();
        // Mission 1 went from 0 to 1 and mission 3 from 2 to 3, so both get a line. Mission 2
        // stayed at 1 and gets none.
        Assert.Equal(["[EDFF00]Daily[-][FFFF00]Any song [FF8866](1 / 3)[-][-]", "[EDFF00]Daily[-][00FF55]Full combo (3 / 3)[-]"], result.ProgressQeustMessage);
        Assert.Equal(["[00ff00]NEW QUEST[-]\n[EDFF00]Lv 4[-]"], result.NewQuestMessage);
        Assert.Equal(["Lv 3 reward 50 Orb", "Lv 3 reward "], result.ClearQeustMessage);
        // Achievement 8 has no text row, so it is logged and skipped while 7 still gets its line.
        Assert.Equal(["Achieved Seven"], result.ClearAchieveMessage);
        Assert.True(log.Contains(LogLevel.Warning, "achievement 8"));
        Assert.True(achievements.IsNew);
        // Process also binds the new quests, so the model shows the replacement without a separate
        // UpdateAll.
        Assert.Equal(NextLevelId, quests.LevelQuest!.Id);
        Assert.True(quests.IsNew);
    }

    [Fact]
    public void An_empty_achievement_list_leaves_the_achievement_flag_alone()
    {
        var achievements = TableRows.Of<AchieveDescTable, AchieveData>([]);
        CGameSystem.Instance.newAchievementList = [];
        var result = new QuestMessageProcessor(Built(), new MyInfo.MyAchievement(), QVA.QuestDescTable!, achievements).Process();
        Assert.Empty(result.ClearAchieveMessage);
        Assert.False(achievements.IsNew);
        // The constructor removed the key, so its absence shows that the flag was not even written
        // as 0.
        Assert.False(Preferences.HasKey(AchieveDescTable.PrefsIsNew));
    }
}
