/*
 * Copies what the server answers about the service, login, connect uuid, memos and nickname into
 * shared state, mainly ClientAuthInfo and CGameSystem. The handlers have the signature that
 * BindHandlers needs: the parameters that were sent, and the JSON result. Typed replies go through
 * ReplyJsonContext.Convert, and a null conversion leaves the state as it was. Memos are read entry
 * by entry with the Raw helpers, which replace absent values by defaults.
 */
using System.Globalization;
using System.Text.Json;
using Kvw.Account;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Web;

// Reply handlers of the service, client, user and memo calls.
public sealed partial class WebResponseProcessor
{
    /// <summary>
    /// Shared by the calls whose reply changes no state here, so that their table entry still holds
    /// a callback.
    /// </summary>
    private static void Nothing(List<object?> parameters, JsonElement result)
    {
    }

    private void getInfo(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetInfoResponse>(result);
        if (r == null)
            return;
        var auth = ClientAuthInfo.Instance;
        // Every later batch goes there with the credentials in its headers, so only an address they may
        // travel to is taken.
        if (WebClientSettings.IsAllowedEndpoint(r.ApiUrl))
            auth.URL = r.ApiUrl!;
        else if (r.ApiUrl != null)
            Debug.LogWarning("getInfo: the endpoint named is not https; the current one stays");
        // These follow the reply even when its endpoint was refused or absent.
        auth.FTPUrl = r.FileServerUrl;
        auth.FileManageVersion = r.FileManageVer;
        auth.ServiceType = r.ServiceType;
        auth.Coupon = r.Coupon;
        auth.EventUrl = r.EventUrl;
    }

    private void getMemoList(List<object?> parameters, JsonElement result)
    {
        var memos = new List<Memo>();
        // The new list is published before it is filled, so a result that is no array leaves an
        // empty list and not the former memos.
        CGameSystem.Instance.myMemoList = memos;
        foreach (var entry in Objects(result, "getMemoList"))
        {
            // An entry with missing values still yields a memo, with 0 or empty text in the gaps.
            // MemoType is 1 only for "G" and BtnType 1 only for "C"; other texts and absent keys
            // give 0.
            var memo = new Memo
            {
                MemoId = RawInt(entry, "memo_id", "getMemoList"),
                SenderGuid = RawInt(entry, "sender_guid", "getMemoList"),
                ProductId = RawInt(entry, "product_id", "getMemoList"),
                RemainSec = RawInt(entry, "remain_sec", "getMemoList"),
                SenderDisplayName = RawString(entry, "sender_display_name") ?? string.Empty,
                Content = RawString(entry, "content") ?? string.Empty,
                RegDate = RawString(entry, "reg_date") ?? string.Empty,
                MemoType = RawText(entry, "memo_type", out var type) && type == "G" ? 1 : 0,
                BtnType = RawText(entry, "btn_type", out var button) && button == "C" ? 1 : 0,
                Admin = RawYes(entry, "admin_yn"),
            };
            memos.Add(memo);
        }
    }

    private void loginV2(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<LoginV2Response>(result);
        if (r == null)
            return;
        // The whole text must be digits with an optional leading sign: "42" and "-42" pass, " 42"
        // and "4.2" do not. It is parsed before the first assignment, so a refused login leaves
        // the earlier credentials untouched.
        if (!int.TryParse(r.Guid, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var guid))
        {
            // Half a login would sign later batches for nobody.
            Debug.LogError("loginV2: the guid is not a decimal number; the login is not applied");
            return;
        }
        var auth = ClientAuthInfo.Instance;
        auth.Guid = guid;
        auth.ApiToken = r.ApiToken;
        auth.SecretKey = r.SecretKey;
        auth.SecretVer = r.SecretVer;
        PlayerPrefsWrap.InitPlayerPrefsWrap(guid);
        AppsflyerInstance.SetGUID(guid);
        VPDelegate.MyRecom_code = r.RecomCode ?? string.Empty;
    }

    private void getConnectUuid(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<GetConnectUuidResponse>(result);
        if (r != null)
            ClientAuthInfo.Instance.UUID = r.Uuid;
    }

    // The options scene reads the raw reply; the conversion only checks it.
    private void setConnectUuid(List<object?> parameters, JsonElement result) => ReplyJsonContext.Convert<SetConnectUuidResponse>(result);

    /// <summary>
    /// Needs the name as the second sent parameter and as text; a shorter list or a value of
    /// another type leaves the nickname as it is.
    /// </summary>
    private void setNickname(List<object?> parameters, JsonElement result)
    {
        // The server's result is not read: the name that was sent is the one it now holds.
        if (parameters.Count >= 2 && parameters[1] is string name)
            CGameSystem.nicknameOnGameServer = name;
    }
}
