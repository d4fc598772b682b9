using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Shop;

/// <summary>The built-in template of the bundle pack's popup: the song list, the skin and note names, and two buttons.</summary>
public static class PackagePopupMold
{
    public static void RegisterMissing() => Register(PackagePopup.MoldPath, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject("PackagePopup");
        var popup = root.AddComponent<PackagePopup>();
        root.AddComponent<WidgetPanel>().Depth = 100;
        BlindBehind(root);
        Frame(root, "Frame", 0f, 0f, 900, 560, Backdrop, 1, BuiltinAtlas.PopupFrame);
        var title = Label(root, "Title", 0f, 230f, 800, 60, 36, 3);
        title.Text = "PACKAGE";
        popup.musicLabel = Label(root, "Music", -200f, 40f, 380, 300, 26, 3);
        popup.skinLabel = Label(root, "Skin", 220f, 100f, 380, 50, 26, 3);
        popup.noteLabel = Label(root, "Note", 220f, 20f, 380, 50, 26, 3);
        var buy = Button(root, "PurchaseButton", -110f, -200f, 560, 90, 10, popup, nameof(PackagePopup.OnClickPurchase), out var buyText);
        popup.buttonDefaultText = buyText;
        // The pressed look's label sits on the same face.
        popup.buttonPressText = Label(buy, "PressedLabel", 0f, 0f, 552, 82, 28, 11);
        popup.buttonPressText.Alpha = 0f;
        Button(root, "CancelButton", 310f, -200f, 200, 90, 10, popup, nameof(PackagePopup.OnClickCancel), out var cancel);
        cancel.Text = "CANCEL";
        return root;
    }
}
