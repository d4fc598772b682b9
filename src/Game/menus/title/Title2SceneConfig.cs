/*
 * Runs the title screen, whose only way on is the start button. BuildMold assembles the scene's
 * objects and binds that button to OnClickStart, which stops the music and opens the main menu;
 * OnClose then shuts the background video.
 */
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The title screen's logic: the start button, and the title video's end when the scene closes.</summary>
public class Title2SceneConfig : SceneKVWBindConfig
{
    public const string StartSound = "title_start";

    /// <summary>The title only leaves through its start button.</summary>
    public override void OnPressedBackButton()
    {
    }

    public void OnClickStart()
    {
        OstrafelBgmPlayer.StopBGM();
        CommonSfxs.PlayOneShot(StartSound);
        // The empty list means the main menu gets no parameters.
        m_Scene?.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
    }

    protected override void OnClose()
    {
        base.OnClose();
        TitleBackgroundVideo.Instance.Close();
    }

    internal static SceneObject BuildMold()
    {
        var root = new SceneObject("Title2Scene");
        var config = root.AddComponent<Title2SceneConfig>();
        root.AddComponent<Title2SceneView>();
        root.AddComponent<WidgetPanel>();
        Box(root, "Backdrop", 0f, 0f, 1280, 720, Backdrop, 0);
        var logo = Label(root, "Logo", 0f, 120f, 900, 160, 96, 2);
        logo.Text = "KVW";
        // The handler is bound by name, so nameof keeps the binding intact when OnClickStart is
        // renamed.
        Button(root, "StartButton", 0f, -200f, 360, 110, 10, config, nameof(OnClickStart), out var start);
        start.Text = "START";
        return root;
    }
}
