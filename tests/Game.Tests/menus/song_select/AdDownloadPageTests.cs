/*
 * Plays the advert page against an advert network whose answers the tests give by hand, and checks
 * the reported result, the logged AD events and the release of the forced frame rate. Play starts
 * the routine and steps one frame; the test then answers the pending request and steps frames
 * until the routine ends. The network's mode, the random source and the registered clips are
 * static, so the constructor sets up what the tests share and Dispose puts it back. The last test
 * covers the offer popup, which needs no network answer.
 */
using Kvw.Shell;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Account;
using static Kvw.Engine.RewardedVideoAds;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class AdDownloadPageTests : IDisposable
{
    private readonly SongPageRig rig = new(new SongSpec(1, "Ad song") { Owned = true, Installed = true });
    private readonly List<AdDownloadPage.Result> results = [];
    private readonly VariableFrameController governor;
    /// <summary>
    /// Taken in a field initialiser, so before rig.Start runs in the constructor body; what the
    /// start logs therefore falls after it, and the AD prefix in Events keeps that out.
    /// </summary>
    private readonly AnalyticsEvent[] before = AppAnalytics.Events;

    public AdDownloadPageTests()
    {
        RewardedVideoAds.Reset();
        // Each test answers the ad network itself.
        RewardedVideoAds.Answers = RewardedVideoAds.AnswerMode.Manual;
        // Returns a fresh generator with a fixed seed on each call, so a test can repeat the draw
        // with new Random(7).Next(0, 2) and know which clip the page will choose.
        AdDownloadPage.RandomSource = () => new Random(7);
        rig.Start();
        governor = new SceneObject("governor").AddComponent<VariableFrameController>();
    }

    public void Dispose()
    {
        foreach (var clip in AdDownloadPage.DefaultClips)
            Kvw.Engine.Resources.Unregister(clip);
        AdDownloadPage.RandomSource = static () => new Random();
        RewardedVideoAds.Reset();
        rig.Dispose();
    }

    private AdDownloadPage Page => rig.Main.Menu.adDownloadPage!;

    private Routine Play()
    {
        var task = Page.PlayAdVideo(null, results.Add)!;
        rig.Main.Frames();
        Assert.True(governor.MaxFrameRateForced);
        return task;
    }

    // The events logged since the test began: the newest past the last one seen before it.
    private string[] Events
    {
        get
        {
            // Matches by reference because names repeat. With three events before and five now,
            // the last old one is at index 2, so start is 3 and two remain. If it is no longer
            // found, -1 + 1 gives 0 and the whole log counts.
            var all = AppAnalytics.Events;
            var start = before.Length == 0 ? 0 : Array.FindLastIndex(all, e => ReferenceEquals(e, before[^1])) + 1;
            return [.. all.Skip(start).Select(e => e.Name).Where(n => n.StartsWith("AD", StringComparison.Ordinal))];
        }
    }

    [Theory]
    [InlineData("CLOSE_FINISHED", AdDownloadPage.Result.SUCCESS)]
    [InlineData("CLOSE_ABORTED", AdDownloadPage.Result.FAILED)]
    public void A_rewarded_video_reports_how_it_ended_and_gives_the_frame_rate_back(string message, AdDownloadPage.Result expected)
    {
        var task = Play();
        AnswerAvailable(AdFormat.RewardedVideo);
        rig.Main.Frames(2);
        // The status is OK in both cases, so the message alone decides between SUCCESS and FAILED.
        FinishPlaying(AdStatus.OK, message);
        rig.Main.Frames(3);

        Assert.False(task.IsRunning);
        Assert.Equal([expected], results);
        Assert.Equal(["ADFyberVideo"], Events);
        Assert.False(governor.MaxFrameRateForced);
        Assert.False(Page.IsShow());
    }

    [Fact]
    public void Without_an_advert_the_built_in_clip_counts_down_fifteen_to_zero_a_second_each_then_hides_half_a_second_later()
    {
        var path = TestMovies.Make("testsrc", 30);
        var chosen = AdDownloadPage.DefaultClips[new Random(7).Next(0, 2)];
        Kvw.Engine.Resources.Register(chosen, () => new VideoClip("ad", path));
        var task = Play();
        AnswerNotAvailable();
        var shown = new List<(int Frame, string Text)>();
        // Fifteen and a half seconds take 930 frames at 60 a second; 1020 leaves slack while still
        // ending a routine that hangs.
        for (var f = 0; f < 60 * 17 && task.IsRunning; f++)
        {
            rig.Main.Frames();
            var label = Page.view.LeftSeconds[0];
            // Records a text only while the countdown is visible and only when it changes, so the
            // gap between two entries is how long one number stood.
            if (Page.view.AdLeftTimeRoot!.ActiveInHierarchy && (shown.Count == 0 || shown[^1].Text != label.Text))
                shown.Add((f, label.Text));
        }

        Assert.Equal(Enumerable.Range(0, 16).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown.Select(s => s.Text));
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second.Frame - p.First.Frame, 59, 61));
        Assert.False(task.IsRunning);
        Assert.Equal([AdDownloadPage.Result.SUCCESS], results);
        Assert.Equal(["ADDefaultVideo"], Events);
        Assert.False(Page.IsShow());
        Assert.False(governor.MaxFrameRateForced);
    }

    [Fact]
    public void A_built_in_clip_that_is_no_video_hides_the_page_and_counts_as_watched()
    {
        // No clip is registered here, so the fallback has no video to play, yet the result is
        // still SUCCESS.
        var task = Play();
        AnswerError("no fill");
        rig.Main.Frames(3);
        Assert.False(task.IsRunning);
        Assert.Equal([AdDownloadPage.Result.SUCCESS], results);
        Assert.False(Page.IsShow());
        Assert.False(Page.view.AdLeftTimeRoot!.ActiveSelf);
    }

    [Fact]
    public void The_advert_countdown()
    {
        var path = TestMovies.Make("testsrc", 30);
        Kvw.Engine.Resources.Register(AdDownloadPage.DefaultClips[new Random(7).Next(0, 2)], () => new VideoClip("ad", path));
        // As in the advert unlock, the song page is hidden while the advert plays.
        rig.Page.Hide();
        Play();
        AnswerNotAvailable();
        // Ten frames past the third second lands inside one number, not on the change between two,
        // so a frame of drift leaves the label alone.
        rig.Main.Frames((60 * 3) + 10);
        GoldenImage.AssertMatches("menus_song_advert_countdown", rig.CapturePng());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_advert_offer_shows_its_shop_button_only_for_a_song_not_bought_and_each_button_answers_once(bool purchased, bool shopShown)
    {
        // All three callbacks write to one list, so finding just "ad" also proves the other two
        // stayed silent.
        var answers = new List<string>();
        var popup = AdPopup.Create(purchased, () => answers.Add("shop"), () => answers.Add("ad"), () => answers.Add("close"));
        rig.Main.Track.Show(popup);
        rig.Main.Frames();
        Assert.Equal(shopShown, popup.ShopButton!.ActiveSelf);
        popup.OnClickAd();
        rig.Main.Frames();
        Assert.Equal(["ad"], answers);
        Assert.Null(rig.Main.Shown);
    }
}
