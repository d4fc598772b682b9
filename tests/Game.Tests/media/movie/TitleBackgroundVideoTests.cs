/*
 * Exercises TitleBackgroundVideo, the singleton that plays the title screen's looping movie and
 * reports start and end through two callbacks. Tests restart the singleton first, since callbacks
 * and video would otherwise carry over from an earlier test. Open looks a clip up by resource path
 * and creates a controller, host frames bring it to play, and Close drops it and runs the end
 * callback.
 */
using Kvw.Engine;
using Kvw.Media;
using Kvw.Peers;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

[Collection(MovieCollection.Name)]
public sealed class TitleBackgroundVideoTests
{
    [Fact]
    public void Close_with_no_video_runs_the_end_callback_only()
    {
        Singleton<TitleBackgroundVideo>.Restart();
        var calls = new List<string>();
        TitleBackgroundVideo.Instance.SetCallbacks(() => calls.Add("start"), () => calls.Add("end"));

        TitleBackgroundVideo.Instance.Close();

        // Close runs the end callback even when nothing was opened, so a caller can rely on it to
        // continue.
        Assert.Equal(["end"], calls);
        Assert.Null(TitleBackgroundVideo.Instance.Video);
    }

    [Fact]
    public void Open_plays_a_built_in_clip_looping_on_the_ui_camera_and_reports_its_start()
    {
        using var rig = new MovieRig();
        Singleton<TitleBackgroundVideo>.Restart();
        var movie = TestMovies.Make("testsrc", 6);
        const string path = "Test/Video/title-movie";
        // The path is added to a registry shared by the process, so the finally block must remove
        // it even when a check fails.
        Resources.Register(path, () => new VideoClip("title", movie));
        try
        {
            var calls = new List<string>();
            var screenObj = new SceneObject("UI Camera");
            var camera = screenObj.AddComponent<Camera>();
            var screen = screenObj.AddComponent<LumoScreen>();
            screen.CameraUI = screenObj.AddComponent<WidgetEventCamera>();
            var title = TitleBackgroundVideo.Instance;
            title.SetCallbacks(() => calls.Add("start"), () => calls.Add("end"));

            title.Open(path, true, true, true);
            // Another screen may already be the current one, so the camera is compared only if
            // this test's screen is in use.
            var opened = ReferenceEquals(LumoScreen.Inst, screen);
            rig.Host.RunFrames(40);

            var c = Assert.IsType<MarlMovieController>(title.Video);
            var player = c.Player!;
            if (opened)
                Assert.Same(camera, player.TargetCamera);
            Assert.Equal((VideoAspectRatio.FitOutside, false), (player.AspectRatio, player.SkipOnDrop));
            Assert.True(c.Playing);
            // Forty frames take the six-frame clip past its end, yet looping must not report the
            // start again.
            Assert.Equal(["start"], calls);

            title.Close();
            Assert.Equal(["start", "end"], calls);
            Assert.Null(title.Video);
        }
        finally
        {
            Resources.Unregister(path);
        }
    }

    [Fact]
    public void A_path_that_names_no_clip_gives_a_controller_that_shows_and_reports_nothing()
    {
        using var rig = new MovieRig();
        Singleton<TitleBackgroundVideo>.Restart();
        var calls = new List<string>();
        TitleBackgroundVideo.Instance.SetCallbacks(() => calls.Add("start"), null);

        // Nothing is registered under this path, so the lookup finds no clip.
        TitleBackgroundVideo.Instance.Open("Common/Video/no-such-title", false, true, false);
        rig.Host.RunFrames(5);

        // A missing clip still yields a controller, so callers need no null check, but it never
        // plays, runs no start callback and logs no warning about a video.
        Assert.NotNull(TitleBackgroundVideo.Instance.Video);
        Assert.False(TitleBackgroundVideo.Instance.Video!.Playing);
        Assert.Empty(calls);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Video", StringComparison.Ordinal));
        TitleBackgroundVideo.Instance.Close();
    }
}
