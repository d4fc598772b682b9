using System.Globalization;
using System.Text.Json;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The result handlers of the platform's login and product calls and the store price map they fill.
/// Every answer arrives on the main thread; the maps only grow or change values.
/// </summary>
public static class VPDelegate
{
    /// <summary>The recommendation code of the game-server login reply.</summary>
    public static string MyRecom_code = string.Empty;

    /// <summary>The automatic login's member is anonymous.</summary>
    public static bool Anonymous_yn;

    /// <summary>The store price map: store product id → display price text. Filled from the platform's product lists; never cleared.</summary>
    public static readonly Dictionary<string, string> m_DicInapp = new(StringComparer.Ordinal);

    /// <summary>The non-zero sale prices of the product list, by store product id.</summary>
    public static readonly Dictionary<string, string> m_DicInappSales = new(StringComparer.Ordinal);

    /// <summary>The last automatic login failed; the login step offers a retry.</summary>
    public static bool AutoLoginFailed;

    public static void didAutoLogin(string answer)
    {
        if (!TryParseObject(answer, "didAutoLogin", out var root) || !TryObject(root, "value", out var value))
        {
            failedToAutoLogin(string.Empty);
            return;
        }
        TryObject(value, "member", out var member);
        Anonymous_yn = Text(member, "anonymous_yn") == "Y";
        ClientAuthInfo.Instance.AccessToken = Text(value, "access_token") ?? string.Empty;
        var game = CGameSystem.Instance;
        CGameSystem.member_id = Text(member, "member_id") ?? string.Empty;
        game._nickName = Text(member, "nickname") ?? string.Empty;
        game.profileUrl = Text(member, "profile_img_url") ?? string.Empty;
        game.regNation = Text(member, "reg_nation") ?? string.Empty;
        CGameSystem.conflict_member_id = Text(value, "conflict_member_id") ?? string.Empty;
        CGameSystem.old_member_id = Text(value, "old_member_id") ?? string.Empty;
        CGameSystem.IsGuestLogin = bool.TryParse(Text(value, "is_guest_login"), out var guest) && guest;
        VPManager.Instance.ListProducts();
    }

    /// <summary>Ends the pending login with a failure, so that the login step can offer a retry instead of waiting for ever.</summary>
    public static void failedToAutoLogin(string answer)
    {
        Debug.LogWarning("failedToAutoLogin");
        AutoLoginFailed = true;
        MigrationProcessor.LoginWait = false;
    }

    public static void didListProducts(string answer)
    {
        if (!TryParseObject(answer, "didListProducts", out var root))
        {
            failedToListProducts(string.Empty);
            return;
        }
        if (!root.TryGetProperty("value", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            VPManager.Instance.ListGameCurrencyProducts([]);
            return;
        }
        var storeProducts = new List<string>();
        foreach (var product in list.EnumerateArray())
        {
            if (product.ValueKind != JsonValueKind.Object)
                continue;
            var id = Text(product, "inapp_id") ?? "NULL";
            var standard = Text(product, "std_price_org") ?? "0";
            var sale = Text(product, "sale_price_org");
            if (sale != null)
            {
                if (!int.TryParse(sale, NumberStyles.Integer, CultureInfo.InvariantCulture, out var salePrice))
                {
                    // One unreadable sale price must not cost the whole list and hold the login.
                    Debug.LogWarning("didListProducts: the sale price of " + id + " is no integer");
                }
                else if (salePrice != 0)
                {
                    Debug.Log("m_DicInappSales.ContainsKey(inapp_id)" + sale + "................." + id);
                    m_DicInappSales.TryAdd(id, sale);
                }
            }
            m_DicInapp.TryAdd(id, standard);
            if (Text(product, "pay_type") == "APP")
                storeProducts.Add(id);
        }
        MigrationProcessor.LoginWait = false;
        if (m_DicInapp.Count == 0 || Application.IsEditor || CGameSystem.IsGuestLogin)
            return;
        VPManager.Instance.ListGameCurrencyProducts(storeProducts);
    }

    /// <summary>Without the platform's list the prices come from the fallback table.</summary>
    public static void failedToListProducts(string answer)
    {
        foreach (var row in QVA.FallbackProductCurrencyTable.GetFallbackCurrencyList())
        {
            if (row.StoreProductId != null)
                m_DicInapp.TryAdd(row.StoreProductId, row.Currency ?? string.Empty);
        }
        MigrationProcessor.LoginWait = false;
    }

    public static void didListGameCurrencyProducts(string answer)
    {
        MigrationProcessor.LoginWait = false;
        if (string.IsNullOrEmpty(answer) || !TryParseObject(answer, "didListGameCurrencyProducts", out var root)
            || !TryObject(root, "value", out var value) || !TryObject(value, "price", out var prices))
        {
            return;
        }
        foreach (var id in m_DicInapp.Keys.ToList())
        {
            var price = Text(prices, id);
            if (!string.IsNullOrEmpty(price))
                m_DicInapp[id] = price;
        }
    }

    public static void failedToListGameCurrencyProducts(string answer)
    {
        Debug.Log("failedToListGameCurrencyProducts");
        MigrationProcessor.LoginWait = false;
    }

    public static void didLogin(string answer) => Startup.Restart();

    public static void failedToLogin(string answer)
    {
    }

    public static void didGetProfile(string answer)
    {
        if (!TryParseObject(answer, "didGetProfile", out var root) || !TryObject(root, "value", out var value))
            return;
        var game = CGameSystem.Instance;
        game._nickName = Text(value, "nickname") ?? string.Empty;
        game.profileUrl = Text(value, "profile_img_url") ?? string.Empty;
    }

    public static void failedToGetProfile(string answer)
    {
        if (!string.IsNullOrEmpty(CGameSystem.member_id))
            Startup.Restart();
    }

    /// <summary>Reads an SDK answer as a JSON object; one that is none is logged by the call's name only, as its text may carry a token.</summary>
    internal static bool TryParseObject(string? answer, string call, out JsonElement root)
    {
        root = default;
        try
        {
            using var document = JsonDocument.Parse(answer ?? string.Empty);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                root = document.RootElement.Clone();
                return true;
            }
        }
        catch (JsonException)
        {
        }
        Debug.LogWarning(call + ": the answer is no JSON object");
        return false;
    }

    private static bool TryObject(JsonElement parent, string name, out JsonElement child)
    {
        child = default;
        return parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out child) && child.ValueKind == JsonValueKind.Object;
    }

    // The text of a member: a string as it stands, any other value as its JSON text; absent (or null) gives null.
    private static string? Text(JsonElement parent, string name)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var e))
            return null;
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => e.GetRawText(),
        };
    }
}
