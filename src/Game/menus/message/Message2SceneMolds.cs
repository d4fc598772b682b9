/*
 * Builds the gift box scene and its memo row in code and registers both builders under their mold
 * paths. The scene's constructor and the row factory both call RegisterMissing first, so the
 * templates are in place before anything is instantiated. The builders store each widget in the
 * config, view or slot field that the scene logic reads later.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;
using static Kvw.Menus.MenuSceneMolds;

namespace Kvw.Menus;

/// <summary>The gift box's built-in templates: the scene with its memo list, and a memo row.</summary>
public static class Message2SceneMolds
{
    public const string ScenePath = "Molds/Scenes/Message2Scene/Message2Scene";
    public const int RowWidth = 1100;
    /// <summary>
    /// The list is built with RowHeight + 10, so rows of 110 repeat at 120 and leave a gap of 10.
    /// </summary>
    public const int RowHeight = 110;

    public static void RegisterMissing()
    {
        Register(ScenePath, BuildScene);
        Register(MessageSlot.MoldPath, BuildRow);
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Message2Scene");
        var config = root.AddComponent<Message2SceneConfig>();
        var view = root.AddComponent<Message2SceneView>();
        // Assigned here, so the component lookup in the config's OnStart is only a fallback.
        config.view = view;
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        config.topFrame = TopBar(root);
        config.freePassTimeFrame = TimeFrame(root);
        (view.MemoScrollView, view.MemoGrid) = ReuseList(root, "MemoList", 0f, 250f, RowWidth, 580, RowHeight + 10, 5);
        return root;
    }

    private static SceneObject BuildRow()
    {
        var o = new SceneObject("List_msg");
        Frame(o, "Face", 0f, 0f, RowWidth, RowHeight, RowFace, 1, BuiltinAtlas.RowFrame);
        // The touch's click reaches the slot itself.
        o.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(RowWidth, RowHeight, 1f);
        o.AddComponent<UIReuseDragScrollView>();
        var slot = o.AddComponent<MessageSlot>();
        slot.view.Message = Label(o, "Message", -130f, 0f, 800, 80, 28, 2);
        slot.view.RemainDuration = Label(o, "RemainDuration", 420f, 0f, 220, 60, 24, 2);
        return o;
    }
}
