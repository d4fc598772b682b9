/*
 * Drives the permission popup and the two agreement popups through their click handlers and checks
 * what each leaves behind: consent options, SDK calls, callbacks, input lock and opened pages. A
 * popup is created with its callback, shown on the rig's track and clicked, and then frames are
 * run so that closing and the callback can take effect. Handlers are called directly where the
 * popup's type is known and by name through SendMessage where one test covers both agreements. The
 * options, the input lock and the site address are static, so the rig or the test itself resets
 * them.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Shell;

namespace Kvw.Game.Tests.account.login;

[Collection(BridgeCollection.Name)]
public sealed class LoginPopupTests
{
    /// <summary>
    /// Seven texts are two more than the five labels the first test leaves in the popup.
    /// </summary>
    private static readonly string[] Seven = ["t0", "t1", "t2", "t3", "t4", "t5", "t6"];

    [Fact]
    public void The_permission_popup_shows_the_texts_its_labels_have_room_for_and_its_close_runs_the_callback()
    {
        using var rig = new LoginPopupRig();
        var closed = 0;
        var popup = AndroidPermissionPopup.Create(Seven, () => closed++);
        // ToList copies the surplus labels before RemoveRange takes them out; a lazy Skip would be
        // evaluated later and find none. The first of them is marked "kept", so a write to a label
        // outside the list would show.
        var extra = popup.messages.Skip(5).ToList();
        popup.messages.RemoveRange(5, popup.messages.Count - 5);
        extra[0].Text = "kept";
        rig.Show(popup);

        Assert.Equal(["t0", "t1", "t2", "t3", "t4"], popup.messages.Select(l => l.Text));
        Assert.Equal("kept", extra[0].Text);
        Assert.Equal(0, closed);
        popup.OnClickClose();
        // The callback count and the popup's end are checked only after frames have run, since the
        // click alone is not expected to finish the closing.
        rig.Frames();
        Assert.Equal(1, closed);
        Assert.False(popup.IsLive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_korean_agreement_accepts_at_once_and_hands_the_night_consent_of_box_3_to_the_sdk(bool tickNight)
    {
        using var rig = new LoginPopupRig();
        var results = 0;
        var popup = rig.Show(AgreementPopup.Create(() => results++));
        if (tickNight)
            popup.OnClickCheckBoxContent3();
        popup.OnClickCenterButton();
        rig.Frames();

        var options = MyInfo.OPTION_INSTANCE;
        Assert.Equal((true, tickNight), (options.AdTermsAgree, options.AdNightAgree));
        // Single also fails on a second call, so the consent must reach the SDK exactly once, with
        // the terms first and the night consent second.
        var call = Assert.Single(rig.Portal.Facade.CallsOf("setAdvertisePolicyLocal"));
        Assert.Equal([true, tickNight], call.Args.Select(a => (bool)a!));
        Assert.Equal(1, results);
        Assert.False(popup.IsLive);
    }

    [Fact]
    public void The_global_agreement_accepts_at_once_without_night_consent_and_tells_the_sdk_nothing()
    {
        using var rig = new LoginPopupRig();
        // The rig starts with this option false; setting it to true makes the false expected below
        // prove that accepting clears it.
        MyInfo.OPTION_INSTANCE.AdNightAgree = true;
        var results = 0;
        var popup = rig.Show(AgreementPopupGlobal.Create(() => results++));
        popup.OnClickCenterButton();
        rig.Frames();

        Assert.Equal((true, false), (MyInfo.OPTION_INSTANCE.AdTermsAgree, MyInfo.OPTION_INSTANCE.AdNightAgree));
        Assert.Empty(rig.Portal.Facade.CallsOf("setAdvertisePolicyLocal"));
        Assert.Equal(1, results);
        Assert.False(popup.IsLive);
    }

    /// <summary>
    /// The rows pair both agreements with box 1 and box 2. Box 3, the night consent, is left out
    /// because the Korean agreement accepts without it.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void An_unticked_terms_or_privacy_box_shows_the_refusal_on_the_popups_own_track_and_the_popup_stays(bool global, int box)
    {
        using var rig = new LoginPopupRig();
        var results = 0;
        Popup popup = global ? AgreementPopupGlobal.Create(() => results++) : AgreementPopup.Create(() => results++);
        rig.Show(popup);
        // The boxes start ticked, so one click unticks. The name is built from the number: box 2
        // sends OnClickCheckBoxContent2.
        popup.Owner.SendMessage("OnClickCheckBoxContent" + box);
        popup.Owner.SendMessage("OnClickCenterButton");
        rig.Frames();

        // The refusal must sit on the popup's nested track, while the rig's track still has the
        // agreement as its current popup.
        var refusal = Assert.IsType<NewCommonPopup>(popup.NestedTrack.CurrentPopup);
        Assert.Equal("POLICY_POPUP_NOAGREE", refusal.contentLabel!.Text);
        Assert.Same(popup, rig.Track.CurrentPopup);
        refusal.OnClickedCenter();
        rig.Frames();
        Assert.True(popup.IsOpen);
        // Closing the refusal must not count as an answer: the agreement stays open, its callback
        // has not run and the SDK has heard nothing.
        Assert.Equal(0, results);
        Assert.Empty(rig.Portal.Facade.CallsOf("setAdvertisePolicyLocal"));

        // Ticked again, the same button accepts.
        popup.Owner.SendMessage("OnClickCheckBoxContent" + box);
        popup.Owner.SendMessage("OnClickCenterButton");
        rig.Frames();
        Assert.Equal(1, results);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Input_counts_as_unlocked_while_an_agreement_is_open_and_locked_again_after(bool global)
    {
        using var rig = new LoginPopupRig();
        // The lock is taken before the popup opens, so the test can tell a lock that is suspended
        // while the agreement is open from one that is released: it has to read as locked again
        // once the popup has closed.
        InternalSceneLocker.LockInput(true);
        Assert.True(InternalSceneLocker.LockInputState);
        Popup popup = global ? AgreementPopupGlobal.Create(null) : AgreementPopup.Create(null);
        rig.Show(popup);
        Assert.False(InternalSceneLocker.LockInputState);
        popup.Owner.SendMessage("OnClickCenterButton");
        rig.Frames();
        Assert.True(InternalSceneLocker.LockInputState);
    }

    [Theory]
    [InlineData(false, "OnClickContent1", "/mobile/policies/tos/merge")]
    [InlineData(false, "OnClickContent2", "/mobile/policies/privacy")]
    [InlineData(false, "OnClickContent3", "/mobile/policies/night")]
    [InlineData(true, "OnClickContent1", "/mobile/notice/160401-eula")]
    [InlineData(true, "OnClickContent2", "/mobile/notice/160401-privacy-policy")]
    public void The_links_open_the_policy_pages_of_the_platform_site(bool global, string handler, string path)
    {
        using var rig = new LoginPopupRig();
        var saved = PolicyPages.SiteUrl;
        // The site address ends in a slash and the expected paths begin with one, so the links
        // must be joined with a single slash.
        PolicyPages.SiteUrl = "https://site.test/";
        try
        {
            Popup popup = global ? AgreementPopupGlobal.Create(null) : AgreementPopup.Create(null);
            rig.Show(popup);
            popup.Owner.SendMessage(handler);
            // No frame runs between the click and this check, so the handler has to raise the
            // opening of the page itself.
            Assert.Equal(["https://site.test" + path], rig.Urls);
        }
        finally
        {
            PolicyPages.SiteUrl = saved;
        }
    }
}
