/*
 * Builds the song ranking scene's object tree in code and registers that builder under the scene's
 * path. SongRank2Scene's constructor calls RegisterMissing, and BuildScene joins config, view, top
 * bar and rank list.
 */
using Kvw.Engine;
using Kvw.Play;
using static Kvw.CommonUi.MenuMoldKit;
using static Kvw.Menus.MenuSceneMolds;

namespace Kvw.Menus;

/// <summary>The song ranking scene's built-in template: the song left, the rank list right, the top bar above.</summary>
public static class SongRank2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/SongRank2Scene/SongRank2Scene";

    public static void RegisterMissing() => Register(ScenePath, BuildScene);

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("SongRank2Scene");
        var config = root.AddComponent<SongRank2SceneConfig>();
        var view = root.AddComponent<SongRank2SceneView>();
        // With the field set here, the config's OnStart needs no component search.
        config.view = view;
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = TopBar(root);
        Result2SceneMolds.SongRanking(root, view.list, config, nameof(SongRank2SceneConfig.OnClickMyRank));
        return root;
    }
}
