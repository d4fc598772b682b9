/*
 * Builds the ranking scene's object tree in code and registers it under ScenePath. RegisterMissing
 * is called by the scene's constructor; BuildScene later creates the config and view, links them,
 * and fills the view's fields with the widgets it makes.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Play;
using static Kvw.CommonUi.MenuMoldKit;
using static Kvw.Menus.MenuSceneMolds;

namespace Kvw.Menus;

/// <summary>The total ranking scene's built-in template: the four toggles and the day left, the rank list right.</summary>
public static class TotalRank2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/TotalRank2Scene/TotalRank2Scene";
    public const int ToggleGroup = 26;

    public static void RegisterMissing() => Register(ScenePath, BuildScene);

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("TotalRank2Scene");
        var config = root.AddComponent<TotalRank2SceneConfig>();
        var view = root.AddComponent<TotalRank2SceneView>();
        // Linking the two here spares OnStart its component search.
        config.view = view;
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = TopBar(root);
        config.freePassTimeFrame = TimeFrame(root);
        // Only this toggle starts on, which matches the config's initial currentRankType of TOTAL.
        // The four sit 100 units apart, from 160 down to -140.
        view.TotalToggle = Toggle(root, "TotalToggle", 160f, "TOTAL", config, true);
        view.Line2Toggle = Toggle(root, "Line2Toggle", 60f, "2 LINE", config, false);
        view.Line3Toggle = Toggle(root, "Line3Toggle", -40f, "3 LINE", config, false);
        view.Line4Toggle = Toggle(root, "Line4Toggle", -140f, "4 LINE", config, false);
        view.Date = Label(root, "Date", -420f, -240f, 300, 40, 28, 2);
        Result2SceneMolds.RankList(root, view.list, config, nameof(TotalRank2SceneConfig.OnClickMyRank));
        return root;
    }

    private static WidgetToggle Toggle(SceneObject parent, string name, float y, string caption, TotalRank2SceneConfig config, bool on)
    {
        // The button is made without a click handler; the config attaches itself to the toggle's
        // change event in OnStart. The shared group number ties the four toggles together.
        var button = Button(parent, name, -420f, y, 260, 80, 10, out var label);
        label.Text = caption;
        var mark = Frame(button.Owner, "On", -110f, 0f, 20, 60, BadgeFace, 12, BuiltinAtlas.BadgeFace);
        var toggle = button.Owner.AddComponent<WidgetToggle>();
        toggle.Group = ToggleGroup;
        toggle.ActiveSprite = mark;
        toggle.Set(on, false);
        return toggle;
    }
}
