/*
 * Checks the popup that plays a video clip beside a separate music file and closes itself after
 * the clip. Open writes the music file, creates the popup, hands it a generated clip and opens it,
 * in that order, and the close callback writes to a journal that the tests read. The tests pump
 * frames until the clip reaches a given time or its end, and measure delays on the world's clock
 * rather than in real time.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Play;

namespace Kvw.Game.Tests.play;

[Collection(ShellCollection.Name)]
public sealed class IngameTutorial2PopupTests : IDisposable
{
    private readonly MenuPopupRig rig = new();
    private readonly VariableFrameController rate;
    private readonly string soundFile = Path.Combine(Application.StreamingAssetsPath, "bgm", "tutorial.opus");

    public IngameTutorial2PopupTests()
    {
        // The rig's field initialiser has already run here, so its host is up before the
        // controller is made.
        rate = new SceneObject("frame rate").AddComponent<VariableFrameController>();
        Directory.CreateDirectory(Path.GetDirectoryName(soundFile)!);
    }

    public void Dispose()
    {
        // File.Delete accepts an absent file but not an absent directory, which the constructor
        // has made.
        File.Delete(soundFile);
        rig.Dispose();
    }

    /// <summary>A one-second clip of 30 frames with music of the given length beside it, opened.</summary>
    private IngameTutorial2Popup Open(double soundSeconds, List<string> journal)
    {
        File.WriteAllBytes(soundFile, Sounds.Opus(soundSeconds, 48000, 1));
        var popup = IngameTutorial2Popup.Create()!;
        popup.videoClipEn = new VideoClip("tutorial", TestMovies.Make("testsrc", 30));
        // Notes the state at the moment of the callback, which shows where in the closing it is
        // called.
        popup.SetOnCloseCallback(() => journal.Add("closed, forced " + rate.MaxFrameRateForced + ", music " + (popup.audio != null)));
        popup.Open();
        return popup;
    }

    [Fact]
    public void The_clip_plays_with_its_music_at_full_rate_and_the_popup_closes_half_a_second_after_the_end()
    {
        // The screen list is static and may hold entries from earlier tests, so only those added
        // after this count are looked at.
        var screens = AppAnalytics.Screens.Length;
        var journal = new List<string>();
        var popup = Open(3, journal);

        Assert.Equal(new AnalyticsScreen("tutorial popup", string.Empty), Assert.Single(AppAnalytics.Screens[screens..]));
        Assert.True(rate.MaxFrameRateForced);
        Assert.True(popup.video!.SkipOnDrop);
        var channel = popup.audio!.Channel!;
        Assert.True(channel.IsPlaying);
        Assert.Equal(0.7f, channel.GetVolume(), 3);

        rig.Pump(() => popup.video.IsPrepared && popup.video.Time > 0.2);
        Assert.Same(popup.video.Texture, popup.screen!.MainTexture);

        // The loopback device mixes nothing here, so the music stands still and is pulled to the picture.
        Assert.InRange(channel.PosInSeconds - popup.video.Time, -0.1001, 0.1001);
        // The picture is past 0.2 s and the music at most about 0.1 s away from it. As nothing is
        // mixed, the music can have got here only by being moved.
        Assert.True(channel.PosInSeconds > 0.1);

        var ended = -1.0;
        // Takes the clock time at which the clip ends; -1 means it has not ended yet.
        popup.video.LoopPointReached += _ => ended = rig.Host.World.Clock.Elapsed;
        rig.Pump(() => ended >= 0);
        rig.Pump(() => !popup.IsOpen);
        var closedAfter = rig.Host.World.Clock.Elapsed - ended;
        // The popup closes on a frame, so it may be up to two frames of 1/60 s late, about 0.533 s
        // at most. The 1e-9 allows for rounding in the sums.
        Assert.InRange(closedAfter, 0.5 - 1e-9, 0.5 + 2.0 / 60);
        // The callback comes after the music is let go but before the forced frame rate is given
        // back.
        Assert.Equal(["closed, forced True, music False"], journal);
        Assert.False(rate.MaxFrameRateForced);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_move_the_music_cannot_make_is_a_warning_and_the_close_button_closes_at_once()
    {
        var journal = new List<string>();
        // The music lasts 0.2 s and the clip one second, so at 0.5 s the picture is at a place the
        // music does not have.
        var popup = Open(0.2, journal);
        rig.Pump(() => popup.video!.IsPrepared && popup.video.Time > 0.5);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("IngameTutorial2Popup: the music could not be moved", StringComparison.Ordinal));

        popup.OnCloseButtonClick();
        Assert.False(popup.IsOpen);
        Assert.Single(journal);
        Assert.False(rate.MaxFrameRateForced);
    }

    [Fact]
    public void Without_its_clip_the_popup_warns_and_goes_as_if_the_clip_had_ended()
    {
        var journal = new List<string>();
        // The music is there and only the clip is left unset, so the warning can be tied to the
        // clip.
        File.WriteAllBytes(soundFile, Sounds.Opus(0.5, 48000, 1));
        var popup = IngameTutorial2Popup.Create()!;
        popup.SetOnCloseCallback(() => journal.Add("closed"));
        popup.Open();
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(IngameTutorial2Popup.ClipPath, StringComparison.Ordinal));
        // At 60 frames a second, 20 frames are about 0.33 s and 40 about 0.67 s, so the close
        // after half a second falls between the two checks.
        rig.Host.RunFrames(20);
        Assert.True(popup.IsOpen);
        rig.Host.RunFrames(20);
        Assert.False(popup.IsOpen);
        Assert.Equal(["closed"], journal);
    }
}
