/*
 * Builds the quest scene's object tree in code and registers the builder under the scene path.
 * BuildScene creates the config and the view first, because the cards and the detail need the
 * config as the target of their clicks. Card and Detail each make a clickable panel and share Fill
 * for the widgets they have in common; Detail then adds the description, the date and the mission
 * rows.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;
using static Kvw.Menus.MenuSceneMolds;

namespace Kvw.Menus;

/// <summary>The quest scene's built-in template: three cards side by side and the detail panel over them.</summary>
public static class Quest2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Quest2Scene/Quest2Scene";

    /// <summary>One row per mission the server may send.</summary>
    public const int ProgressRows = Kvw.Data.QuestInfo.MaxMissionCount;

    public static void RegisterMissing() => Register(ScenePath, BuildScene);

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Quest2Scene");
        var config = root.AddComponent<Quest2SceneConfig>();
        var view = root.AddComponent<Quest2SceneView>();
        // Linked here, so Quest2SceneConfig.OnStart finds its view set and needs no component
        // lookup.
        config.view = view;
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = TopBar(root);
        config.freePassTimeFrame = TimeFrame(root);
        // Cards are 380 wide and 410 apart, which leaves gaps of 30. Together they span -600 to
        // 600, the same 1200 as the detail's face.
        view.Week = Card(root, "Week", -410f, config, nameof(Quest2SceneConfig.OnClickWeekQuest));
        view.Game = Card(root, "Game", 0f, config, nameof(Quest2SceneConfig.OnClickGameQuest));
        view.Level = Card(root, "Level", 410f, config, nameof(Quest2SceneConfig.OnClickLevelQuest));
        view.Detail = Detail(root, config);
        return root;
    }

    private static QuestPreView Card(SceneObject parent, string name, float x, Quest2SceneConfig config, string method)
    {
        var o = Node(parent, name, x, -30f);
        Frame(o, "Face", 0f, 0f, 380, 500, RowFace, 2, BuiltinAtlas.RowFrame);
        // The handler is passed by name; nameof at the callers makes a renamed method a compile
        // error instead of a dead click.
        Clickable(o, 380, 500, config, method);
        var card = o.AddComponent<QuestPreView>();
        Fill(o, card, 0f, 150f);
        return card;
    }

    private static QuestDetailView Detail(SceneObject parent, Quest2SceneConfig config)
    {
        var o = Node(parent, "Detail", 0f, -30f);
        // Cards use depths 2 to 4 and the detail 10 to 12, so the panel is drawn above them.
        Frame(o, "Face", 0f, 0f, 1200, 520, RowFace, 10, BuiltinAtlas.PopupFrame);
        Clickable(o, 1200, 520, config, nameof(Quest2SceneConfig.OnClickDetailView));
        var detail = o.AddComponent<QuestDetailView>();
        // QuestDetailView derives from QuestPreView, so the same method fills its inherited
        // fields.
        Fill(o, detail, -380f, 160f, 10);
        detail.Info = Label(o, "Info", -380f, -120f, 400, 200, 22, 12);
        detail.Date = Label(o, "Date", 250f, 220f, 500, 40, 22, 12);
        detail.Progress = new QuestProgress[ProgressRows];
        for (var j = 0; j < ProgressRows; j++)
        {
            // Rows are 64 high and 80 apart, leaving gaps of 16: row 0 sits at 150, row 1 at 70,
            // row 2 at -10. QuestDetailView.Set later shows as many as the quest has missions.
            var row = Node(o, "Progress" + j, 250f, 150f - j * 80f);
            Frame(row, "Face", 0f, 0f, 560, 64, Backdrop, 11, BuiltinAtlas.RowFrame);
            var mark = Box(row, "Complete", -240f, 0f, 44, 44, new Color(0.3f, 0.9f, 0.4f), 12).Owner;
            detail.Progress[j] = new QuestProgress
            {
                MainObject = row,
                Complete = mark,
                Sequence = Label(row, "Sequence", 40f, 0f, 440, 50, 26, 12),
            };
        }
        return detail;
    }

    /// <summary>
    /// Places the shared widgets around (x, y), with icons one depth above the face and texts two
    /// above it.
    /// </summary>
    private static void Fill(SceneObject o, QuestPreView card, float x, float y, int depth = 2)
    {
        card.MainIcon = Sprite(o, "MainIcon", x - 60f, y, 110, 110, depth + 1);
        card.SubIcon = Sprite(o, "SubIcon", x + 60f, y, 70, 70, depth + 1);
        card.Type = Label(o, "Type", x, y - 90f, 340, 40, 24, depth + 2);
        card.Title = Label(o, "Title", x, y - 140f, 340, 50, 30, depth + 2);
        // Frame and text hang under one node, so QuestPreView.Init can hide the whole reward with
        // a single switch.
        var reward = Node(o, "RewardObject", x, y - 240f);
        Frame(reward, "Face", 0f, 0f, 340, 60, BadgeFace, depth + 1, BuiltinAtlas.BadgeFace);
        card.CompleteReward = Label(reward, "CompleteReward", 0f, 0f, 330, 50, 24, depth + 2);
        card.RewardObject = reward;
    }
}
