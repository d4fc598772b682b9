/*
 * Pins down how MovieFactory turns a select mode and a path into a driver, and what its Create
 * forms refuse. ArrangePlayerType resolves a requested mode to PREFER_ZUZO or PREFER_MARL, and
 * Create then builds the controller from such a resolved mode. The remaining tests fix the
 * defaults of MoviePlayerSetting, the numbers of MoviePlayState and the inert behaviour of
 * AVProMovieController.
 */
using Kvw.Engine;
using Kvw.Media;
using Vantor.Foundation.Movie;

namespace Kvw.Game.Tests.media.movie;

[Collection(MovieCollection.Name)]
public sealed class MovieFactoryTests
{
    [Fact]
    public void A_new_setting_holds_the_defaults()
    {
        var s = new MoviePlayerSetting();

        Assert.Equal(
            (MovieAspectRatio.FitHorizontally, MovieRenderType.CameraFarPlane, true, true, true, true, 1f, false),
            (s.AspectRatio, s.RenderType, s.AutoOpen, s.AutoStart, s.SkipOnFrameDrop, s.Looping, s.PlayingSpeed, s.UseAudio));
        Assert.Null(s.OnPrepareCompleted);
        Assert.Null(s.OnFirstFrameReady);
        Assert.Null(s.OnLoopPointReached);
        // The numeric values are part of the contract: inserting or reordering a state would break
        // this check.
        Assert.Equal([101, 102, 103, 104], Enum.GetValues<MoviePlayState>().Select(v => (int)v));
    }

    /// <summary>
    /// AUTO compares the extension with its case, so a.webm maps to PREFER_ZUZO but a.WEBM to
    /// PREFER_MARL. PREFER_AVPRO and PREFER_EMT fall back to PREFER_MARL, while the last two rows
    /// pass through whatever the extension.
    /// </summary>
    [Theory]
    [InlineData(MovieFactory.SelectMode.AUTO, "a.webm", MovieFactory.SelectMode.PREFER_ZUZO)]
    [InlineData(MovieFactory.SelectMode.AUTO, "a.WEBM", MovieFactory.SelectMode.PREFER_MARL)]
    [InlineData(MovieFactory.SelectMode.AUTO, "a.mp4", MovieFactory.SelectMode.PREFER_MARL)]
    [InlineData(MovieFactory.SelectMode.PREFER_AVPRO, "a.webm", MovieFactory.SelectMode.PREFER_MARL)]
    [InlineData(MovieFactory.SelectMode.PREFER_EMT, "a.webm", MovieFactory.SelectMode.PREFER_MARL)]
    [InlineData(MovieFactory.SelectMode.PREFER_ZUZO, "a.mp4", MovieFactory.SelectMode.PREFER_ZUZO)]
    [InlineData(MovieFactory.SelectMode.PREFER_MARL, "a.webm", MovieFactory.SelectMode.PREFER_MARL)]
    public void ArrangePlayerType_maps_the_modes(MovieFactory.SelectMode mode, string path, MovieFactory.SelectMode expected) =>
        Assert.Equal(expected, MovieFactory.ArrangePlayerType(mode, path));

    [Theory]
    [InlineData("a.WEBM", MovieDriverType.ZUZO)]
    [InlineData("a.webm", MovieDriverType.ZUZO)]
    [InlineData("a.mp4", MovieDriverType.MARL)]
    public void PREFER_ZUZO_picks_the_plugin_for_webm_in_any_case_and_the_engine_player_otherwise(string name, MovieDriverType driver)
    {
        using var rig = new MovieRig();
        // The plugin is opened before Create, since two of the rows expect a controller that runs
        // on it.
        Assert.True(ZuzoInterface.Open(1));
        // The clip is generated under a lower-case extension and then copied to the name under
        // test, so only the letter case of the name varies.
        var movie = Kvw.Peers.TestMovies.Make("testsrc", 6, Path.GetExtension(name).ToLowerInvariant());
        var path = Kvw.Peers.TestMovies.CopyTo(movie, rig.Dir.Path, name);

        using var c = MovieFactory.Create(MovieFactory.SelectMode.PREFER_ZUZO, null, "file://" + path, false, false, 0, false, false, null);

        Assert.NotNull(c);
        Assert.Equal(driver, c.DriverType);
    }

    [Theory]
    [InlineData(MovieFactory.SelectMode.AUTO)]
    [InlineData(MovieFactory.SelectMode.PREFER_AVPRO)]
    [InlineData(MovieFactory.SelectMode.PREFER_EMT)]
    public void The_uri_form_rejects_modes_without_a_driver_and_the_camera_form_all_but_the_engine_player(MovieFactory.SelectMode mode)
    {
        // Create does not resolve AUTO itself; callers must run ArrangePlayerType first. The two
        // forms also fail differently: NotImplementedException for a path, NotSupportedException
        // for a setting with a camera, which refuses PREFER_ZUZO as well.
        Assert.Throws<NotImplementedException>(() => MovieFactory.Create(mode, null, "a.mp4", false, false, 0, false, null));
        Assert.Throws<NotSupportedException>(() => MovieFactory.Create(mode, null, new MoviePlayerSetting(), null, 0, null));
        Assert.Throws<NotSupportedException>(() => MovieFactory.Create(MovieFactory.SelectMode.PREFER_ZUZO, null, new MoviePlayerSetting(), null, 0, null));
    }

    [Fact]
    public void The_do_nothing_controllers_keep_plain_values()
    {
        // Playing and Time are set beforehand to show that Play, Stop and Dispose leave them as
        // they were.
        var c = new AVProMovieController { Playing = true, Time = 3, IsPrepared = true, Duration = 9 };
        c.Play();
        c.Stop();
        c.Dispose();

        Assert.Equal((MovieDriverType.NULL, true, 3.0, true, 9.0, false), (c.DriverType, c.Playing, c.Time, c.IsPrepared, c.Duration, c.Paused));
    }
}
