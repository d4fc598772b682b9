/*
 * Builds the widget trees of the create and rename popups in code and registers each builder under
 * its popup's MoldPath. RenamePopup.Create calls RegisterMissing before CreatePopup, so the
 * builder is known by then. Both builders put their field and buttons on the panel from Frame and
 * assign them to the popup's public fields, through which the popup reaches them.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Account;

/// <summary>The built-in templates of the two nickname popups: a text field and their buttons.</summary>
public static class NicknamePopupMolds
{
    public static void RegisterMissing()
    {
        Register(CreateNicknamePopup.MoldPath, BuildCreate);
        Register(RenamePopup.MoldPath, BuildRename);
    }

    private static SceneObject BuildCreate()
    {
        var root = Frame("CreateNicknamePopup", "NICKNAME", out var popupHost);
        var popup = root.AddComponent<CreateNicknamePopup>();
        popup.nickname = Field(popupHost);
        popup.renameButton = Button(popupHost, "RenameButton", 0f, -150f, 320, 90, 10, out var ok);
        ok.Text = "OK";
        return root;
    }

    private static SceneObject BuildRename()
    {
        var root = Frame("RenamePopup", "RENAME", out var popupHost);
        var popup = root.AddComponent<RenamePopup>();
        popup.nickname = Field(popupHost);
        // The two buttons stand 300 apart and are 260 wide, which leaves a gap of 40.
        popup.renameButton = Button(popupHost, "RenameButton", -150f, -150f, 260, 90, 10, out var ok);
        ok.Text = "OK";
        popup.backButton = Button(popupHost, "BackButton", 150f, -150f, 260, 90, 10, out var back);
        back.Text = "BACK";
        return root;
    }

    /// <summary>
    /// Returns the root, which carries the popup component, and hands out the inner frame, on which
    /// the content belongs.
    /// </summary>
    private static SceneObject Frame(string name, string title, out SceneObject frame)
    {
        var root = new SceneObject(name);
        root.AddComponent<WidgetPanel>().Depth = 100;
        BlindBehind(root);
        frame = MenuMoldKit.Frame(root, "Frame", 0f, 0f, 760, 460, Backdrop, 1, BuiltinAtlas.PopupFrame).Owner;
        var caption = Label(frame, "Title", 0f, 160f, 700, 60, 36, 3);
        caption.Text = title;
        return root;
    }

    private static WidgetInput Field(SceneObject frame)
    {
        var box = Box(frame, "NicknameField", 0f, 20f, 600, 90, new Color(0.9f, 0.9f, 0.95f), 3);
        // Repeats the box's 600 by 90; change both together, or the touch area no longer matches
        // the visible field.
        box.Owner.AddComponent<BoxCollider>().Size = new Vector3(600f, 90f, 1f);
        var input = box.Owner.AddComponent<WidgetInput>();
        var label = Label(box.Owner, "Text", 0f, 0f, 580, 80, 36, 4);
        label.Color = new Color(0.1f, 0.1f, 0.15f);
        input.Label = label;
        return input;
    }
}
