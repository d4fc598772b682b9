/*
 * Builds the object trees of the two popups and the slot in code and registers the builders under
 * each class's MoldPath. The Create methods of both popups and MoreGamesCSlot.CreateInstance call
 * RegisterMissing before they instantiate, so it runs many times and must leave existing entries
 * alone. Each builder stores the widgets it adds in the component's public fields, through which
 * the popup and slot code reaches them.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Web;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>The built-in templates of the more-games popups and their slot.</summary>
public static class MoreGamesMolds
{
    /// <summary>Registers each template unless one is already there (a scene's or a test's own wins).</summary>
    public static void RegisterMissing()
    {
        Register(MoreGamesCPopup.MoldPath, BuildList);
        Register(MoreGamesCSlot.MoldPath, BuildSlot);
        Register(MoreGamesPopup.MoldPath, BuildRecommend);
    }

    internal static void Register(string path, Func<EngineObject> builder)
    {
        if (!Kvw.Engine.Resources.IsRegistered(path))
            Kvw.Engine.Resources.Register(path, builder);
    }

    /// <summary>
    /// MoreGamesCPopup and its views check these widget fields for null before use, so another
    /// template may leave some out. Without a Grid, slots are still created but not placed in the
    /// row.
    /// </summary>
    private static SceneObject BuildList()
    {
        var root = new SceneObject("MoreGames_new");
        var popup = root.AddComponent<MoreGamesCPopup>();
        var scroll = Node(root, "ScrollView");
        scroll.AddComponent<WidgetPanel>();
        popup.view.ScrollView = scroll.AddComponent<WidgetScrollView>();
        var grid = Node(scroll, "Grid");
        popup.view.Grid = grid.AddComponent<WidgetGrid>();
        // Slightly wider than the slot's 0.18 touch box from BuildSlot, which leaves 0.02 between
        // neighbours; change the two together.
        popup.view.Grid.CellWidth = 0.2f;
        popup.view.DownloadBtn = Node(root, "DownloadButton");
        popup.view.DownloadBtn.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.12f, 0.01f);
        popup.detailView.GameTitle = Node(root, "GameTitle").AddMasterLabel();
        popup.detailView.Texture = Node(root, "Picture").AddComponent<WidgetTexture>();
        Node(root, "CloseButton").AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.01f);
        return root;
    }

    private static SceneObject BuildSlot()
    {
        var root = new SceneObject("MoreGamesSlot");
        var slot = root.AddComponent<MoreGamesCSlot>();
        slot.slotView.Texture = Node(root, "Icon").AddComponent<WidgetTexture>();
        root.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.18f, 0.01f);
        return root;
    }

    private static SceneObject BuildRecommend()
    {
        // The shared message box builder supplies the box itself; only the web view area is added
        // here, and MoreGamesPopup.Initialize opens its page there.
        var root = CommonMessageBoxMolds.Build<MoreGamesPopup, NewCommonPopup>("MoreGamesPopup", 1.4f);
        var popup = root.GetComponent<MoreGamesPopup>()!;
        popup.webview = Node(root, "WebViewArea").AddComponent<WebViewAdaptor>();
        return root;
    }

    internal static SceneObject Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
