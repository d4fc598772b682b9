using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;

namespace Kvw.Game.Tests.menus;

/// <summary>From the title into the main menu of a player without a nickname, and a bundle bought there, through the game server.</summary>
[Collection(ShellCollection.Name)]
public sealed class MainMenuJourneyTests
{
    /// <summary>A finger down and up on a point of the screen, in pixels from its centre.</summary>
    private static void Tap(MainMenuRig rig, float x, float y) => rig.Tap(x, y);

    [Fact]
    public void Title_start_notice_nickname_how_to_play_and_a_bundle_bought_through_the_peer()
    {
        using var rig = new MainMenuRig();
        var peer = rig.StartPeer();
        var shop = new BundleShop(peer, 400);
        CGameSystem.VexPoint = 400;
        peer.Page("event", "<html>notice</html>");
        ClientAuthInfo.Instance.EventUrl = peer.BaseUrl + "event";
        NoticeWebViewPopup.Shown = false;
        CGameSystem.nicknameOnGameServer = CGameSystem.loginV2Nickname;
        CGameSystem.Instance._nickName = "Guest";
        var events = new List<string>();
        Action<string, IReadOnlyDictionary<string, string>> track = (n, _) => events.Add(n);
        InstallAttribution.Tracked += track;
        try
        {
            rig.Start(GameDefine.ENUM_SCENE_TITLE2);
            Tap(rig, 0f, -200f);
            rig.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);

            // The notice's close button, at the top right corner of its frame, below the top bar.
            Assert.IsType<NoticeWebViewPopup>(rig.Shown);
            Tap(rig, 540f, 220f);
            rig.Frames(2);

            var nickname = Assert.IsType<CreateNicknamePopup>(rig.Shown);
            Tap(rig, 0f, 20f);
            Assert.True(nickname.nickname!.IsSelected);
            nickname.nickname.Value = string.Empty;
            Keyboard.Current.Type("Neo 7_");
            rig.Frames();
            Assert.Equal("Neo7", nickname.nickname.Value);
            Tap(rig, 0f, -150f);
            rig.Until(() => rig.Shown is HowToPlayPopup, "the how-to-play popup");
            Assert.Equal(["user.setNickname"], rig.Batches.Single());
            Assert.Equal("Neo7", CGameSystem.nicknameOnGameServer);
            Assert.Contains("af_complete_registration", events);

            // The how-to-play popup's close button, at its corner of the design.
            Tap(rig, 560f, 300f);
            rig.Frames(2);
            Assert.Null(rig.Shown);
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);

            Tap(rig, 380f, -300f);
            var package = Assert.IsType<PackagePopup>(rig.Shown);
            Assert.Equal(PackagePopup.Status.None, package.status);
            Tap(rig, -110f, -200f);
            rig.Frames();
            var question = Assert.IsType<NewCommonPopup>(rig.Shown);
            Assert.Equal("Buy Starter pack for 150 Vex?", question.contentLabel!.Text);
            question.OnClickedLeft();
            rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "SHOP_POPUP_002_PURCHASE" }, "the purchase");

            Assert.Equal(250, shop.Balance);
            Assert.Equal(250, CGameSystem.VexPoint);
            Assert.Equal([1007, 1008], CGameSystem.Instance.mySongList!);
            Assert.Contains("af_spent_credits", events);
            Assert.Equal(2, rig.Batches.Length);
        }
        finally
        {
            InstallAttribution.Tracked -= track;
        }
    }
}
