using Kvw.Account;
using Kvw.Data;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// The top bar of the newer menu scenes: the player's name, level, balances, equipped items, rank and
/// skin, and the buttons that lead on from there. It is filled when the scene asks, never per frame.
/// </summary>
public class TopFrame : SceneKVWFrame
{
    public TopFrameView view = new();

    public void Initialize() => view.ApplyMyInfo(QVA.My);

    public void SetupSkin() => view.ApplyTopBarSkin(QVA.My);

    public void OnClickMyInfo()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        sceneConfig?.m_Scene?.OpenScene(GameDefine.ENUM_SCENE_MYPAGE2, null);
    }

    public void OnClickRank()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        sceneConfig?.m_Scene?.OpenScene(GameDefine.ENUM_SCENE_TOTAL_RANK2, null);
    }

    /// <summary>Opens the item shop, or inside it shows its premium tab.</summary>
    public void OnClickChargeCredit()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        if (SceneManager.GetCurrentScene() is SceneMarl { SceneId: GameDefine.ENUM_SCENE_SHOP2 })
            Shop2Scene.SetShopTabOnEquipItemPopup(Shop2SceneConfig.TabType.Vex);
        else
            sceneConfig?.m_Scene?.OpenScene(GameDefine.ENUM_SCENE_SHOP2, null);
    }

    public void OnClickCharacter() => ShowEquipItemPopup(ItemInfo.TYPE.Partner);

    public void OnClickAddOn() => ShowEquipItemPopup(ItemInfo.TYPE.AddOn);

    public void OnClickNote() => ShowEquipItemPopup(ItemInfo.TYPE.NoteSkin);

    public void OnClickSkin() => ShowEquipItemPopup(ItemInfo.TYPE.StatusBarSkin);

    private void ShowEquipItemPopup(ItemInfo.TYPE kind)
    {
        var track = Track;
        if (track == null)
            return;
        EquipItemPopup.RegisterMold();
        var popup = Popup.CreatePopup<EquipItemPopup>(null);
        popup.SetItemType(kind);
        popup.SetOnEquipChangeCallback(() => view.ApplyMyInfo(QVA.My));
        track.Show(popup);
    }

    /// <summary>Fetches the cross-promotion list and shows it, or a failure box when there is nothing to show.</summary>
    public void OnClickMoreGames()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        VPManager.Instance.LogTrackingEvent("MOREGAME_C", "IMP");
        SimpleWeb.Get(MoreGamesSettings.ListUrl(VPManager.Instance.Setting.APP_ID, CGameSystem.Instance.regNation), OnMoreGamesList);
    }

    private void OnMoreGamesList(bool success, string text)
    {
        var track = Track;
        if (track == null)
            return;
        var list = success ? MoreGamesSettings.ParseContentList(text) : null;
        if (list is { Length: > 0 })
        {
            track.Show(MoreGamesCPopup.Create(list, () => { }));
            return;
        }
        if (!success)
            Debug.LogWarning("TopFrame: the more-games list did not arrive");
        else
            Debug.LogWarning("TopFrame: the more-games list is empty or not a list");
        track.Show(NewCommonPopup.CreateOne(string.Empty, QVA.StringTable.GetLocalizeString("NETWORK_FAILED_001"), _ => { }));
    }

    public void OnClickBack() => sceneConfig?.OnPressedBackButton();

    // A reply may come after the scene has gone; its popups then have no track to go on.
    private PopupTrack? Track => sceneConfig != null && !IsDestroyed && !sceneConfig.IsDestroyed ? sceneConfig.ScenePopupTrack : null;
}
