/*
 * Runs MarlMovieController against generated clips and the real ffmpeg, except where a test swaps
 * in a missing or failing decoder. Each test builds a MovieRig first, creates a controller by
 * path, and pumps host frames, which carry preparation and playback forward. Results are read from
 * the controller, its Player, the state callback, the captured log and, in one test, rendered
 * pixels. The tests cover the whole life of a movie: choice of file, preparation, play, looping,
 * seeking, stop, release and failure.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

[Collection(MovieCollection.Name)]
public sealed class MarlMovieControllerTests
{
    /// <summary>
    /// Collects state changes in the given list; with no list the controller gets a null callback,
    /// so that case is exercised too.
    /// </summary>
    private static MarlMovieController Create(string path, bool autoStart = false, bool loop = false, List<MoviePlayState>? states = null) =>
        MarlMovieController.Create(null, path, autoStart, loop, 0, false, states == null ? null : (_, s) => states.Add(s));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_webm_uri_plays_the_mp4_beside_it_when_there_is_one(bool mp4Beside)
    {
        using var rig = new MovieRig();
        var webm = TestMovies.CopyTo(TestMovies.Make("testsrc", 6, ".webm"), rig.Dir.Path, "bga.webm");
        // The two clips have different patterns but share the base name bga, which is what pairs
        // the mp4 with the webm.
        if (mp4Beside)
            TestMovies.CopyTo(TestMovies.Make("smptebars", 6), rig.Dir.Path, "bga.mp4");

        using var c = Create(webm);
        rig.Host.RunFrame();

        var expected = "VideoPath: file://" + Path.Combine(rig.Dir.Path, mp4Beside ? "bga.mp4" : "bga.webm");
        Assert.Equal([expected], rig.Messages("VideoPath: "));
        Assert.True(c.IsPrepared);
        Assert.NotNull(c.Player);
    }

    [Fact]
    public void Prepared_invisible_with_the_first_frame_then_play_starts_once()
    {
        using var rig = new MovieRig();
        var states = new List<MoviePlayState>();
        using var c = Create(TestMovies.Make("testsrc", 30), states: states);
        var firstFrames = 0;
        c.onFirstFrameReady = _ => firstFrames++;

        // Pausing before preparation is logged but must not surface as a PAUSED state, so the
        // states checked below hold PLAYING alone.
        c.Pause();
        Assert.False(c.IsPrepared);
        rig.Host.RunFrame();

        Assert.True(c.IsPrepared);
        Assert.Equal(0f, c.Player!.TargetCameraAlpha);
        // Preparation steps two frames, numbered 0 and 1, so the player rests on frame 1 while
        // still fully transparent.
        Assert.Equal(1, c.Player.Frame);
        Assert.Equal(1, firstFrames);
        Assert.False(c.Playing || c.Paused);

        c.Play();
        rig.Host.RunFrames(10);

        // The dot in the prefix keeps the "VideoPath: " line out of this list.
        var log = rig.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Video.", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Video.Pause", "Video.prepareCompleted", "Video.Play", "Video.started"], log);
        Assert.Equal([MoviePlayState.PLAYING], states);
        Assert.Equal(1, firstFrames);
        Assert.True(c.Playing);
        Assert.Equal(1f, c.Player.TargetCameraAlpha);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 3)]
    public void A_movie_ends_once_unless_it_loops_and_each_pass_reaches_the_loop_point(bool loop, int ends, int minPasses)
    {
        using var rig = new MovieRig();
        var states = new List<MoviePlayState>();
        using var c = Create(TestMovies.Make("testsrc", 6), autoStart: true, loop: loop, states: states);
        var passes = 0;
        c.onLoopPointReached = _ => passes++;

        // Sixty host frames are far more than the six-frame clip needs, so a looping movie has
        // time for at least three passes. PLAYING must still be reported once, not once per pass.
        rig.Host.RunFrames(60);

        Assert.Equal(ends, states.Count(s => s == MoviePlayState.END));
        Assert.InRange(passes, minPasses, 100);
        Assert.Equal(1, states.Count(s => s == MoviePlayState.PLAYING));
        Assert.Equal(loop, c.Playing);
    }

    [Fact]
    public void Time_follows_play_and_seeks()
    {
        using var rig = new MovieRig();
        using var c = Create(TestMovies.Make("testsrc", 300));
        rig.Host.RunFrame();
        // 300 frames lasting 10 seconds make 30 a second. Five seconds of play therefore land on
        // frame 150 at position 0.5, and setting position 0.25 gives 2.5 seconds.
        Assert.Equal(10.0, c.Duration, 6);
        // Back from the two frames stepped at preparation.
        c.Time = 0;
        c.Play();

        rig.Host.RunFor(5);

        Assert.Equal(0.5, c.NormalizedTime, 6);
        Assert.Equal(150, c.Player!.Frame);
        c.NormalizedTime = 0.25;
        Assert.Equal(2.5, c.Time, 6);
        Assert.Contains("Video.set_NormalizedTime", rig.Messages("Video.set_"));
    }

    [Fact]
    public void Resume_after_stop_does_nothing_and_dispose_releases_once()
    {
        using var rig = new MovieRig();
        var c = Create(TestMovies.Make("testsrc", 60), autoStart: true);
        rig.Host.RunFrames(3);
        var player = c.Player!;
        // Read the process id now: the Player property is null after disposal, and the id is
        // needed to check that the decoder has exited.
        var pid = player.DecoderProcessId;
        Assert.True(c.Playing);

        c.Stop();
        // Resume must not restart a stopped movie; the two frames give a wrong restart time to
        // show.
        c.Resume();
        rig.Host.RunFrames(2);
        Assert.False(c.Playing);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.TargetCameraAlpha);

        c.Dispose();
        c.Dispose();
        rig.Host.RunFrame();
        Assert.True(player.IsDestroyed);
        Assert.True(MovieRig.Gone(pid));
        Assert.Null(c.Player);
    }

    [Fact]
    public void A_captured_frame_shows_the_movie_behind_the_cameras_renderers_and_nothing_at_alpha_zero()
    {
        using var rig = new MovieRig();
        var movie = TestMovies.Make("testsrc", 30);
        var reference = TestMovies.Decode(movie);
        // The rig maps one world unit to one pixel with the origin at the view's centre, so x
        // -32..0 and y -8..8 cover pixel columns 0..31 and rows 10..25, the range tested in the
        // loop.
        WhiteSquare(-32, -8, 0, 8);
        using var c = Create(movie, autoStart: true);
        rig.Host.RunFrames(6);
        var shown = (int)c.Player!.Frame;
        // Frames 0 and 1 come from preparation, so a number above 1 proves that playback has moved
        // on.
        Assert.True(shown > 1);

        var capture = rig.Capture();

        var frameBytes = 64 * 36 * 4;
        for (var y = 0; y < 36; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var p = capture.GetPixel32(x, y);
                if (x < 32 && y >= 10 && y < 26)
                {
                    Assert.Equal(new Color32(255, 255, 255, 255), p);
                    continue;
                }
                // The capture counts rows from the bottom and the decoded frames from the top,
                // hence 35 - y. With x = 1 and y = 34 the offset inside the frame is (1 * 64 + 1)
                // * 4 = 260 bytes, added to shown whole frames of 9216 bytes.
                var i = (shown * frameBytes) + ((((35 - y) * 64) + x) * 4);
                // Each colour channel may differ by 2 between the rendered picture and the decoded
                // reference.
                Assert.True(Math.Abs(p.r - reference[i]) <= 2 && Math.Abs(p.g - reference[i + 1]) <= 2 && Math.Abs(p.b - reference[i + 2]) <= 2, "pixel " + x + "," + y);
            }
        }

        c.SetVisible(false);
        // Pixel 48,30 lies outside the square, so with the movie hidden only the camera's black
        // background remains there.
        Assert.Equal(new Color32(0, 0, 0, 255), rig.Capture().GetPixel32(48, 30));
    }

    [Fact]
    public void Without_ffmpeg_preparation_throws_and_the_released_controller_answers_prepared_and_ignores_calls()
    {
        using var rig = new MovieRig();
        // The tools must be replaced before Create so that the controller meets the missing
        // program.
        rig.UseTools(new VideoTools { FfmpegPath = "/nonexistent/ffmpeg" });

        using var c = Create(TestMovies.Make("testsrc", 6), autoStart: true);
        c.Play();
        c.Pause();
        c.Time = 1;
        rig.Host.RunFrames(2);

        Assert.Null(c.Player);
        // Prepared is true although no player exists, so code that waits for preparation does not
        // wait forever on a failed movie.
        Assert.True(c.IsPrepared);
        Assert.False(c.Playing);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "ffmpeg"));
    }

    [Fact]
    public void A_failure_after_preparation_began_releases_the_player_and_one_in_play_ends_the_movie_once()
    {
        using var rig = new MovieRig();
        var movie = TestMovies.Make("testsrc", 30);
        using var missing = Create(movie + ".gone.mp4", autoStart: true);
        rig.Host.RunFrames(2);
        Assert.Null(missing.Player);
        Assert.True(missing.IsPrepared);
        Assert.True(rig.Log.Contains(LogLevel.Warning, movie + ".gone.mp4"));

        using var tools = new FakeDecoder();
        // One 64 by 36 frame at 4 bytes a pixel is 9216 bytes, so the decoder delivers four frames
        // (36864 bytes) and then fails. Preparation uses two, which puts the failure inside
        // playback.
        rig.UseTools(new VideoTools { FfmpegPath = tools.CutOff(4 * 64 * 36 * 4) });
        var states = new List<MoviePlayState>();
        using var cut = Create(movie, autoStart: true, states: states);
        rig.Host.RunFrames(30);

        // A decoder failure in play is reported as a normal END, once, and the reason appears only
        // in the warning.
        Assert.Equal([MoviePlayState.PLAYING, MoviePlayState.END], states);
        Assert.False(cut.Playing);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(movie, StringComparison.Ordinal) && e.Message.Contains("cut off", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a quad at z = 0, in front of the rig's camera at z = -10, from two triangles that
    /// share the diagonal between corners 0 and 2.
    /// </summary>
    private static void WhiteSquare(float x0, float y0, float x1, float y1)
    {
        var o = new SceneObject("square");
        var mesh = new Mesh("square");
        mesh.SetVertices(new Vector3[] { new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0) });
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!);
    }
}
