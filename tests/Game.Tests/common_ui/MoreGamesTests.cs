/*
 * Runs the more-games popup, the web view and the recommendation box against the rig's local
 * server. xUnit makes a new instance for each test, so each gets a fresh rig, and Dispose takes it
 * down afterwards. Where the order of downloads matters, a test serves pictures as held and
 * releases them one at a time, using PumpHeld while one is still held and Pump once none is.
 * Results are read from the popup's slots, the server's request list, the tracking events and the
 * captured log.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;
using Web;
using static Kvw.Game.Tests.common_ui.MoreGamesRig;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// rig and these tests change static settings such as ListHost and TargetServer.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class MoreGamesTests : IDisposable
{
    private readonly MoreGamesRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives the app ids in slot order, so comparing the array checks both which entries arrived
    /// and in what sequence.
    /// </summary>
    private static string[] Apps(MoreGamesCPopup popup) => popup.slotList.ConvertAll(s => s.GetData()!.AppId.ToString()).ToArray();

    /// <summary>
    /// Counts only warnings with this prefix. Tests wait on it to know that failed downloads have
    /// been reported, since a failure adds no slot to wait for.
    /// </summary>
    private int WebErrors => rig.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Web Err: ", StringComparison.Ordinal));

    [Fact]
    public void Slots_come_in_the_order_their_downloads_finish_and_the_first_is_selected()
    {
        // Entries 1 to 3 are complete but their icons are held. Entries 4 to 6 each lack one
        // usable picture: no icon address, an icon the server does not have, and a thumbnail that
        // is plain text. The final order 3, 1, 2 shows that one bad picture keeps the whole entry
        // out.
        MoreGamesContentList[] list =
        [
            Entry(1, rig.Picture("/i/1.png", hold: true), rig.Picture("/t/1.png")),
            Entry(2, rig.Picture("/i/2.png", hold: true), rig.Picture("/t/2.png"), "market://details?id=two"),
            Entry(3, rig.Picture("/i/3.png", hold: true), rig.Picture("/t/3.png"), "market://details?id=three"),
            Entry(4, null, rig.Picture("/t/4.png")),
            Entry(5, rig.Server.Host + "/i/missing.png", rig.Picture("/t/5.png")),
            Entry(6, rig.Picture("/i/6.png"), rig.Server.Host + "/t/broken.png"),
        ];
        rig.Server.PutText("/t/broken.png", "not a picture");
        var popup = MoreGamesCPopup.Create(list, null);
        Assert.Equal("MoreGamesCPopup", AppAnalytics.Screens[^1].ScreenName);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.False(popup.view.DownloadBtn!.ActiveSelf);
        popup.Open();
        Assert.False(InternalSceneLocker.LockInputState);

        // Pictures 1 to 3 are held until released, in the order the test chooses.
        rig.PumpHeld(() => WebErrors == 2 && rig.Server.Requests.Contains("/t/4.png"));
        // Releasing the third icon first makes app 3 the first slot, although it is third in the
        // list, and the first slot to arrive is selected without a click.
        rig.Server.Release("/i/3.png");
        rig.PumpHeld(() => popup.slotList.Count == 1);
        Assert.Equal((3, "Game 3", true), (popup.currentSlotData!.AppId, popup.detailView.GameTitle!.Text, popup.view.DownloadBtn.ActiveSelf));
        Assert.Same(popup.currentSlotData.Img, popup.detailView.Texture!.MainTexture);
        Assert.Same(popup.currentSlotData.Icon, popup.slotList[0].slotView.Texture!.MainTexture);
        Assert.Same(popup.view.Grid!.Transform, popup.slotList[0].Transform.Parent);
        rig.Server.Release("/i/1.png");
        rig.PumpHeld(() => popup.slotList.Count == 2);
        rig.Server.Release("/i/2.png");
        // Nothing is held any more, so the ordinary Pump can wait for downloads to end.
        rig.Pump(() => popup.slotList.Count == 3);
        Assert.Equal(["3", "1", "2"], Apps(popup));

        // Slot 1 holds app 1, which has no link, so selecting it hides the download button. Slot 2
        // holds app 2, which has one.
        popup.slotList[1].OnClick();
        Assert.Equal((1, false), (popup.currentSlotData!.AppId, popup.view.DownloadBtn.ActiveSelf));
        popup.slotList[2].OnClick();
        popup.OnClickDownload();
        // The ids come from Entry: app 2 has material id 2 * 10 = 20 and category "cat2". The
        // exact match also shows that neither the automatic selection of app 3 nor the click on
        // app 1 sent an event.
        Assert.Equal(["MOREGAME_C_2_20_cat2|VIEW_START", "MOREGAME_C_2_20|DOWNLOAD"], rig.Tracking);
        Assert.Equal(["market://details?id=two"], rig.Opened);

        // The data objects are collected before closing, so the test can still reach them and see
        // that closing cleared their pictures.
        var datas = popup.slotList.ConvertAll(s => s.GetData()!);
        popup.OnClickClose();
        Assert.Equal("MOREGAME_C_CANCEL|CLICK", rig.Tracking[^1]);
        Assert.All(datas, d => Assert.True(d.Icon == null && d.Img == null));
        Assert.Null(popup.detailView.Texture.MainTexture);
        // The popup object is checked for destruction only after a frame has run.
        rig.Host.RunFrame();
        Assert.True(popup.IsDestroyed);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_popup_and_slot_shows_in_its_own_widgets_not_the_template_s()
    {
        // Both popups get the same entries and load at the same time, so a widget reference shared
        // between them, or left pointing at the template, would fail the parent checks below.
        MoreGamesContentList[] list = [Entry(1, rig.Picture("/i/1.png"), rig.Picture("/t/1.png")), Entry(2, rig.Picture("/i/2.png"), rig.Picture("/t/2.png"))];
        var first = MoreGamesCPopup.Create(list, null);
        var second = MoreGamesCPopup.Create(list, null);
        first.Open();
        second.Open();
        rig.Pump(() => first.slotList.Count == 2 && second.slotList.Count == 2);

        foreach (var popup in new[] { first, second })
        {
            Assert.True(popup.view.Grid!.Transform.IsChildOf(popup.Transform));
            Assert.True(popup.detailView.Texture!.Transform.IsChildOf(popup.Transform));
            Assert.True(popup.detailView.GameTitle!.Transform.IsChildOf(popup.Transform));
            Assert.Same(popup.currentSlotData!.Img, popup.detailView.Texture.MainTexture);
            foreach (var slot in popup.slotList)
            {
                Assert.True(slot.slotView.Texture!.Transform.IsChildOf(slot.Transform));
                Assert.Same(slot.GetData()!.Icon, slot.slotView.Texture.MainTexture);
            }
        }
        Assert.NotSame(first.view, second.view);
        Assert.NotSame(first.slotList[0].slotView, first.slotList[1].slotView);
    }

    [Fact]
    public void Downloads_of_a_closed_or_earlier_popup_add_nothing()
    {
        MoreGamesContentList[] list = [Entry(1, rig.Picture("/i/1.png", hold: true), rig.Picture("/t/1.png"))];
        var first = MoreGamesCPopup.Create(list, null);
        first.Open();
        // Waits until the icon request has reached the server, so the popup is closed with a
        // download truly in flight.
        rig.PumpHeld(() => rig.Server.Requests.Contains("/i/1.png"));
        // The handle is static and is read after opening, so the rise by one checked below belongs
        // to the close and not to the open.
        var handle = MoreGamesCPopup.openHandle;
        first.Close();
        rig.Host.RunFrame();
        Assert.Equal(handle + 1, MoreGamesCPopup.openHandle);

        var second = MoreGamesCPopup.Create([Entry(2, rig.Picture("/i/2.png"), rig.Picture("/t/2.png"))], null);
        second.Open();
        rig.PumpHeld(() => second.slotList.Count == 1);
        // The old icon is let go only once the second popup has its slot. The request for /t/1.png
        // then shows that the closed popup's download chain still goes on to the thumbnail.
        rig.Server.Release("/i/1.png");
        rig.Pump(() => rig.Server.Requests.Contains("/t/1.png"));
        // A late slot would give no signal to wait for, so a fixed run of 30 frames gives it time
        // to appear before the lists are checked.
        for (var i = 0; i < 30; i++)
            rig.Host.RunFrame();
        Assert.Empty(first.slotList);
        Assert.Equal(["2"], Apps(second));
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_web_view_fetches_each_page_it_shows_and_reports_one_that_fails()
    {
        rig.Server.PutText("/a", "page a");
        rig.Server.PutText("/b", "page b");
        var heard = new List<string>();
        var view = new SceneObject("view").AddComponent<WebViewObject>();
        // The loaded callback gets the full address; cutting off the host's length leaves entries
        // such as "loaded /a".
        view.Init(null, false, "", e => heard.Add("error"), u => heard.Add("loaded " + u[rig.Server.Host.Length..]), false);
        view.LoadURL(rig.Server.Host + "/a");
        rig.Pump(() => heard.Count == 1);
        view.LoadURL(rig.Server.Host + "/b");
        rig.Pump(() => heard.Count == 2);
        Assert.Equal("page b", view.PageText);
        // Going back and forward fetches the page again, so each step adds one callback and one
        // request, and the test can wait on the count.
        view.GoBack();
        rig.Pump(() => heard.Count == 3);
        Assert.Equal("page a", view.PageText);
        view.GoForward();
        rig.Pump(() => heard.Count == 4);
        // Page b is already showing. Loading it again fetches it once more, but the history stays
        // at two entries.
        view.LoadURL(rig.Server.Host + "/b");
        rig.Pump(() => heard.Count == 5);
        Assert.Equal(2, view.History.Count);
        view.LoadURL(rig.Server.Host + "/missing");
        rig.Pump(() => heard.Count == 6);
        Assert.Equal(["loaded /a", "loaded /b", "loaded /a", "loaded /b", "loaded /b", "error"], heard);
        Assert.Equal(["/a", "/b", "/a", "/b", "/b", "/missing"], rig.Server.Requests);
    }

    [Fact]
    public void The_recommendation_box_opens_the_target_server_s_page_with_the_token_unlogged()
    {
        // The target server is static, so it is kept here and put back in the finally block even
        // when an assertion fails.
        var target = KVWSettings.TargetServer;
        ClientAuthInfo.Instance.AccessToken = "tok-123";
        // Points the live page at the local server under "/live"; the token is appended to the
        // path, giving /live/:more_Web/recommendEnd/tok-123.
        MoreGamesSettings.RecommendPageLive = rig.Server.Host + "/live" + MoreGamesSettings.RecommendPath;
        rig.Server.PutText("/live" + MoreGamesSettings.RecommendPath + "tok-123", "<html>hello</html>");
        try
        {
            // Must be set before the box is created, because the box already has its address when
            // creation returns.
            KVWSettings.TargetServer = Constants.TargetServer.TARN_REAL;
            var box = MoreGamesPopup.CreateOneEx("More", "Look", "OK", false, null);
            var view = box.webview!.View!;
            Assert.Equal(rig.Server.Host + "/live/:more_Web/recommendEnd/tok-123", view.CurrentUrl);
            rig.Pump(() => view.PageText != null);
            Assert.Equal("<html>hello</html>", view.PageText);

            // Only the address is checked for this target; no frame is run after the box is made.
            KVWSettings.TargetServer = Constants.TargetServer.TARN_QA;
            var test = MoreGamesPopup.CreateTwoEx("More", "Look", "OK", "No", false, null);
            Assert.Equal("https://moregames-test.portal.example/:more_Web/recommendEnd/tok-123", test.webview!.Url);
            // The token is part of both addresses, so a log entry quoting either of them would
            // fail here.
            Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("tok-123"));
        }
        finally
        {
            KVWSettings.TargetServer = target;
            ClientAuthInfo.Instance.AccessToken = string.Empty;
            MoreGamesSettings.RecommendPageLive = "https://moregames.portal.example" + MoreGamesSettings.RecommendPath;
        }
    }
}
