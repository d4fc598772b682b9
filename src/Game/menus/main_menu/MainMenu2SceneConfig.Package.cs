using System.Globalization;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Media;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Menus;

public partial class MainMenu2SceneConfig
{
    /// <summary>The bundle pack's popup; the player's choice there leads to the purchase with Vex points.</summary>
    public void OpenPackagePopup()
    {
        GAManager.Instance.LogScene("PackagePopup open");
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        ScenePopupTrack.Show(PackagePopup.Create(BundlePackItemId, OnPackagePopupResult));
    }

    private void OnPackagePopupResult(PackagePopup.Status status, ProductInfo? product, BundlePackInfo bundle)
    {
        if (product == null)
            return;
        var price = product.Price;
        // A price that is no whole number cannot be charged or compared.
        if (!int.TryParse(price.ValueConfirm, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Debug.LogWarning("MainMenu: the bundle's price \"" + price.ValueConfirm + "\" is no whole number");
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("NETWORK_FAILED_004_DEBUG"), null));
            return;
        }
        var balance = InitData?.MyInfo?.Cash ?? QVA.My?.Cash ?? 0;
        if (balance < value)
        {
            var text = string.Format(Text("SHOP_POPUP_FAILED_001_POINT"),
                string.Format("{0} {1}", value - balance, Text("PRICE_TYPE_002_VEX")));
            ScenePopupTrack.Show(NewCommonPopup.CreateTwoEx(string.Empty, text, Text("COMMON_MB_016_CHARGE"), Text("COMMON_MB_002_CANCEL"), false, result =>
            {
                if (result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    OpenScene(Kvw.Shell.GameDefine.ENUM_SCENE_SHOP2, []);
            }));
            return;
        }
        switch (status)
        {
            case PackagePopup.Status.Purchased:
                ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("SHOP_POPUP_FAILED_002_DUPLICATE"), null));
                return;
            case PackagePopup.Status.Have:
                ScenePopupTrack.Show(NewCommonPopup.CreateTwo(string.Empty, Text("SHOP_POPUP_019_BUYITEM_DUPLICATE"), result => BuyOnOk(result, product, value)));
                return;
            default:
                var question = string.Format(Text("SHOP_POPUP_001_BUYITEM"), bundle.Name, price.ToString());
                ScenePopupTrack.Show(NewCommonPopup.CreateTwo(string.Empty, question, result => BuyOnOk(result, product, value)));
                return;
        }
    }

    private void BuyOnOk(NewCommonPopup.POPUP_RESULT result, ProductInfo product, int price)
    {
        if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
            BuyBundle(product, price);
    }

    private void BuyBundle(ProductInfo product, int price)
    {
        new WebRequest2().buyProductByVexPoint(product.Id.ToString(CultureInfo.InvariantCulture), string.Empty);
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        new WebRequest2().getOwnItemList();
        new WebRequest2().getUnlockedProductList();
        var answered = WebResponseProcessor.HandedOver(WebProtocol.buyProductByVexPoint);
        WebRequest2.LoadingRequest(_ => OnBundleBought(WebResponseProcessor.HandedOver(WebProtocol.buyProductByVexPoint) != answered, product, price), true);
    }

    /// <summary>
    /// The web client passes some refusals of the purchase call silently: without its result the purchase did not
    /// happen, so neither the attribution nor the success box goes out. The lists reload either way. Whether the
    /// buy was answered is counted as its result is handed over: after a resend of another call of the batch the
    /// last reply no longer holds it.
    /// </summary>
    private void OnBundleBought(bool bought, ProductInfo product, int price)
    {
        if (bought)
        {
            AppsflyerInAppEventSender.SpentCredits(price, ItemInfo.GetTypeString(product.Item.Type), product.Id);
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("SHOP_POPUP_002_PURCHASE"), null));
        }
        else
        {
            Debug.LogWarning("MainMenu: the bundle purchase has no result in the reply");
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("NETWORK_FAILED_001"), null));
        }
        var my = InitData?.MyInfo ?? QVA.My;
        my?.DiscCollection?.LoadAll();
        my?.ItemCollection?.LoadAll();
        selectPlaySongPage?.UpdateSongList(false);
        selectPlaySongPage?.InvalidTopFrame();
    }
}
