/*
 * Opens the quest scene with quests placed straight into CGameSystem and checks which of the three
 * cards and the detail are active, what they show and how clicks lead from one to the other. Rig
 * supplies the strings and the description table, Q builds a quest, Open starts the scene and
 * waits for the atlas, and Config reaches the running scene's view. Quests have to be set before
 * the scene starts. They live in static state together with the table, so each test calls Clear in
 * a finally block.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.CommonUi;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.menus;

/// <summary>The quest scene opened through the scene machine: cards after the icon atlas, details with their missions.</summary>
[Collection(ShellCollection.Name)]
public sealed class QuestSceneTests
{
    /// <summary>
    /// Sprite names packed into the test atlas. The level quest's q0_c_lv3 must be among them, or
    /// its main icon would have no atlas sprite to find.
    /// </summary>
    private static readonly string[] Icons = ["q0_c_week", "q0_c_game", "q0_c_lv3", "q0_t_play", "q0_t_friend", "q0_t_etc"];

    private static MainMenuRig Rig()
    {
        var rig = new MainMenuRig();
        MainMenuRig.Strings("QUEST_DETAIL_001_MISSION=Mission {0}", "QUEST_INDEX_001_WEEKLY_NAME=Weekly", "QUEST_INDEX_002_COMMON_NAME=Common", "QUEST_INDEX_003_LEVEL_NAME=Level");
        // The "new" flag lives in preferences and could survive from another test, so it is
        // deleted before the quests are built.
        Preferences.DeleteKey(MyInfo.MyQuests.PrefsIsNew);
        var table = new QuestDescTable();
        // The first table has one line per quest, the second one line per mission. Quest 20 has
        // three mission lines to go with the three flags the tests pass for it.
        table.Open(
            TableSetFiles.Lines("id,name,description", [["10", "Week run", "Play all week"], ["20", "Daily", "Play today"], ["30", "Climb", "Reach level 3"]]),
            TableSetFiles.Lines("id,mission", [["10", "Clear two"], ["20", "Any song"], ["20", "Hard song"], ["20", "Full combo"], ["30", "Reach"]]));
        QVA.QuestDescTable = table;
        rig.My.Quests!.Build();
        return rig;
    }

    /// <summary>
    /// Runs in the tests' finally blocks, so it comes before the rig is disposed and also after a
    /// failed assertion.
    /// </summary>
    private static void Clear()
    {
        var game = CGameSystem.Instance;
        game.periodQuest = game.repeatQuest = game.levelQuest = null;
        QVA.QuestDescTable = null;
        Preferences.DeleteKey(MyInfo.MyQuests.PrefsIsNew);
    }

    /// <summary>
    /// Each flag in done becomes one mission numbered from 1 that needs a single play: true gives 1
    /// of 1, false gives 0 of 1. With reward set there is one reward of value 30, otherwise the
    /// list is empty rather than null.
    /// </summary>
    private static Quest Q(int id, int type, int order, bool reward, params bool[] done) => new()
    {
        Idx = id,
        Type = type,
        Order = order,
        MissionList = [.. done.Select((d, i) => new Mission { Idx = i + 1, Complete = d, PlayCount = d ? 1 : 0, ConditionCount = 1 })],
        RewardList = reward ? [new Reward { Idx = 1, QuestId = id, Type = 1, Value = 30 }] : [],
    };

    /// <summary>
    /// Looks up the current scene on each access, so it works only while the quest scene is the
    /// current one; with another scene the cast throws.
    /// </summary>
    private static Quest2SceneConfig Config => (Quest2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    private static void Open(MainMenuRig rig)
    {
        rig.Start(GameDefine.ENUM_SCENE_QUEST2, new Quest2Scene());
        // The cards are filled only when the atlas arrives. Either sign of that ends the wait: the
        // atlas set on the detail, or the level card active.
        rig.Until(() => Config.view!.Detail!.atlas != null || Config.view.Level!.Owner.ActiveSelf, "the quest atlas");
    }

    [Fact]
    public void Only_a_level_quest_shows_only_its_card_before_and_after_its_detail_with_its_level_s_icon_and_no_reward()
    {
        using var atlas = new DlcAtlasFile(Quest2SceneConfig.QuestAtlasName, UI3DlcSprite.MANAGE_TYPE.Managed, Icons);
        using var rig = Rig();
        try
        {
            CGameSystem.Instance.levelQuest = Q(30, 2, 3, false, true);
            // A period quest that is present but has type -1 must not bring up the weekly card.
            // The level quest's order, 3, is what selects the icon q0_c_lv3.
            CGameSystem.Instance.periodQuest = new Quest { Idx = 10, Type = -1 };
            // Set to true beforehand so that the check after Open shows that opening the scene
            // clears it.
            rig.My.Quests!.IsNew = true;
            Open(rig);
            var view = Config.view!;
            Assert.False(rig.My.Quests.IsNew);
            Assert.Equal([false, false, true, false], new[] { view.Week!, view.Game!, view.Level!, view.Detail! }.Select(c => c.Owner.ActiveSelf));
            Assert.Equal("q0_c_lv3", view.Level!.MainIcon!.SpriteName);
            Assert.NotNull(view.Level.MainIcon.AtlasSprite);
            Assert.Equal("q0_t_etc", view.Level.SubIcon!.SpriteName);
            Assert.Equal(("Level", "Climb"), (view.Level.Type!.Text, view.Level.Title!.Text));
            Assert.False(view.Level.RewardObject!.ActiveSelf);

            // This tap hits the level card, and the detail takes the card's place.
            rig.Tap(410f, -30f);
            Assert.True(view.Detail!.Owner.ActiveSelf);
            Assert.False(view.Level.Owner.ActiveSelf);
            Assert.Equal("q0_c_lv3", view.Detail.MainIcon!.SpriteName);
            Assert.False(view.Detail.RewardObject!.ActiveSelf);

            // A tap on the open detail closes it. Only the level card may return; the weekly and
            // game cards have no quest to show.
            rig.Tap(0f, 0f);
            Assert.Equal([false, false, true, false], new QuestPreView[] { view.Week!, view.Game!, view.Level!, view.Detail! }.Select(c => c.Owner.ActiveSelf));
        }
        finally
        {
            Clear();
        }
    }

    [Fact]
    public void A_detail_numbers_its_missions_marks_the_completed_ones_and_shows_a_reward_after_a_quest_without_one()
    {
        using var atlas = new DlcAtlasFile(Quest2SceneConfig.QuestAtlasName, UI3DlcSprite.MANAGE_TYPE.Managed, Icons);
        using var rig = Rig();
        try
        {
            // The two quests differ in their reward on purpose. They share one detail view, so a
            // reward object hidden for the first must be switched on again for the second.
            CGameSystem.Instance.periodQuest = Q(10, 0, 0, false, false);
            CGameSystem.Instance.repeatQuest = Q(20, 1, 0, true, true, false, true);
            Open(rig);
            var config = Config;
            var detail = config.view!.Detail!;
            config.OnClickWeekQuest();
            Assert.False(detail.RewardObject!.ActiveSelf);
            config.OnClickDetailView();

            config.OnClickGameQuest();
            Assert.True(detail.RewardObject.ActiveSelf);
            Assert.Equal("30 Vex", detail.CompleteReward!.Text);
            Assert.StartsWith("Play today", detail.Info!.Text);
            // The detail has five mission rows and the quest three missions, so the last two rows
            // must be off.
            Assert.Equal([true, true, true, false, false], detail.Progress.Select(p => p.MainObject!.ActiveSelf));
            Assert.Equal(["Mission 1", "Mission 2", "Mission 3"], detail.Progress.Take(3).Select(p => p.Sequence!.Text));
            // The completed marks follow the flags given to Q, in order: true, false, true.
            Assert.Equal([true, false, true], detail.Progress.Take(3).Select(p => p.Complete!.ActiveSelf));
        }
        finally
        {
            Clear();
        }
    }

    [Fact]
    public void Nothing_is_shown_until_the_quest_atlas_answers()
    {
        using var rig = Rig();
        try
        {
            // Without the atlas registered the registry never calls back.
            UI3DlcSprite.Terminate();
            CGameSystem.Instance.periodQuest = Q(10, 0, 0, true, false);
            rig.Start(GameDefine.ENUM_SCENE_QUEST2, new Quest2Scene());
            // Nothing is expected to happen, so there is no condition to wait for; ten frames give
            // a wrongly shown card time to appear.
            rig.Frames(10);
            var view = Config.view!;
            Assert.All(new QuestPreView[] { view.Week!, view.Game!, view.Level!, view.Detail! }, c => Assert.False(c.Owner.ActiveSelf));
        }
        finally
        {
            Clear();
        }
    }

    [Fact]
    public void Golden_three_cards()
    {
        using var atlas = new DlcAtlasFile(Quest2SceneConfig.QuestAtlasName, UI3DlcSprite.MANAGE_TYPE.Managed, Icons);
        using var rig = Rig();
        try
        {
            // The three quests cover different card states for the picture: none of one mission
            // done with a reward, two of three done without one, and one of one done with a
            // reward.
            CGameSystem.Instance.periodQuest = Q(10, 0, 0, true, false);
            CGameSystem.Instance.repeatQuest = Q(20, 1, 0, false, true, false, true);
            CGameSystem.Instance.levelQuest = Q(30, 2, 3, true, true);
            Open(rig);
            var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
            GoldenImage.AssertMatches("menus_quest_cards", rig.Capture());
        }
        finally
        {
            Clear();
        }
    }
}
