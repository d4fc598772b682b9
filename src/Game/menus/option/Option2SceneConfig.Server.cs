using System.Text.Json;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.PlatformSdk;
using UseCouponResponse = Web.UseCouponResponse;
using Kvw.Shell;
using Kvw.Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>The rows that ask the game server or the portal: account check, device link, coupon, logout.</summary>
public partial class Option2SceneConfig
{
    public void OnClickAccount()
    {
        if (!initialized)
            return;
        new WebRequest2().checkVaro2Global();
        WebRequest2.LoadingRequest(OnAccountChecked, true);
    }

    /// <summary>
    /// A reply without a boolean result (an error the client passed through) says nothing of the account:
    /// the player hears the network failure and nothing else starts.
    /// </summary>
    private void OnAccountChecked(string reply)
    {
        if (!IsLive())
            return;
        var first = FirstEntry(reply);
        if (first is not { Error: null, Result: { } result } || !TryReadBool(result, out var restored))
        {
            Debug.LogWarning("Option: the account check has no result");
            ShowMessage("NETWORK_FAILED_001");
            return;
        }
        if (restored)
        {
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("RECOVERY_VARO_ALREADY_RECOVER"), null));
            return;
        }
        new MigrationProcessor(ScenePopupTrack, Startup.Restart, static () => { }).StartProcessByOption();
    }

    /// <summary>Acts also before the start completes.</summary>
    public void OnClickConnector() => ScenePopupTrack.Show(ConnectorPopup.Create(OnConnectorSelected, null));

    private void OnConnectorSelected(string uuid)
    {
        new WebRequest2().setConnectUuid(uuid);
        WebRequest2.LoadingRequest(OnConnected, true);
    }

    private void OnConnected(string reply)
    {
        if (!IsLive())
            return;
        if (FirstEntry(reply) is { Error: null })
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("OPTION_MENU_CONNECT_COMPLETE"), _ => Startup.Restart()));
        else
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Text("OPTION_MENU_CONNECT_FAIL"), null));
    }

    public void OnClickCoupon()
    {
        if (!initialized)
            return;
        ScenePopupTrack.Show(CouponPopup.Create(OnCouponSubmitted));
    }

    private void OnCouponSubmitted(string code)
    {
        // Only this batch's answer is read back.
        CGameSystem.Instance.useCoupon = null;
        new WebRequest2().useCoupon(code);
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        new WebRequest2().getOwnItemList();
        new WebRequest2().getUnlockedProductList();
        WebRequest2.LoadingRequest(OnCouponUsed, true);
    }

    private void OnCouponUsed(string reply)
    {
        if (!IsLive())
            return;
        if (WebResponseProcessor.FindResult(WebProtocol.useCoupon, reply) == null)
        {
            ShowMessage("OPTION_COUPON_006_ERROR1");
            return;
        }
        var game = CGameSystem.Instance;
        var coupon = game.useCoupon;
        // A result its handler could not read stored nothing: the player is told it did not work.
        if (coupon == null)
        {
            Debug.LogWarning("Option2SceneConfig: the coupon's result is unreadable");
            ShowMessage("OPTION_COUPON_006_ERROR1");
            return;
        }
        if (coupon.IsRewarded)
        {
            ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, Format("OPTION_COUPON_005_SUCCESS", RewardText(coupon)), null));
        }
        else
        {
            var key = coupon.ErrorInvalid ? "OPTION_COUPON_006_ERROR1"
                : coupon.ErrorLimmited ? "OPTION_COUPON_007_ERROR2"
                : coupon.ErrorExpired ? "OPTION_COUPON_008_ERROR3"
                : "OPTION_COUPON_006_ERROR1";
            ShowMessage(key);
        }
        game.useCoupon = null;
    }

    /// <summary>Vex points by their amount; a product by its item's name, which is marked new unless it is Orb points.</summary>
    private string RewardText(UseCouponResponse coupon)
    {
        if (coupon.RewardType == "CA")
            return coupon.RewardValue + " VEX POINT";
        var items = QVA.ItemDescTable;
        var collection = InitData?.MyInfo?.ItemCollection ?? QVA.My?.ItemCollection;
        var product = QVA.ProductTable?.GetProduct(coupon.RewardValue);
        if (product != null)
        {
            if (items?.Items == null || !items.Items.TryGetValue(product.ItemId, out var item))
                return string.Empty;
            if (item.Type != ItemInfo.TYPE.OrbPoint)
            {
                collection?.LoadAll();
                collection?.SetNewMark(item.Id);
            }
            return item.Name ?? string.Empty;
        }
        var known = items?.GetProductSafe(coupon.RewardValue, null);
        if (known == null)
            return string.Empty;
        collection?.LoadAll();
        collection?.SetNewMark(known.Item.Id);
        return known.Item.Name ?? string.Empty;
    }

    public void OnClickLogout()
    {
        if (!initialized)
            return;
        VPManager.Instance.LogoutWithGooglePlay(new VPEventHandler(_ => Startup.Restart(), null));
    }

    private static JsonResponse? FirstEntry(string reply)
    {
        if (string.IsNullOrEmpty(reply))
            return null;
        try
        {
            var entries = ReplyJsonContext.Parse<JsonResponse[]>(reply);
            return entries is { Length: > 0 } ? entries[0] : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryReadBool(JsonElement result, out bool value)
    {
        var text = result.ValueKind == JsonValueKind.String ? result.GetString() : result.GetRawText();
        return bool.TryParse(text, out value);
    }
}
