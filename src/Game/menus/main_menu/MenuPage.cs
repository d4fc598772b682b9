using Kvw.Account;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>
/// The main menu's side page: badges for unread messages, a new quest and new shop products, and the ways
/// to the message, quest, shop, album and option scenes and the maker's social pages.
/// </summary>
public class MenuPage : SceneKVWPage
{
    public MenuPageView view = new();

    private MainMenu2SceneConfig? MainMenu => sceneConfig as MainMenu2SceneConfig;

    /// <summary>The badges are counted here, once a visit; showing the page again does not recount them.</summary>
    public override void Initialize(InitDataBase? initData) => CalcBadge();

    public override void Show()
    {
        GAManager.Instance.LogScene("MenuPage open");
        base.Show();
    }

    public bool IsShow() => Owner.ActiveSelf;

    public void OnClickClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        MainMenu?.OpenSelectPlaySongPage();
    }

    public void OnClickMessage() => Open(GameDefine.ENUM_SCENE_MESSAGE2);

    public void OnClickQuest() => Open(GameDefine.ENUM_SCENE_QUEST2);

    public void OnClickShop() => Open(GameDefine.ENUM_SCENE_SHOP2);

    public void OnClickAlbum() => Open(GameDefine.ENUM_SCENE_ALBUM2);

    public void OnClickOption() => Open(GameDefine.ENUM_SCENE_OPTION2);

    public void OnClickFacebook() =>
        OpenPage(Application.SystemLanguage == SystemLanguage.Korean ? SocialPageSettings.FacebookKorean : SocialPageSettings.FacebookGlobal);

    public void OnClickInstagram() => OpenPage(SocialPageSettings.Instagram);

    public void OnClickTwitter() => OpenPage(SocialPageSettings.Twitter);

    private void CalcBadge()
    {
        var menu = MainMenu;
        if (menu == null)
            return;
        view.Message.ApplyInt(menu.GetMessageCount());
        view.Quest.ApplyBool(menu.GetQuestNewState());
        view.Shop.ApplyInt(menu.CalcProductNewCount());
    }

    private void Open(int sceneId)
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        MainMenu?.OpenScene(sceneId, []);
    }

    private static void OpenPage(string url)
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        Application.OpenURL(url);
    }
}
