/*
 * Drives FyberInstance against the simulated RewardedVideoAds network and checks results,
 * precaching calls and SDK notifications. The reward routine runs on a RoutineHost and hands its
 * ProcessResult to a callback, which the tests collect in a list to prove it arrives once and not
 * too early. Frames must be run between answering the network and reading the results, because the
 * routine moves on with the host's frames. The network's state and startDonwloadVideo are static,
 * so they are put back before and after each test.
 */
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using static Kvw.Engine.RewardedVideoAds;

namespace Kvw.Game.Tests.account;

/// <summary>Runs routines for the tests.</summary>
public sealed class RoutineHost : Behaviour
{
}

// The precaching flag is one per process, as the ad SDK is: these tests run alone.
[Collection(ShellCollection.Name)]
public sealed class FyberInstanceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RoutineHost runner;

    public FyberInstanceTests()
    {
        // The manual mode is set after Reset, so nothing Reset does to the mode can undo it. The
        // runner then gets one frame before a test uses it.
        Reset();
        // Each test answers the ad network itself.
        Answers = AnswerMode.Manual;
        FyberInstance.startDonwloadVideo = false;
        runner = new SceneObject("runner").AddComponent<RoutineHost>();
        host.RunFrame();
    }

    public void Dispose()
    {
        // The Broken case sets Fault and clears it only after StartRoutine returns; clearing it
        // here too keeps a test that failed in between from passing its fault on to the next.
        Fault = null;
        Reset();
        FyberInstance.startDonwloadVideo = false;
        host.Dispose();
    }

    /// <summary>
    /// How the test settles the request. Broken makes the request itself throw, so it leaves
    /// nothing to answer and never reaches the switch below; Error is handled by the switch's
    /// default branch.
    /// </summary>
    public enum Answer
    {
        Rewarded,
        OtherFormat,
        None,
        Error,
        Broken,
    }

    [Theory]
    [InlineData(AnswerMode.Network, FyberInstance.ProcessResult.SUCCESS)]
    [InlineData(AnswerMode.NoFill, FyberInstance.ProcessResult.TRY_FALLBACK)]
    public void Left_to_itself_the_ad_network_shows_an_advert_of_a_few_seconds_that_completes_or_has_none(AnswerMode mode, FyberInstance.ProcessResult expected)
    {
        Answers = mode;
        var results = new List<FyberInstance.ProcessResult>();
        runner.StartRoutine(FyberInstance.RewardVideoProcess(results.Add));
        // The request is answered within a second; a found advert then plays five seconds of the simulated clock.
        host.RunFrames(60 * 5);
        // After 300 frames a found advert is still playing and has reported nothing, while NoFill
        // has already given its result. The 60 frames that follow let the advert end, and the list
        // must then hold one result in both modes.
        Assert.Equal(mode == AnswerMode.Network, Playing != null);
        Assert.Equal(mode == AnswerMode.Network ? [] : [expected], results);
        host.RunFrames(60);
        Assert.Equal([expected], results);
        Assert.Null(Playing);
        Assert.False(IsRequestPending);
    }

    /// <summary>
    /// SUCCESS needs both an OK status and CLOSE_FINISHED: an aborted close, or an ERROR status
    /// with CLOSE_FINISHED, gives PLAY_SKIPED. Whatever prevents the play from starting gives
    /// TRY_FALLBACK.
    /// </summary>
    [Theory]
    [InlineData(Answer.Rewarded, AdStatus.OK, "CLOSE_FINISHED", FyberInstance.ProcessResult.SUCCESS)]
    [InlineData(Answer.Rewarded, AdStatus.OK, "CLOSE_ABORTED", FyberInstance.ProcessResult.PLAY_SKIPED)]
    [InlineData(Answer.Rewarded, AdStatus.ERROR, "CLOSE_FINISHED", FyberInstance.ProcessResult.PLAY_SKIPED)]
    [InlineData(Answer.OtherFormat, AdStatus.OK, "", FyberInstance.ProcessResult.TRY_FALLBACK)]
    [InlineData(Answer.None, AdStatus.OK, "", FyberInstance.ProcessResult.TRY_FALLBACK)]
    [InlineData(Answer.Error, AdStatus.OK, "", FyberInstance.ProcessResult.TRY_FALLBACK)]
    [InlineData(Answer.Broken, AdStatus.OK, "", FyberInstance.ProcessResult.TRY_FALLBACK)]
    public void A_rewarded_video_task_reports_how_the_request_and_the_play_went(Answer answer, AdStatus status, string message, FyberInstance.ProcessResult expected)
    {
        var results = new List<FyberInstance.ProcessResult>();
        using var log = new LogCapture();
        // The fault is present only during StartRoutine, so this case relies on the routine making
        // its request at once, before its first wait. The exception must end as a warning and a
        // fallback result, not escape to the caller.
        if (answer == Answer.Broken)
            Fault = new InvalidOperationException("ads gone");
        var task = runner.StartRoutine(FyberInstance.RewardVideoProcess(results.Add));
        Fault = null;
        host.RunFrames(3);
        if (answer == Answer.Broken)
        {
            Assert.True(log.Contains(LogLevel.Warning, "Fyber : ads gone"));
        }
        else
        {
            Assert.False(PendingNotifiesUser);
            Assert.Empty(results);
            switch (answer)
            {
                case Answer.Rewarded:
                    AnswerAvailable(AdFormat.RewardedVideo);
                    break;
                case Answer.OtherFormat:
                    AnswerAvailable(AdFormat.Interstitial);
                    break;
                case Answer.None:
                    AnswerNotAvailable();
                    break;
                default:
                    AnswerError("no fill");
                    break;
            }
            host.RunFrames(3);
        }
        if (answer == Answer.Rewarded)
        {
            Assert.NotNull(Playing);
            Assert.Empty(results);
            // The result comes from closing the advert, not from finding it, which is why the list
            // is still empty just before this call.
            FinishPlaying(status, message);
            host.RunFrames(2);
        }
        else
            Assert.Null(Playing);
        Assert.Equal([expected], results);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Precaching_starts_once_then_resumes_and_pauses_only_while_it_is_under_way()
    {
        // Four calls leave three entries: the pause before any start is ignored, the first start
        // gives "start", the second gives "resume", and the last pause counts because precaching
        // has begun.
        FyberInstance.PausePrecachingVideo();
        FyberInstance.StartPrecachingVideo();
        FyberInstance.StartPrecachingVideo();
        FyberInstance.PausePrecachingVideo();
        Assert.Equal(["start", "resume", "pause"], PrecachingCalls);

        // With a video cached, there is nothing to precache.
        PrecachingCalls.Clear();
        IsVideoCached = true;
        FyberInstance.StartPrecachingVideo();
        Assert.Empty(PrecachingCalls);
    }

    [Fact]
    public void The_component_starts_the_sdk_and_hears_its_notifications_only_while_enabled()
    {
        var fyber = new SceneObject("Fyber").AddComponent<FyberInstance>();
        (fyber.appId, fyber.securityToken) = ("123456", "0123456789abcdef0123456789abcdef");
        // The two settings are assigned after AddComponent, so the component must not read them
        // before this frame; the next assertion shows that they reached the SDK.
        host.RunFrame();
        Assert.Equal(("123456", "0123456789abcdef0123456789abcdef", true), (AppId, SecurityToken, ManualPrecaching));

        using var log = new LogCapture();
        FyberInstance.StartPrecachingVideo();
        // A notification of false leaves the flag set, and only true clears it, since precaching
        // is over once a video is there.
        RaiseVideoCached(false);
        Assert.True(FyberInstance.startDonwloadVideo);
        RaiseVideoCached(true);
        Assert.False(FyberInstance.startDonwloadVideo);
        RaiseNativeError("init failed");
        Assert.True(log.Contains(LogLevel.Info, "Fyber : init failed"));

        fyber.Enabled = false;
        FyberInstance.StartPrecachingVideo();
        RaiseVideoCached(true);
        RaiseNativeError("while off");
        // The flag was set again by the static call, which works without the component. It stays
        // set here because the disabled component no longer hears that the video is cached.
        Assert.True(FyberInstance.startDonwloadVideo);
        Assert.False(log.Contains(LogLevel.Info, "while off"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("0123456789abcdef", StringComparison.Ordinal));
    }
}
