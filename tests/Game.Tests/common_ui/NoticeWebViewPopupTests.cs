/*
 * Drives the notice web popup against the rig's local server and checks three things: the address
 * built from the query values, the back and forward buttons as the page history changes, and the
 * effects of opening and closing. xUnit builds a new instance, and so a new rig, for each test and
 * disposes it afterwards. The input lock and the popup's Shown flag are static, so the class joins
 * the shell collection, whose tests do not run in parallel with one another.
 */
using Kvw.CommonUi;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using static Kvw.Game.Tests.common_ui.MenuPopupRig;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public sealed class NoticeWebViewPopupTests : IDisposable
{
    private readonly MenuPopupRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Query_values_are_escaped_in_the_dictionarys_order_and_none_leave_the_address_as_it_is()
    {
        var url = rig.Server.Host + "/notice";
        var two = NoticeWebViewPopup.Create(url, new Dictionary<string, string> { ["zone"] = "a b", ["tag"] = "c&d" }, "News", null);
        Assert.Equal(url + "?zone=a%20b&tag=c%26d", two.webview!.Url);
        Assert.Equal(url + "?zone=a%20b&tag=c%26d", two.webview.View!.CurrentUrl);
        Assert.Equal("News", two.titleLabel!.Text);
        Assert.False(two.Owner.ActiveSelf);

        // With no query values, not even a bare "?" may be appended.
        Assert.Equal(url, NoticeWebViewPopup.Create(url, [], "x", null).webview!.Url);
        Assert.Equal(url, NoticeWebViewPopup.Create(url, "x", null).webview!.Url);
    }

    [Fact]
    public void Back_and_forward_follow_the_history_after_each_load_error_and_step()
    {
        rig.Server.PutText("/one", "page one");
        rig.Server.PutText("/two", "page two");
        var popup = NoticeWebViewPopup.Create(rig.Server.Host + "/one", "Notices", null);
        var view = popup.webview!.View!;
        // Both buttons are switched on by hand, so finding them off after the load proves that the
        // load itself refreshed them.
        popup.backButtonObj!.SetActive(true);
        popup.forwardButtonObj!.SetActive(true);
        rig.Pump(() => view.PageText == "page one");
        Assert.Equal((false, false), (popup.backButtonObj.ActiveSelf, popup.forwardButtonObj.ActiveSelf));

        popup.Open();
        view.LoadURL(rig.Server.Host + "/two");
        rig.Pump(() => view.PageText == "page two");
        Assert.Equal((true, false), (popup.backButtonObj.ActiveSelf, popup.forwardButtonObj.ActiveSelf));

        // No frames are pumped between a step and its check: the buttons must be right as soon as
        // the click handler returns.
        popup.OnBackButtonClick();
        Assert.Equal((false, true), (popup.backButtonObj.ActiveSelf, popup.forwardButtonObj.ActiveSelf));
        popup.OnForwardButtonClick();
        Assert.Equal((true, false), (popup.backButtonObj.ActiveSelf, popup.forwardButtonObj.ActiveSelf));

        // A page that fails only refreshes the buttons; the popup stays.
        view.LoadURL(rig.Server.Host + "/missing");
        // Hidden by hand while the load is still pending, so only a refresh on the error path can
        // bring it back.
        popup.backButtonObj.SetActive(false);
        rig.Pump(() => !view.IsLoading);
        Assert.Equal((true, false), (popup.backButtonObj.ActiveSelf, popup.forwardButtonObj.ActiveSelf));
        Assert.True(popup.IsOpen);

        var loads = view.Loads.Count;
        // Refresh goes back to the address given to Create, not to the page last loaded.
        popup.OnRefreshButtonClick();
        Assert.Equal([rig.Server.Host + "/one"], view.Loads.Skip(loads));
    }

    [Fact]
    public void Opening_holds_the_input_override_and_closing_sounds_releases_and_calls_back_once()
    {
        // The lock is set first to make the override visible: the state reads true, then false
        // while the popup is open, then true again.
        InternalSceneLocker.LockInput(true);
        var calls = new List<bool>();
        // The callback stores whether the Esc sound had already been played, so the single true
        // covers both the order and the ignored second close.
        var popup = NoticeWebViewPopup.Create(rig.Server.Host + "/one", "Notices", () => calls.Add(Sounded(CommonSfxs.ID.Esc)));
        Assert.True(InternalSceneLocker.LockInputState);
        popup.Open();
        Assert.True(Sounded(CommonSfxs.ID.Popup));
        Assert.False(InternalSceneLocker.LockInputState);

        popup.OnCloseButtonClick();
        popup.OnCloseButtonClick();
        Assert.Equal([true], calls);
        Assert.True(InternalSceneLocker.LockInputState);
        rig.Host.RunFrame();
        Assert.True(popup.IsDestroyed);
        Assert.Null(popup.webview!.View);
        Assert.False(NoticeWebViewPopup.Shown);
    }
}
