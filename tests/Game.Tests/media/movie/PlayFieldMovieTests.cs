/*
 * Follows one plugin movie through its whole life, from creation to release. MovieFactory.Create
 * returns the controller, a routine on the Waiter waits for preparation, and the state callback
 * attaches the picture the first time playing is reported. Pause, resume, stop and dispose follow,
 * and then the states, the attacher's calls, the textures and the decoder process are checked.
 */
using System.Collections;
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

/// <summary>The background movie as the play field drives it, with a test in the renderer's place.</summary>
[Collection(MovieCollection.Name)]
public sealed class PlayFieldMovieTests
{
    [Fact]
    public void Create_wait_prepared_play_attach_once_then_pause_resume_stop_and_dispose()
    {
        using var rig = new MovieRig();
        Assert.True(ZuzoInterface.Open(1));
        var bga = TestMovies.CopyTo(TestMovies.Make("smptebars", 30, ".webm"), rig.Dir.Path, "bga.webm");
        var field = new SceneObject("BgaVideo");
        var attacher = field.AddComponent<RecordingAttacher>();
        var states = new List<MoviePlayState>();
        IMovieController? movie = null;
        // PLAYING is reported again after a resume, so the test for a null Attacher is what keeps
        // the material from being attached twice.
        movie = MovieFactory.Create(MovieFactory.SelectMode.PREFER_ZUZO, field, "file://" + bga, false, false, 0, false, false, (video, state) =>
        {
            states.Add(state);
            if (state == MoviePlayState.PLAYING && video.DriverType == MovieDriverType.ZUZO && video is ZuzoVideo z && z.Attacher == null)
            {
                z.Attacher = field.GetComponent<ZuzoAttacher>();
                z.Attacher!.AttachMaterial(z);
            }
        });
        Assert.NotNull(movie);

        // The reset wait: a routine that yields until the movie is prepared.
        var waited = false;
        field.AddComponent<Waiter>().StartRoutine(WaitPrepared(movie, () => waited = true));
        rig.Host.RunFrames(2);
        Assert.True(waited);

        movie.Play();
        rig.Host.RunFrames(3);
        movie.Pause();
        rig.Host.RunFrames(2);
        Assert.True(movie.Paused);
        movie.Resume();
        rig.Host.RunFrames(2);
        // The movie is already playing here, so this call must not add a state to the list.
        movie.Play();
        rig.Host.RunFrames(2);
        var video = (ZuzoVideo)movie;
        // The process id and the three textures are taken while the movie lives, because the
        // checks after Dispose need them to prove they are gone.
        var pid = Zuzo2Library.PlayerProcessId(video.PlayerId);
        var planes = new[] { video.GetTexture(0)!, video.GetTexture(1)!, video.GetTexture(2)! };
        movie.Stop();
        rig.Host.RunFrame();
        movie.Dispose();

        // The two PLAYING entries come from the first Play and from Resume. Dispose after Stop
        // adds nothing.
        Assert.Equal([MoviePlayState.PLAYING, MoviePlayState.PAUSED, MoviePlayState.PLAYING, MoviePlayState.STOPPED], states);
        Assert.Equal(["attach", "detach"], attacher.Calls);
        Assert.All(planes, t => Assert.False(t.IsAlive));
        Assert.True(pid > 0);
        Assert.True(MovieRig.Gone(pid));
        Assert.Equal(0, Zuzo2Library.OpenPlayerCount);
    }

    /// <summary>
    /// Looks at the flag before yielding, so a movie that is already prepared calls done without
    /// losing a frame.
    /// </summary>
    private static IEnumerator WaitPrepared(IMovieController movie, Action done)
    {
        while (!movie.IsPrepared)
            yield return null;
        done();
    }

    /// <summary>
    /// Has no behaviour of its own; it exists to give StartRoutine a component to run on.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
    }
}
