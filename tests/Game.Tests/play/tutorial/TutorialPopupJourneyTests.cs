/*
 * Follows one path from end to end: the peer's settings arrive by web request, the scene's track
 * shows the slides, touches page and close them, and the view setting is then filled in and
 * confirmed. One server holds the pictures and another answers the game's calls. The web, login,
 * settings and option state is static, so it is set up before the scene starts and put back in the
 * finally block. StartProbe has to be set before scenes.Start, because it makes the request that
 * leads to the first popup.
 */
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.account;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.play;

/// <summary>A newer scene opens the how-to-play slides from the peer's default settings, then the view setting, all by touch.</summary>
[Collection(ShellCollection.Name)]
public sealed class TutorialPopupJourneyTests
{
    /// <summary>
    /// Names of the sound files that the test writes before CommonSfxs.Setup is pointed at their
    /// folder.
    /// </summary>
    private static readonly string[] commonSounds =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount"];

    // Made and stopped outside the test method: the host's world stays current on the test's own flow.
    private static (PatchServer Files, GameServer Peer) StartPeers() =>
        (PatchServer.StartAsync().GetAwaiter().GetResult(), GameServer.StartAsync().GetAwaiter().GetResult().UseStandardAnswers());

    private static void Stop(GameServer peer, PatchServer files)
    {
        peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        files.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static JsonObject Pair(string key, string value) => new() { ["key"] = key, ["value"] = value };

    [Fact]
    public void Slides_from_the_peer_paged_by_the_arrows_then_the_view_setting_confirmed_into_the_options_file()
    {
        // These are disposed in reverse order once the finally block has run: the log first, then
        // the scenes, and the audio files last.
        using var audio = new AudioRig();
        using var scenes = new NewerSceneRig(1.0 / 60);
        foreach (var name in commonSounds)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        CommonSfxs.Restore();
        var camera = AccountPopupRig.ScreenCamera();
        var (files, peer) = StartPeers();
        // The random part keeps runs from sharing an options file.
        var optionsFile = Path.Combine(Application.PersistentDataPath, "opt-" + Guid.NewGuid().ToString("N") + ".bin");
        using var log = new LogCapture();
        try
        {
            // Only slides 1 and 4 are pictures. Slide 3 holds plain text and slide 2 is never put
            // on the server, so two of the four downloads fail.
            files.Put("slides/1.png", AtlasBundles.Png(2));
            files.Put("slides/3.png", "no picture here"u8.ToArray());
            files.Put("slides/4.png", AtlasBundles.Png(3));
            peer.Handle("game.getDefaultSetting", _ => GameReply.Ok(new JsonObject
            {
                ["defaultKeyValue"] = new JsonArray(
                    Pair("howtoplay_popup", "Y"),
                    Pair("howtoplay_img_1", files.BaseUrl + "slides/1.png"),
                    Pair("howtoplay_img_2", files.BaseUrl + "slides/2.png"),
                    Pair("howtoplay_img_3", files.BaseUrl + "slides/3.png"),
                    Pair("howtoplay_img_4", files.BaseUrl + "slides/4.png")),
            }));
            WebRequest2.ResetForNewProcess();
            MarlWWWContext.ResetForNewProcess();
            ClientAuthInfo.Restart();
            // Lets the client reach the two local servers; the finally block turns this off again.
            WebClientSettings.AllowLoopbackHttp = true;
            var auth = ClientAuthInfo.Instance;
            auth.URL = peer.RpcUrl;
            auth.Guid = GameAnswers.Guid;
            auth.ApiToken = peer.ApiToken;
            auth.SecretKey = peer.SecretKey;
            // With the dictionary emptied, the how-to-play keys can come only from the peer's
            // answer.
            QVA.GameSettingData.defaultSettingDictionary.Clear();
            MyInfo.OPTION_INSTANCE.Open(optionsFile);

            PopupTrack? track = null;
            // Keeps the scene's popup track for the test and asks the peer for its settings. The
            // popup is created in the request's callback, because its switch and its slide
            // addresses are not known before the answer.
            NewerTestConfig.StartProbe = config =>
            {
                track = config.ScenePopupTrack;
                new WebRequest2().getDefaultSetting();
                WebRequest2.Request(_ =>
                {
                    if (HowToPlayPopup.ServerOptionActive())
                        track.Show(HowToPlayPopup.Create()!);
                });
            };
            scenes.Start();

            // Each frame once the posts and the slides' downloads begun before it have ended.
            void Until(Func<bool> done, string what) => Settled.Until(scenes.Host, scenes.Frame, done, what);

            // Turns the target's world position into a screen point and touches it there, so the
            // tap goes through the normal input path. Press and release get a frame each, since
            // both in one frame could pass as no touch.
            void Tap(SceneObject target)
            {
                var at = camera.WorldToScreenPoint(target.Transform.Position);
                TouchScreen.Current.Press(0, at.X, at.Y);
                scenes.Frame();
                TouchScreen.Current.Release(0);
                scenes.Frame();
            }

            HowToPlayPopup? slides = null;
            // The pattern also stores the popup in slides, and the wait goes on until it is both
            // the track's current popup and open.
            Until(() => (slides = track?.CurrentPopup as HowToPlayPopup) is { IsOpen: true }, "how-to-play popup");
            Until(() => slides!.Downloads.All(d => !d.IsRunning), "slide downloads");
            Assert.Equal([true, false, false, true], slides!.slotList.Select(s => s.Texture!.MainTexture != null));
            // One warning each for the missing slide 2 and the unreadable slide 3.
            Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Web Err: ", StringComparison.Ordinal)));

            Assert.False(slides.LeftButton!.ActiveSelf);
            // Three taps lead from page 0 to page 3, the last, where the right arrow must be gone.
            for (var page = 1; page < 4; page++)
            {
                Tap(slides.RightButton!);
                Assert.Equal(page, slides.PageIndex);
            }
            Assert.False(slides.RightButton!.ActiveSelf);
            Tap(slides.LeftButton);
            Assert.Equal(2, slides.PageIndex);
            // Page 2 is on show while this picture belongs to slot 3, so the check below also
            // proves that a slide out of view is freed. It is held here because closing empties
            // the slot.
            var shown = slides.slotList[3].Texture!.MainTexture!;
            Tap(slides.CloseButton!);
            Assert.False(slides.IsOpen);
            // Destruction is completed by the next frame, not by the tap that closes the popup.
            scenes.Frame();
            Assert.True(shown.IsDestroyed);
            Assert.Null(track!.CurrentPopup);

            var answers = new List<bool>();
            var setting = IngameViewSettingPopup.Create(answers.Add, null)!;
            // The track is empty again, so the popup opens at once and does not have to wait its
            // turn.
            track.Show(setting);
            Assert.True(setting.IsOpen);
            Tap(setting.viewList[2].Owner);
            // The toggle says the opposite of the stored option: switched on by this tap, it is
            // saved as OpenIngameViewOnLoadingTime false.
            Tap(setting.notOpenIngameViewOnLoadingTimeToggle!.Owner);
            // The tap selects the field, which the typed keys need in order to land there. The
            // frame after Type lets the field take them in.
            Tap(setting.nextPadding!.Owner);
            Assert.True(setting.nextPadding.IsSelected);
            Keyboard.Current.Type("-12");
            scenes.Frame();
            // Typing alone changes only nextPadding; this button carries the value over to
            // currentPadding.
            Tap(setting.SetPaddingButton!);
            Assert.Equal("-12", setting.currentPadding!.Text);
            Tap(setting.ConfirmButton!);
            Assert.Equal([false], answers);
            Assert.False(setting.IsOpen);

            // A second OptionData reads the file afresh, so the values are proved to be on disk
            // and not just in the shared object. They match the taps: view 2, toggle on, padding
            // -12.
            var stored = new OptionData();
            stored.Open(optionsFile);
            Assert.Equal((2, false, -12), (stored.IngameViewType, stored.OpenIngameViewOnLoadingTime, stored.IngamePatternPadding));
            stored.Close();
        }
        finally
        {
            // Cleared first, so that no later scene start runs this test's probe.
            NewerTestConfig.StartProbe = null;
            Stop(peer, files);
            // Runs frames until requests still under way have ended, so that a late answer does
            // not reach the state reset below. It stops after 600 frames, or as soon as background
            // work fails to go idle within 60 seconds.
            for (var i = 0; i < 600 && MarlWWWContext.IsActive && BackgroundWork.WaitIdle(TimeSpan.FromSeconds(60)); i++)
                scenes.Frame();
            WebRequest2.ResetForNewProcess();
            MarlWWWContext.ResetForNewProcess();
            ClientAuthInfo.Restart();
            WebClientSettings.AllowLoopbackHttp = false;
            QVA.GameSettingData.defaultSettingDictionary.Clear();
            // The shared options let go of the file before it is deleted, and then return to
            // defaults for later tests.
            MyInfo.OPTION_INSTANCE.Close();
            MyInfo.OPTION_INSTANCE.SetDefault();
            File.Delete(optionsFile);
        }
    }
}
