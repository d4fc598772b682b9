/*
 * Compares screenshots of the main menu, two of its popups and the title with stored pictures.
 * Each test builds a MainMenuRig, sets the static game state it needs and only then calls Start,
 * so that the scene opens on that state. Capture runs two more frames before it takes the picture,
 * and disposing the rig clears the state again.
 */
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit.text;
using Kvw.Shell;
using Kvw.Shop;
using OwnItem = Web.OwnItem;

namespace Kvw.Game.Tests.menus;

[Collection(ShellCollection.Name)]
public sealed class MainMenuGoldenTests
{
    private static byte[] Capture(MainMenuRig rig) => rig.Capture();

    private static SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    [Fact]
    public void The_menu_page_with_its_badges()
    {
        using var rig = new MainMenuRig();
        CGameSystem.Instance.myMemoList = Enumerable.Range(0, 1234).Select(_ => new global::Web.Memo()).ToList();
        // Pinned so that number formatting does not vary by machine; the rig saved the earlier
        // culture when it was built and restores it on Dispose.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
        rig.My.Quests!.IsNew = true;
        rig.Start();
        rig.Menu.OpenMenuPage();
        GoldenImage.AssertMatches("menus_main_menu_page_badges", Capture(rig));
    }

    [Fact]
    public void The_nickname_popup_with_a_name_typed()
    {
        using var rig = new MainMenuRig();
        NoticeWebViewPopupOff();
        CGameSystem.nicknameOnGameServer = CGameSystem.loginV2Nickname;
        CGameSystem.Instance._nickName = "Guest";
        rig.Start();
        var popup = Assert.IsType<CreateNicknamePopup>(rig.Shown);
        // The field opens with "Guest", so it is emptied first; the insert drops the space and
        // leaves "Neo7".
        popup.nickname!.Value = string.Empty;
        popup.nickname.Insert("Neo 7");
        GoldenImage.AssertMatches("menus_main_menu_nickname_typed", Capture(rig));
    }

    [Fact]
    public void The_package_popup_when_part_of_the_pack_is_owned()
    {
        using var rig = new MainMenuRig();
        // The pictures show the game's own texts, not the rig's keys.
        Kvw.Data.QVA.StringTable.Open(System.Text.Encoding.UTF8.GetBytes(Kvw.Demo.DemoTables.StringsCsv()));
        // Song 1007 and item 401 are two of the ids in the pack's catalogue row, which makes the
        // status Have instead of None.
        CGameSystem.Instance.mySongList = [1007];
        CGameSystem.Instance.myItemList = [new OwnItem { ItemId = 401 }];
        rig.Start();
        rig.Menu.OpenPackagePopup();
        var popup = Assert.IsType<PackagePopup>(rig.Shown);
        Assert.Equal(PackagePopup.Status.Have, popup.status);
        GoldenImage.AssertMatches("menus_main_menu_package_have", Capture(rig));
    }

    [Fact]
    public void The_title()
    {
        using var rig = new MainMenuRig();
        rig.Start(GameDefine.ENUM_SCENE_TITLE2);
        GoldenImage.AssertMatches("menus_title", Capture(rig));
    }

    /// <summary>
    /// True means the notice was already shown in this run, so the menu goes on to its next popup.
    /// </summary>
    private static void NoticeWebViewPopupOff() => Kvw.CommonUi.NoticeWebViewPopup.Shown = true;
}
