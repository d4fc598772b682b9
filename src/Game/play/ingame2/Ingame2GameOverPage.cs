/*
 * Offers one fixed item after a lost play, beside the restart and song selection buttons.
 * Initialize fills the offer from the catalogue in the init data, then leaves the common part to
 * InitializeCommon. A click on the shop button takes ProcessLock and opens the purchase;
 * OnShopResultCallback equips the item or leads to the shop, then releases the lock.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Media;
using Kvw.Shop;

namespace Kvw.Play;

/// <summary>The game-over page: play again, back to song selection, or buy the offered item.</summary>
public partial class Ingame2GameOverPage : Ingame2RetryPage
{
    /// <summary>The item the page offers.</summary>
    public const int OfferItemId = 40001;

    public Ingame2GameOverPageView view = new();

    protected override void OnBind()
    {
        Ingame2SceneMolds.BindClick(this, "Retry", OnClickRestart);
        Ingame2SceneMolds.BindClick(this, "SelectMusic", OnClickSelectMusic);
        Ingame2SceneMolds.BindClick(this, "Offer/Shop", OnClickShop);
    }

    public override void Initialize(InitDataBase? initData)
    {
        // Null fails here just as a wrong type does, so the page is never filled from half-known
        // data.
        var data = initData as Ingame2GameOverPageInitData
            ?? throw new ArgumentException("Ingame2GameOverPage: the init data is not " + nameof(Ingame2GameOverPageInitData), nameof(initData));
        ApplyOffer(data.ItemTable?.GetSimpleProductByItemId(OfferItemId));
        InitializeCommon(data.MyInfo, data.Onetime, view.Retry, view.RetryPatternPointView);
    }

    public void OnClickRestart() => Retry();

    /// <summary>Buys the offered item with points; when bought it is equipped at once.</summary>
    public void OnClickShop()
    {
        if (ProcessLock)
            return;
        // Held while the purchase is open, so a second click does nothing. It is given back below
        // when there is no product, otherwise by OnShopResultCallback.
        ProcessLock = true;
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        // Looked up again in the shared catalogue, not in the table Initialize was given, so it
        // needs its own null check.
        var product = QVA.ItemDescTable?.GetSimpleProductByItemId(OfferItemId);
        if (product == null)
        {
            ProcessLock = false;
            return;
        }
        OpenPurchase(product);
    }

    /// <summary>The purchase call's reply: balances and locks of both pages start afresh.</summary>
    public void OnShopSceneCallback(string? reply) => Hud.InitializePage();

    public void OnShopResultCallback(QVR.STATE state)
    {
        switch (state)
        {
            case QVR.STATE.Succeed:
                // Read once here, so the equip reply shows its popup on this Hud without asking
                // the page again.
                var hud = Hud;
                myInfo?.ItemCollection?.EquipItems([OfferItemId], (_, _, _, _) => hud.ScenePopupTrack.Show(NewCommonPopup.CreateOneEx(
                    string.Empty, Text(StringTableKeys.ID.SPECIAL_MESSAGE_001_ITEMEQUIP), Text(StringTableKeys.ID.COMMON_MB_001_OK), false, null)));
                break;
            case QVR.STATE.GoToCash:
                OpenItemShop(Shop2SceneConfig.TabType.Vex);
                break;
        }
        // Reached for each state, also those without a case above, so the shop button answers
        // again after a purchase that did not succeed.
        ProcessLock = false;
    }

    /// <summary>A catalogue without the item has nothing to offer: the offer and its button hide.</summary>
    private void ApplyOffer(ProductInfo? product)
    {
        view.OfferRoot?.SetActive(product != null);
        if (product == null)
            return;
        var item = product.Item;
        view.ItemIcon?.SetDlcSpriteName(item.ImageName);
        if (view.ItemName != null)
            view.ItemName.Text = item.Name ?? string.Empty;
        // Replaces a written backslash followed by n, two characters in the catalogue text, with a
        // space; a real line break stays.
        if (view.ItemDesc != null)
            view.ItemDesc.Text = (item.Description ?? string.Empty).Replace("\\n", " ", StringComparison.Ordinal);
        if (view.ItemPrice != null)
            view.ItemPrice.Text = product.Price.ToString();
        if (view.ItemStamina != null)
            view.ItemStamina.Text = string.Format(CultureInfo.InvariantCulture, Text(StringTableKeys.ID.SHOP_002_ITEMSTAMINA), item.StaminaMax);
    }

    private static string Text(StringTableKeys.ID id) => QVA.StringTable.GetLocalizeString(StringTableKeys.KeyOf((int)id) ?? string.Empty);
}
