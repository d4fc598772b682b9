/*
 * Checks the three options that need the game server: redeeming a coupon, checking for a restored
 * account and linking a device. Started brings up the rig, a peer and its shop in that order and
 * opens the scene; a test then adjusts the peer's answers, opens a popup or taps a row, and waits
 * until a NewCommonPopup carries the result. Box reads that popup's text, which is how success and
 * failure are told apart. Static client values that outlive the rig are put back by the tests that
 * change them.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;
using CellType = Kvw.Menus.Option2SceneView.CellType;

namespace Kvw.Game.Tests.menus.option;

/// <summary>The options' coupon, account check and device link against the game server on 127.0.0.1.</summary>
[Collection(ShellCollection.Name)]
public sealed class OptionServerTests
{
    /// <summary>
    /// The peer runs and the shop is attached before Start opens the scene. The caller owns the
    /// returned rig and has to dispose it, which each test does by binding it to a using variable.
    /// </summary>
    private static (OptionRig Rig, GameServer Peer, GameShop Shop) Started()
    {
        var rig = new OptionRig();
        var peer = rig.Menu.StartPeer();
        var shop = new GameShop(peer);
        // Without this flag the coupon row stays hidden and could not be tapped.
        ClientAuthInfo.Instance.Coupon = true;
        ClientAuthInfo.Instance.UUID = "uu-77";
        rig.Start();
        return (rig, peer, shop);
    }

    /// <summary>
    /// IsType demands exactly NewCommonPopup, so reading the text while the coupon or connector
    /// popup is still up fails instead of returning a wrong string.
    /// </summary>
    private static string Box(OptionRig rig) => Assert.IsType<NewCommonPopup>(rig.ShownPopup).contentLabel!.Text;

    [Fact]
    public void A_vex_point_coupon_typed_on_the_screen_is_paid_and_told()
    {
        var (rig, peer, shop) = Started();
        using var _ = rig;
        shop.AddCoupon("SPRING-2026", new GameShop.Coupon("CA", 100));
        rig.Tap(rig.Button(CellType.Coupon));
        var popup = Assert.IsType<CouponPopup>(rig.ShownPopup);
        popup.code!.Insert("SPRING-2026");
        rig.Menu.Tap(popup.Transform.Find("SubmitButton")!);
        // The coupon popup is still shown until the answer arrives, so a change of popup type
        // marks the end of the request.
        rig.Menu.Until(() => rig.ShownPopup is NewCommonPopup, "the coupon's answer", 3000);
        Assert.Equal("You got 100 VEX POINT", Box(rig));
        // The redemption and the refresh of assets, songs, items and unlocked products travel in
        // one batch, with the coupon first so that the later calls already see what it paid.
        Assert.Equal(["shop.useCoupon", "game.getUserAsset", "game.getOwnSongList", "shop.getOwnItemList", "shop.getUnlockedProductList"], rig.Menu.Batches[^1]);
        Assert.Equal(100, CGameSystem.VexPoint);
        // The stored reply is consumed once it has been told, so an old reward cannot be announced
        // again.
        Assert.Null(CGameSystem.Instance.useCoupon);

        // Used once: the same code again is refused as used up.
        rig.ShownPopup!.Close();
        rig.Menu.Frames(5);
        rig.Config.OnClickCoupon();
        var again = Assert.IsType<CouponPopup>(rig.ShownPopup);
        again.code!.Insert("SPRING-2026");
        again.OnClickSubmit();
        rig.Menu.Until(() => rig.ShownPopup is NewCommonPopup, "the second answer", 3000);
        Assert.Equal("OPTION_COUPON_007_ERROR2", Box(rig));
        // The balance is static and would otherwise carry the 100 points into the next test.
        CGameSystem.VexPoint = 0;
    }

    /// <summary>
    /// NOPE is never added to the shop, so the shop itself turns it down. REFUSED and UNREADABLE
    /// replace the server's handler instead, and both must end in the same message as an unknown
    /// code.
    /// </summary>
    [Theory]
    [InlineData("OLD", "OPTION_COUPON_008_ERROR3")]
    [InlineData("NOPE", "OPTION_COUPON_006_ERROR1")]
    [InlineData("PARTNER", "You got Aria")]
    [InlineData("REFUSED", "OPTION_COUPON_006_ERROR1")]
    [InlineData("UNREADABLE", "OPTION_COUPON_006_ERROR1")]
    public void A_coupon_answer_names_its_reward_or_its_fault(string code, string told)
    {
        var (rig, peer, shop) = Started();
        using var _ = rig;
        // Both coupons are registered in each case, but only the typed code is looked up; the
        // expired one must be refused whatever its reward.
        shop.AddCoupon("OLD", new GameShop.Coupon("CA", 5, Expired: true));
        shop.AddCoupon("PARTNER", new GameShop.Coupon("P", 1));
        if (code == "REFUSED")
            peer.Handle("shop.useCoupon", _ => GameReply.Error(GameAccounts.UnknownToken, "refused"));
        // A result of another shape than the coupon record.
        if (code == "UNREADABLE")
            peer.Handle("shop.useCoupon", _ => GameReply.Ok(new System.Text.Json.Nodes.JsonArray(1, 2)));
        rig.Config.OnClickCoupon();
        var popup = Assert.IsType<CouponPopup>(rig.ShownPopup);
        popup.code!.Insert(code);
        popup.OnClickSubmit();
        rig.Menu.Until(() => rig.ShownPopup is NewCommonPopup, "the coupon's answer", 3000);
        Assert.Equal(told, Box(rig));
        Assert.Null(CGameSystem.Instance.useCoupon);
    }

    /// <summary>
    /// Null does not mean an account that was not restored: it selects the branch where the server
    /// refuses the check.
    /// </summary>
    [Theory]
    [InlineData(true, "RECOVERY_VARO_ALREADY_RECOVER")]
    [InlineData(null, "NETWORK_FAILED_001")]
    public void The_account_check_tells_a_restored_account_and_a_reply_without_answer(bool? restored, string told)
    {
        var (rig, peer, _) = Started();
        using var __ = rig;
        var accounts = new GameAccounts().ServeOn(peer);
        // The account is looked up by this id, so it has to match the key given to Restored below.
        CGameSystem.member_id = "member-9";
        if (restored == true)
            accounts.Restored["member-9"] = true;
        else
            accounts.Refuse("game.checkVaro2Global", GameAccounts.UnknownToken);
        rig.Tap(rig.Button(CellType.Account));
        rig.Menu.Until(() => rig.ShownPopup is NewCommonPopup, "the check's answer", 3000);
        Assert.Equal(told, Box(rig));
        // The check must release the input lock on a refusal as well as on success, or the menu
        // would stay dead to touches.
        Assert.False(InternalSceneLocker.LockInputState);
        CGameSystem.member_id = string.Empty;
    }

    [Theory]
    [InlineData("dev-1", "OPTION_MENU_CONNECT_COMPLETE")]
    [InlineData("dev-2", "OPTION_MENU_CONNECT_FAIL")]
    public void A_device_link_to_an_issued_uuid_completes_and_any_other_fails(string uuid, string told)
    {
        var (rig, peer, _) = Started();
        using var __ = rig;
        // Only dev-1 is issued, so dev-2 fails because the server does not know it, not because
        // the request breaks.
        new GameAccounts().ServeOn(peer).IssuedUuids["dev-1"] = true;
        rig.Config.OnClickConnector();
        var popup = Assert.IsType<ConnectorPopup>(rig.ShownPopup);
        popup.uuid!.Insert(uuid);
        popup.OnClickSelect();
        rig.Menu.Until(() => rig.ShownPopup is NewCommonPopup, "the link's answer", 3000);
        Assert.Equal(told, Box(rig));
        // A typed uuid must stay out of the log whether the link succeeds or fails.
        Assert.DoesNotContain(rig.Menu.Log.Entries, e => e.Message.Contains(uuid, StringComparison.Ordinal));
    }
}
