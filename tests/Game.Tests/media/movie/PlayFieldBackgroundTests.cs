/*
 * Drives the movie operations of KVBMarlRenderer directly and watches the movie, the widget and
 * the reset wait. Field builds a play field for a path, InitMovie creates the background movie,
 * and the Play, Pause, Resume, Stop and Close calls act on it. Waiting with ResetLock is the gate
 * that holds the game until the movie is prepared or has failed. Which player is used decides who
 * shows the picture: the engine player draws itself, while the plugin's movie goes through the
 * widget and its attacher.
 */
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Uikit;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

/// <summary>The play field's own movie operations on the real players, with no play running.</summary>
[Collection(MovieCollection.Name)]
public sealed class PlayFieldBackgroundTests
{
    /// <summary>
    /// A null path becomes an empty one, which gives a field without a movie.
    /// </summary>
    private static KVBMarlRenderer Field(string? path, bool videoMode)
    {
        var root = new SceneObject("UI Root");
        var r = KVBMarlPlayField.Create(root.Transform);
        r.VideoMode = videoMode;
        r.SetupBgaPath(path ?? "");
        return r;
    }

    /// <summary>
    /// Keep this in the order of the calls in RunAll, because the log is compared with it entry by
    /// entry.
    /// </summary>
    private static readonly string[] Operations = ["InitMovie", "PlayMovie", "PauseMovie", "ResumeMovie", "StopMovie", "CloseMovie"];

    /// <summary>
    /// The null arguments stand for the absent play: these operations must work without reading
    /// them.
    /// </summary>
    private static void RunAll(KVBMarlRenderer r)
    {
        r.InitMovie();
        r.PlayMovie(null!);
        r.PauseMovie(null!);
        r.ResumeMovie(null!);
        r.StopMovie(null!);
        r.CloseMovie(null!);
    }

    /// <summary>
    /// Either condition alone is enough to switch the movie off: the first row has video mode off,
    /// the second has it on with DisableBga set.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_video_mode_or_with_the_movie_disabled_each_operation_only_logs(bool videoMode, bool disableBga)
    {
        using var rig = new MovieRig();
        var r = Field(TestMovies.Make("testsrc", 10), videoMode);
        r.DisableBga = disableBga;
        RunAll(r);
        Assert.Null(r.BackgroundVideo);
        var logged = rig.Messages("KVBMV.");
        Assert.Equal(Array.ConvertAll(Operations, o => "KVBMV." + o + "()"), logged);
        Assert.Empty(rig.Messages("- Initializing"));
        // With no movie there is nothing to wait for, so the reset must not be held.
        Assert.False(r.Waiting(null!, ScorePlayerBase.WAIT_STATE.ResetLock));
    }

    [Fact]
    public void An_engine_movie_holds_the_reset_wait_until_prepared_and_closing_clears_the_widget()
    {
        using var rig = new MovieRig();
        var r = Field(TestMovies.Make("testsrc", 20), true);
        // Switched off first so that the later check means something: the panel has to stay off
        // while the wait holds and be on once it is over.
        r.Panel!.Enabled = false;
        r.InitMovie();
        var movie = r.BackgroundVideo!;
        Assert.Equal(MovieDriverType.MARL, movie.DriverType);
        Assert.True(r.Waiting(null!, ScorePlayerBase.WAIT_STATE.ResetLock));
        Assert.False(r.Panel.Enabled);
        // Only the ResetLock state waits for the movie; OpenLock passes even while it is
        // unprepared.
        Assert.False(r.Waiting(null!, ScorePlayerBase.WAIT_STATE.OpenLock));
        Assert.True(rig.Host.RunUntil(() => movie.IsPrepared, 600));
        Assert.False(r.Waiting(null!, ScorePlayerBase.WAIT_STATE.ResetLock));
        Assert.True(r.Panel.Enabled);

        r.PlayMovie(null!);
        rig.Host.RunFrames(5);
        Assert.True(movie.Playing);
        // The engine player shows itself: the handler leaves the widget's object alone.
        Assert.False(r.BackgroundVideoRenderer!.Owner.ActiveSelf);
        // The engine movie puts nothing in the widget, so a texture is set by hand to give
        // CloseMovie something to clear.
        r.BackgroundVideoRenderer.mainTexture = new Texture2D(2, 2);
        r.CloseMovie(null!);
        Assert.Null(r.BackgroundVideo);
        Assert.Null(r.BackgroundVideoRenderer.mainTexture);
        Assert.False(movie.IsPrepared && movie.Playing);
    }

    [Fact]
    public void A_plugin_movie_shows_the_widget_when_playing_and_gets_its_attacher_once()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var bga = TestMovies.CopyTo(TestMovies.Make("smptebars", 30, ".webm"), rig.Dir.Path, "bga.webm");
        var r = Field("file://" + bga, true);
        var attach = r.BackgroundVideoRenderer!.Owner;
        // The field's own attacher is replaced before InitMovie, so that the recorder is the one
        // the movie picks up.
        EngineObject.DestroyNow(attach.GetComponent<ZuzoAttachToLumo2>());
        var recorder = attach.AddComponent<RecordingAttacher>();
        r.InitMovie();
        var video = Assert.IsType<ZuzoVideo>(r.BackgroundVideo);
        Assert.True(rig.Host.RunUntil(() => video.IsPrepared, 600));
        r.PlayMovie(null!);
        rig.Host.RunFrames(3);
        r.PauseMovie(null!);
        rig.Host.RunFrames(2);
        r.ResumeMovie(null!);
        rig.Host.RunFrames(2);
        Assert.True(attach.ActiveSelf);
        Assert.Same(recorder, video.Attacher);
        // Play and resume both lead to playing, but the second must not attach again.
        Assert.Equal(["attach"], recorder.Calls);
        r.CloseMovie(null!);
        Assert.False(attach.ActiveSelf);
        Assert.Null(r.BackgroundVideo);
    }

    [Theory]
    [InlineData(".webm")]
    [InlineData(".mp4")]
    public void A_movie_that_cannot_play_ends_the_wait_and_play_goes_on(string extension)
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var bad = Path.Combine(rig.Dir.Path, "broken" + extension);
        // Eight bytes that form no valid movie: the file exists, so the failure comes from its
        // content and not from a missing path.
        File.WriteAllBytes(bad, [1, 2, 3, 4, 5, 6, 7, 8]);
        var r = Field(extension == ".webm" ? "file://" + bad : bad, true);
        r.InitMovie();
        Assert.True(rig.Host.RunUntil(() => !r.Waiting(null!, ScorePlayerBase.WAIT_STATE.ResetLock), 600));
        // Playing and closing after the failure must pass quietly, as they would in a game that
        // carries on without its movie.
        r.PlayMovie(null!);
        rig.Host.RunFrames(3);
        r.CloseMovie(null!);
        Assert.Null(r.BackgroundVideo);
    }

    [Fact]
    public void The_still_picture_shows_exactly_when_there_is_one()
    {
        using var rig = new MovieRig();
        var r = Field(null, false);
        var tex = new Texture2D(4, 4);
        r.SetBGTexture(tex);
        Assert.True(r.Bg!.Owner.ActiveSelf);
        Assert.Same(tex, r.Bg.mainTexture);
        r.SetBGTexture(null);
        Assert.False(r.Bg.Owner.ActiveSelf);
        // Without a picture widget the call must simply return; the test passes if nothing is
        // thrown.
        r.Bg = null;
        r.SetBGTexture(tex);
    }
}
