/*
 * Draws the download popup in a headless host and compares a 320 by 180 capture with the stored
 * image shop_download_box. Template builds a minimal popup, which the test registers under the
 * popup's own mold path so that the opener gets it in place of the game's. The texts and the
 * progress source are static state on QVR, filled before the box opens.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.uikit.text;
using Kvw.Game.Tests.web;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which keeps the others in it away from the
/// static texts and template registry used here.
/// </summary>
[Collection(WebCollection.Name)]
public sealed class DownloadBoxGoldenTests
{
    // The soundless box with a frame, its content label and its one button, drawn under the screen's panel.
    private static SceneObject Template(WidgetFont font)
    {
        var root = new SceneObject("CommonPopup_mute");
        var box = root.AddComponent<NewCommonPopupOpenMute>();
        var frame = root.AddComponent<WidgetTexture>();
        (frame.Width, frame.Height, frame.Color) = (300, 130, new Color(0.16f, 0.2f, 0.3f));
        // Here y is the offset from the parent. With centred pivots the 130-high frame spans -65
        // to 65, the title 30 to 60, the content -5 to 25 and the button -55 to -21, so none
        // overlap.
        WidgetLabel Label(Transform parent, string name, float y, int size, int depth)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vector3(0, y, 0);
            var label = o.AddComponent<WidgetLabel>();
            (label.Font, label.FontSize, label.Width, label.Height, label.Depth) = (font, size, 280, 30, depth);
            return label;
        }
        box.titleLabel = Label(root.Transform, "Title", 45, 18, 2);
        box.contentLabel = Label(root.Transform, "Content", 10, 22, 2);
        var button = new SceneObject("CenterButton");
        button.Transform.SetParent(root.Transform, false);
        button.Transform.LocalPosition = new Vector3(0, -38, 0);
        var face = button.AddComponent<WidgetTexture>();
        (face.Width, face.Height, face.Color, face.Depth) = (120, 34, new Color(0.55f, 0.55f, 0.58f), 1);
        box.centerButton = button.AddComponent<WidgetButton>();
        box.centerButtonText = Label(button.Transform, "Label", 0, 18, 3);
        return root;
    }

    [Fact]
    public void The_download_box_shows_the_file_kind_its_percent_and_position()
    {
        using var host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        var screen = new SceneObject("UI Root 2");
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(screen.Transform, false);
        // The orthographic size of 90 is half the capture's 180 pixels, which makes one unit one
        // pixel when the size counts half the view's height.
        var camera = cameraObject.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.NearClipPlane) = (true, 90, -5f);
        (camera.ClearFlags, camera.BackgroundColor) = (CameraClearFlags.SolidColor, new Color(0.05f, 0.05f, 0.05f));
        cameraObject.AddComponent<WidgetPanel>();
        screen.AddComponent<LumoScreen>().CameraTrans = cameraObject.Transform;
        GameContent.Switcher();
        Resources.Register(NewCommonPopupOpenMute.MoldPath, () => Template(Kvw.Uikit.MasterFonts.Widget));
        try
        {
            // Filled in order with the kind's text, percent, count and maximum set below, this
            // reads "Video 40% (2/3)".
            QVR.STR_DOWNLOAD_DETAIL_FORMAT = "{0} {1}% ({2}/{3})";
            QVR.STR_DOWNLOAD_VIDIO = "Video";
            // The opener gets this same shared object, so it is cleared first to drop values left
            // by earlier use.
            var source = QVR.DownloadPopupItf;
            source.Clear();
            (source.Name, source.Percent, source.Count, source.Max, source.Type) = ("song.mp4", 40, 2, 3, MusicDownloader.ResourceFileType.Video);

            new QVRMessageNewCommonPopupOpener(new PopupTrack()).OpenDownload(0, true, "Downloading", "Stop", CommonPopup.BUTTON_TYPE.Grey, source, _ => { });
            host.RunFrame();
            GoldenImage.AssertMatches("shop_download_box", host.CaptureFrame(320, 180));
        }
        finally
        {
            // Runs even when the image comparison throws, so later tests cannot load this template
            // by the mold path.
            Resources.Unregister(NewCommonPopupOpenMute.MoldPath);
            QVR.STR_QUESTION_ITEM_FORMAT = null;
            QVR.DownloadPopupItf.Clear();
        }
    }
}
