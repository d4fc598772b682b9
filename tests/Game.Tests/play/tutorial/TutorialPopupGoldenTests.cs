/*
 * Compares captures of tutorial popups with stored images. Each test makes its own rig, brings its
 * popup to a state that stands still, then adds the camera, runs one frame and captures it.
 * Standing still is what makes the images repeatable: downloads and springs must have ended and
 * the video must be paused before the capture.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit.text;
using Kvw.Peers;
using Kvw.Play;
using static Kvw.Game.Tests.common_ui.MenuPopupRig;

namespace Kvw.Game.Tests.play;

/// <summary>The six tutorial popups as their built-in templates draw them on a 640 × 360 screen.</summary>
[Collection(ShellCollection.Name)]
public sealed class TutorialPopupGoldenTests
{
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>A camera over the 1280 × 720 design, drawn at half size.</summary>
    internal static void Camera()
    {
        var o = new SceneObject("golden camera");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        // The orthographic size is half the visible height, so 360 shows 720 units, and the 16:9
        // capture then shows 1280 across.
        camera.OrthographicSize = Height;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
    }

    [Fact]
    public void How_to_play_on_its_downloaded_first_slide()
    {
        using var rig = new MenuPopupRig();
        Setting("howtoplay_img_1", rig.Picture("/slide1.png", size: 4));
        // Nothing is served at this address. The failed download still ends, so the wait below is
        // not held up by it.
        Setting("howtoplay_img_2", rig.Server.Host + "/missing.png");
        var popup = HowToPlayPopup.Create()!;
        rig.Pump(() => popup.Downloads.All(d => !d.IsRunning));
        popup.Open();
        // Opening starts the centring of the first slide, and a capture during the spring would
        // show it off its place.
        rig.Pump(() => !popup.centerOnChild!.IsSpringing);
        Camera();
        rig.Host.RunFrame();
        GoldenImage.AssertMatches("play_how_to_play_popup", rig.Host.CapturePng(Width, Height));
    }

    [Fact]
    public void Video_tutorial_on_the_clip_s_first_frame()
    {
        using var rig = new MenuPopupRig();
        var sound = Path.Combine(Application.StreamingAssetsPath, "bgm", "tutorial.opus");
        Directory.CreateDirectory(Path.GetDirectoryName(sound)!);
        File.WriteAllBytes(sound, Sounds.Opus(1, 48000, 1));
        try
        {
            var popup = IngameTutorial2Popup.Create()!;
            popup.videoClipEn = new VideoClip("tutorial", TestMovies.Make("smptebars", 30, width: 128, height: 72));
            popup.Open();
            // The clip being prepared is not enough: the screen must also have received a picture,
            // or the capture would lack it.
            rig.Pump(() => popup.video!.IsPrepared && popup.screen!.MainTexture != null);
            // Pausing holds the clip on the frame it has reached. The check below makes sure that
            // this is still frame 0, which the stored image shows.
            popup.video!.Pause();
            Assert.Equal(0, popup.video.Frame);
            Camera();
            rig.Host.RunFrame();
            GoldenImage.AssertMatches("play_video_tutorial_popup", rig.Host.CapturePng(Width, Height));
            // Closing lets go of the music before the finally block deletes its file.
            popup.Close();
        }
        finally
        {
            File.Delete(sound);
        }
    }

    [Fact]
    public void View_setting_with_the_second_view_and_a_typed_padding()
    {
        using var rig = new MenuPopupRig();
        var options = Kvw.Data.MyInfo.OPTION_INSTANCE;
        // The options are one shared object, so they are set back to defaults before the popup
        // reads them. Otherwise values left by another test would change the image.
        options.SetDefault();
        var popup = IngameViewSettingPopup.Create(null, null)!;
        popup.Open();
        // The text is put in the field but not applied, so the image shows a typed value that is
        // still pending.
        popup.nextPadding!.Value = "-12";
        popup.notOpenIngameViewOnLoadingTimeToggle!.Set(true);
        Camera();
        rig.Host.RunFrame();
        GoldenImage.AssertMatches("play_view_setting_popup", rig.Host.CapturePng(Width, Height));
        popup.Close();
    }
}
