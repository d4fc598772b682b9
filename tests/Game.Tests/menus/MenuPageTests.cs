/*
 * Drives the menu page of the main menu scene through a MainMenuRig. Each test builds the rig,
 * sets the data the page will read, calls Start, and then checks badges or clicks a button. Hush
 * comes before each click whose sound is checked with Sounded. Scene buttons are judged by the
 * scene that is current after Settle, social buttons by the address raised through
 * Application.UrlOpened, and closing by which of the two pages is shown.
 */
using System.Globalization;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Memo = Web.Memo;

namespace Kvw.Game.Tests.menus;

[Collection(ShellCollection.Name)]
public sealed class MenuPageTests
{
    private static MenuPage Page(MainMenuRig rig) => rig.Menu.menuPage!;

    [Theory]
    [InlineData("en-US", 1234, "1,234")]
    [InlineData("de-DE", 1234, "1.234")]
    [InlineData("en-US", 1, "1")]
    public void The_message_badge_shows_the_count_in_the_culture_s_form_on_both_looks(string cultureName, int memos, string shown)
    {
        using var rig = new MainMenuRig();
        // The culture and the memo list are both set before Start, because the badge is read right
        // after it without the page being opened.
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        // Only the number of memos matters: 1234 empty ones give "1,234" under en-US and "1.234"
        // under de-DE.
        Kvw.Shell.CGameSystem.Instance.myMemoList = Enumerable.Range(0, memos).Select(_ => new Memo()).ToList();
        rig.Start();
        var badge = Page(rig).view.Message;
        Assert.Equal((shown, shown), (badge.Label!.Text, badge.LabelPressed!.Text));
        Assert.True(badge.Root!.ActiveSelf && badge.RootPressed!.ActiveSelf);
    }

    [Fact]
    public void Badges_hide_at_nothing_count_new_shop_products_of_the_three_categories_and_are_counted_once_a_visit()
    {
        using var rig = new MainMenuRig();
        rig.My.Quests!.IsNew = true;
        rig.Start();
        var view = Page(rig).view;
        // No memo list counts 0.
        Assert.False(view.Message.Root!.ActiveSelf);
        Assert.Equal(("NEW", true), (view.Quest.Label!.Text, view.Quest.Root!.ActiveSelf));
        // The new partner, skin and point products; the hot note skin and the new song (another category) do not count.
        Assert.Equal("3", view.Shop.Label!.Text);
        // The same figure taken straight from the menu ties the badge text to the counting rule.
        Assert.Equal(3, rig.Menu.CalcProductNewCount());

        // The flag is cleared before the page opens, yet the badge stays up: opening the page does
        // not evaluate the badges again. A recount here would hide it.
        rig.My.Quests.IsNew = false;
        rig.Menu.OpenMenuPage();
        Assert.True(view.Quest.Root.ActiveSelf);
        Assert.Contains(Kvw.Engine.AppAnalytics.Screens, s => s.ScreenName == "MenuPage open");
    }

    [Theory]
    [InlineData(nameof(MenuPage.OnClickMessage), GameDefine.ENUM_SCENE_MESSAGE2)]
    [InlineData(nameof(MenuPage.OnClickQuest), GameDefine.ENUM_SCENE_QUEST2)]
    [InlineData(nameof(MenuPage.OnClickShop), GameDefine.ENUM_SCENE_SHOP2)]
    [InlineData(nameof(MenuPage.OnClickAlbum), GameDefine.ENUM_SCENE_ALBUM2)]
    [InlineData(nameof(MenuPage.OnClickOption), GameDefine.ENUM_SCENE_OPTION2)]
    public void Each_scene_button_sounds_ok_and_opens_its_scene(string handler, int sceneId)
    {
        using var rig = new MainMenuRig();
        rig.Start();
        rig.Menu.OpenMenuPage();
        MainMenuRig.Hush();
        // The handler is found by its name on the page's object. The rows use nameof, so renaming
        // a handler shows up when compiling.
        Page(rig).Owner.SendMessage(handler);
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Ok1));
        // The sound is checked at once, but the scene id only after Settle, which lets the scene
        // change finish.
        rig.Settle();
        Assert.Equal(sceneId, rig.CurrentId);
    }

    [Theory]
    [InlineData(nameof(MenuPage.OnClickFacebook), SystemLanguage.Korean, "FacebookKorean")]
    [InlineData(nameof(MenuPage.OnClickFacebook), SystemLanguage.English, "FacebookGlobal")]
    [InlineData(nameof(MenuPage.OnClickInstagram), SystemLanguage.Korean, "Instagram")]
    [InlineData(nameof(MenuPage.OnClickTwitter), SystemLanguage.Japanese, "Twitter")]
    public void The_social_buttons_open_their_page_from_the_settings_in_the_browser(string handler, SystemLanguage language, string setting)
    {
        using var rig = new MainMenuRig();
        // The language and the event are static, so both are put back in the finally block;
        // otherwise they would leak into later tests.
        var before = Application.SystemLanguage;
        var opened = new List<string>();
        Action<string> open = opened.Add;
        Application.UrlOpened += open;
        try
        {
            // The language decides the Facebook page: Korean gives FacebookKorean and English
            // gives FacebookGlobal.
            Application.SystemLanguage = language;
            rig.Start();
            rig.Menu.OpenMenuPage();
            MainMenuRig.Hush();
            Page(rig).Owner.SendMessage(handler);
            // Attribute arguments must be constants, so a row carries the name of the setting and
            // its value is read here by reflection. The property is static, hence the null target.
            var expected = (string)typeof(SocialPageSettings).GetProperty(setting)!.GetValue(null)!;
            Assert.Equal([expected], opened);
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Ok2));
            // Opening a browser page must leave the player in the main menu scene.
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
        }
        finally
        {
            Application.UrlOpened -= open;
            Application.SystemLanguage = before;
        }
    }

    [Fact]
    public void Close_sounds_esc_and_brings_the_song_list_back()
    {
        using var rig = new MainMenuRig();
        rig.Start();
        rig.Menu.OpenMenuPage();
        MainMenuRig.Hush();
        Page(rig).OnClickClose();
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Esc));
        // Closing is a swap: the song list must be shown and the menu page hidden.
        Assert.True(rig.Menu.selectPlaySongPage!.IsShow());
        Assert.False(Page(rig).IsShow());
    }
}
