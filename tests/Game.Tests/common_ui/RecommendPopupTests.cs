/*
 * Tests the popup that recommends a sibling game after enough finished plays. Counting the first
 * play starts the fetch of the game list from the rig's server; a listed sibling is then selected
 * and its picture downloaded, and only after that can the open condition hold. The popup keeps its
 * clock, app ids, play count and selection in statics, so the constructor sets them up before each
 * test. Frames must be pumped for the fetch to progress, and the tests wait on state rather than
 * on a fixed number of frames.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.foundation;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using static Kvw.Game.Tests.common_ui.MenuPopupRig;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public sealed class RecommendPopupTests : IDisposable
{
    private const int First = 501;
    private const int Second = 502;

    private readonly MenuPopupRig rig = new();
    private readonly ManualClock clock = new();

    /// <summary>
    /// Resets the static run state that an earlier test may have left behind. The two pictures get
    /// different sizes, so a texture's width tells which one was downloaded.
    /// </summary>
    public RecommendPopupTests()
    {
        QuillonTopRecommendPopup.Clock = clock;
        QuillonTopRecommendPopup.FirstSiblingAppId = First;
        QuillonTopRecommendPopup.SecondSiblingAppId = Second;
        QuillonTopRecommendPopup.ResetRun();
        Setting("gamesuggest_popup", "Y");
        Setting("qlapp_url", rig.Picture("/ql.png", size: 1));
        Setting("pvx_url", rig.Picture("/pvx.png", size: 2));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// One row of the list answer. The link is inserted without JSON escaping, so it must not
    /// contain quotes or backslashes.
    /// </summary>
    private static string Game(int app, string link) =>
        "{\"app_id\":" + app + ",\"material_id\":1,\"material_name\":\"G" + app + "\",\"link_url_aos\":\"" + link + "\"}";

    private void List(params string[] games) =>
        rig.Server.PutText(MoreGamesSettings.ListPath, "{\"result\":\"ok\",\"content_list\":[" + string.Join(",", games) + "]}");

    /// <summary>The first finished play, then frames until the list is read and the chosen row's picture is in.</summary>
    private QuillonTopRecommendPopup.ServerInfo FirstPlayAndPicture()
    {
        QuillonTopRecommendPopup.IncreasePlayCount();
        // The fetch's first step runs at once: on a loaded machine the peer may have answered before it checks.
        Assert.True(QuillonTopRecommendPopup.Initializing || QuillonTopRecommendPopup.Initialized);
        // Waits for the picture and not just for Initialized, which already turns true once the
        // list is read, while the picture may still be on its way.
        rig.Pump(() => QuillonTopRecommendPopup.Selected?.DownloadTexture != null);
        return QuillonTopRecommendPopup.Selected!;
    }

    private static string[] Events() => Array.ConvertAll(InstallAttribution.RichEvents, e => e.Name + " ODD=" + e.Values["ODD"]);

    /// <summary>
    /// Ids 2 and 0 need three plays and report FALSE; 7 needs two and reports TRUE. The negative
    /// odd id -3 is handled like the even ones. Text that is no number, or a number too large for
    /// an int such as 99999999999, needs two plays yet reports FALSE, so the threshold and the
    /// reported oddness must be checked separately.
    /// </summary>
    [Theory]
    [InlineData("2", 3, "FALSE")]
    [InlineData("0", 3, "FALSE")]
    [InlineData("7", 2, "TRUE")]
    [InlineData("-3", 3, "FALSE")]
    [InlineData("abc", 2, "FALSE")]
    [InlineData("99999999999", 2, "FALSE")]
    public void The_member_id_sets_from_which_play_on_it_is_offered_and_the_reported_oddness(string memberId, int threshold, string odd)
    {
        CGameSystem.member_id = memberId;
        List(Game(First, "market://details?id=ql"), Game(Second, "market://details?id=pvx"));
        FirstPlayAndPicture();
        // The helper has already counted play 1, so each round checks first and counts afterwards.
        // With a threshold of 3 the condition reads false, false, true, true.
        for (var play = 1; play <= 4; play++)
        {
            Assert.Equal(play, QuillonTopRecommendPopup.PlayCount);
            Assert.Equal(play >= threshold, QuillonTopRecommendPopup.CheckOpenCondition());
            if (play < 4)
                QuillonTopRecommendPopup.IncreasePlayCount();
        }
        var popup = QuillonTopRecommendPopup.Create(null);
        popup.Open();
        popup.OnBack();
        Assert.Equal(["QLAPP_R_OPEN ODD=" + odd, "QLAPP_R_CANCEL ODD=" + odd], Events());
        // Four plays were counted, but only the first may fetch the list.
        Assert.Single(rig.Server.Requests, r => r.StartsWith(MoreGamesSettings.ListPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Confirming_passes_the_store_link_and_after_showing_nothing_counts_until_the_year_and_day_both_change()
    {
        CGameSystem.member_id = "7";
        // The switch is accepted in lower case too.
        Setting("gamesuggest_popup", "y");
        List(Game(First, "market://details?id=ql"), Game(Second, "market://details?id=pvx"));
        var nation = CGameSystem.Instance.regNation;
        // A space and an ampersand show that the region is escaped in the query. The instance is
        // shared with other tests, so the old value is put back even if the wait fails; by then
        // the request has been sent.
        CGameSystem.Instance.regNation = "K R&x";
        QuillonTopRecommendPopup.ServerInfo chosen;
        try
        {
            chosen = FirstPlayAndPicture();
        }
        finally
        {
            CGameSystem.Instance.regNation = nation;
        }
        var app = VPManager.Instance.Setting.APP_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(MoreGamesSettings.ListPath + "?app_id=" + app + "&locale=K%20R%26x&adset_type=MC", rig.Server.Requests);
        QuillonTopRecommendPopup.IncreasePlayCount();
        Assert.True(QuillonTopRecommendPopup.CheckOpenCondition());

        var links = new List<string>();
        var popup = QuillonTopRecommendPopup.Create(links.Add);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Same(chosen.DownloadTexture, popup.mainTexture!.MainTexture);
        popup.Open();
        Assert.True(Sounded(CommonSfxs.ID.Popup));
        Assert.True(QuillonTopRecommendPopup.IsOpened);
        Assert.False(QuillonTopRecommendPopup.CheckOpenCondition());
        popup.OnClickConfirm();
        // Both siblings are listed and either may be picked, so the expected link follows the
        // actual choice.
        Assert.Equal([chosen.AppId == First ? "market://details?id=ql" : "market://details?id=pvx"], links);
        Assert.Equal(["QLAPP_R_OPEN ODD=TRUE", "QLAPP_R_CONFIRM ODD=TRUE"], Events());
        Assert.False(popup.IsOpen);

        clock.Advance(86400);
        // One day after the popup was shown, three more plays leave the count at 2, because one
        // day alone does not start a new run.
        for (var i = 0; i < 3; i++)
            QuillonTopRecommendPopup.IncreasePlayCount();
        Assert.Equal(2, QuillonTopRecommendPopup.PlayCount);
        Assert.False(QuillonTopRecommendPopup.CheckOpenCondition());

        // A later year on another day of the year: the run starts over and fetches again.
        clock.Advance(400 * 86400);
        // Now 401 days have passed since the popup was shown. That is more than a year but not a
        // whole number of years, so both the year and the day of the year differ. This play is
        // counted as the first of the new run.
        QuillonTopRecommendPopup.IncreasePlayCount();
        Assert.False(QuillonTopRecommendPopup.IsOpened);
        Assert.Equal(1, QuillonTopRecommendPopup.PlayCount);
        rig.Pump(() => QuillonTopRecommendPopup.Initialized);
        Assert.Equal(2, rig.Server.Requests.Count(r => r.StartsWith(MoreGamesSettings.ListPath, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Several seeds are tried because the random pick must not matter when a single sibling is
    /// listed; app 7 is neither of the two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void With_only_one_sibling_listed_that_one_is_chosen_before_its_picture_arrives(int seed)
    {
        QuillonTopRecommendPopup.Seed = seed;
        CGameSystem.member_id = "1";
        // Holding the picture back makes the state between reading the list and receiving the
        // picture observable.
        rig.Server.Hold("/pvx.png");
        List(Game(7, "market://details?id=other"), Game(Second, "market://details?id=pvx"));
        QuillonTopRecommendPopup.IncreasePlayCount();
        QuillonTopRecommendPopup.IncreasePlayCount();
        rig.PumpHeld(() => QuillonTopRecommendPopup.Initialized);
        var chosen = QuillonTopRecommendPopup.Selected!;
        Assert.Equal((Second, "market://details?id=pvx", null), (chosen.AppId, chosen.LinkUrl, chosen.DownloadTexture));
        // Two plays are enough for member id 1, as the check after the release shows, so the
        // missing picture is the only thing keeping this false.
        Assert.False(QuillonTopRecommendPopup.CheckOpenCondition());
        rig.Server.Release("/pvx.png");
        rig.Pump(() => chosen.DownloadTexture != null);
        Assert.Equal(2 * AtlasBundles.Cell, chosen.DownloadTexture!.Width);
        Assert.True(QuillonTopRecommendPopup.CheckOpenCondition());
        // The picture of the sibling that was not listed must not be fetched.
        Assert.DoesNotContain(rig.Server.Requests, r => r == "/ql.png");
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("not json")]
    [InlineData("failed list")]
    [InlineData("neither game")]
    [InlineData("no picture setting")]
    [InlineData("failed picture")]
    [InlineData("not a picture")]
    public void Bad_answers_choose_nothing_or_leave_the_picture_out_and_it_never_opens(string kind)
    {
        CGameSystem.member_id = "1";
        // Expected number of web errors. Only the three picture cases raise one; a bad list ends
        // the fetch without any.
        var warnings = 0;
        switch (kind)
        {
            case "switched off":
                Setting("gamesuggest_popup", "N");
                break;
            case "not json":
                rig.Server.PutText(MoreGamesSettings.ListPath, "<html>busy</html>");
                break;
            case "failed list":
                rig.Server.PutText(MoreGamesSettings.ListPath, "{\"content_list\":[]}", status: 500);
                break;
            case "neither game":
                List(Game(7, "x"));
                break;
            case "no picture setting":
                Setting("qlapp_url", string.Empty);
                List(Game(First, "x"));
                warnings = 1;
                break;
            case "failed picture":
                Setting("qlapp_url", rig.Server.Host + "/gone.png");
                List(Game(First, "x"));
                warnings = 1;
                break;
            case "not a picture":
                rig.Server.PutText("/ql.png", "plain text");
                List(Game(First, "x"));
                warnings = 1;
                break;
        }
        QuillonTopRecommendPopup.IncreasePlayCount();
        // Initialized can turn true before the picture has failed, so the wait also covers the
        // error count.
        rig.Pump(() => QuillonTopRecommendPopup.Initialized && rig.WebErrors == warnings);
        // Brings the count to three, past the threshold of two for this id, so too few plays
        // cannot be what keeps the popup closed.
        QuillonTopRecommendPopup.IncreasePlayCount();
        QuillonTopRecommendPopup.IncreasePlayCount();
        // Extra frames give a late request or a second error the chance to show up before the
        // counts are checked.
        rig.Host.RunFrames(5);
        Assert.False(QuillonTopRecommendPopup.CheckOpenCondition());
        Assert.Equal(warnings, rig.WebErrors);
        // A failed picture leaves the game selected but without a texture, whereas a bad list or
        // the off switch selects nothing.
        Assert.Equal(kind is "no picture setting" or "failed picture" or "not a picture", QuillonTopRecommendPopup.Selected != null);
        Assert.Null(QuillonTopRecommendPopup.Selected?.DownloadTexture);
        // When switched off, not even the list is requested; in the other cases at least one
        // request must be seen.
        Assert.Equal(kind == "switched off", rig.Server.Requests.Length == 0);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
