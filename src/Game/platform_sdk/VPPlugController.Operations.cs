/*
 * Turns the game's SDK requests into calls on the Java facade, which the Facade property makes on
 * first use. Where an operation takes a handler, registerCallback usually files it under a fresh
 * key that travels with the call; the answer comes back through OnEvent, or in chunks through
 * OnEvent2, and Route finds the handler by that key and drops it after delivery. Several
 * operations also keep the handler in a slot field, which holds just the latest one. Plain queries
 * return the value of the Java call directly, with no handler involved.
 */
using Kvw.Engine;

namespace Kvw.PlatformSdk;

// The SDK operations: each logs its "VP::" line, stores its handler, then makes one facade call.
public sealed partial class VPPlugController
{
    public void Initialize(string jsonString)
    {
        // The init properties carry the app secret: the log shows it masked, the facade gets it whole.
        VPUtils.Log("VP::Initialize - jsonString:", jsonString);
        // The Java "initialize" has already run with the current activity when InitFacade made the
        // facade, so this step only hands over the properties and sends the same call as
        // SetProperties.
        Facade.Call("setProperties", jsonString);
    }

    public void SetProperties(string jsonString)
    {
        // The two-argument Log masks secret values and lays the JSON out; the one-argument
        // overload would print the text as it stands.
        VPUtils.Log("VP::SetProperties", jsonString);
        Facade.Call("setProperties", jsonString);
    }

    /// <summary>
    /// The handler needs both its Success and its Fail callback: invokeCallback picks Fail when the
    /// answer's method name contains "Fail", and throws InvalidOperationException if the picked one
    /// is null.
    /// </summary>
    public void LoginByGamePlayIdGuest(VPEventHandler? handler)
    {
        VPUtils.Log("VP::LoginByGamePlayIdGuest");
        // Route reads this slot for login answers that arrive under the key "main" instead of a
        // registered key. A null handler clears it.
        OnLogin = handler;
        // The argument is evaluated before the call is made, so the handler is already in the map
        // should Java answer while the call is still running. A null handler sends the empty key,
        // and an answer echoing that is logged as unregistered and dropped.
        Facade.Call("loginByGamePlayIdGuest", registerCallback(handler));
    }

    /// <summary>Logs in as the device's guest; returns the member id kept on the device.</summary>
    public string LoginByGamePlayIdGuestCache(VPEventHandler? handler)
    {
        VPUtils.Log("VP::LoginByGamePlayIdGuestCache");
        OnLogin = handler;
        // Two results come from one call: the string is returned here, while the login outcome
        // reaches the handler through its key.
        return Facade.Call<string>("loginByGamePlayIdGuestCache", registerCallback(handler));
    }

    public void LoginByGamePlayIdGuest_KVW(VPEventHandler? handler)
    {
        VPUtils.Log("VP::LoginByGamePlayIdGuest_KVW");
        OnLogin = handler;
        Facade.Call("loginByGamePlayIdGuest_KVW", registerCallback(handler));
    }

    public void LogoutWithGooglePlay(VPEventHandler? handler)
    {
        VPUtils.Log("VP::LogoutWithGooglePlay");
        OnLogin = handler;
        Facade.Call("logoutWithGooglePlay", registerCallback(handler));
    }

    public void LoginByProviderSNS(string? provider, string? provider_user_srl, string? accesstoken, string? accesstoken_secret, VPEventHandler? handler)
    {
        // The one-argument Log masks nothing, so the line names the operation without the account
        // values or tokens.
        VPUtils.Log("VP::LoginBySNS");
        OnLogin = handler;
        Facade.Call("LoginByProviderSNS", registerCallback(handler), provider, provider_user_srl, accesstoken, accesstoken_secret);
    }

    public void LogoutByProviderSNS()
    {
        VPUtils.Log("VP::LoginBySNS UDID Cache Delete");
        Facade.Call("LogoutByProviderSNS");
    }

    public void CheckOldMember(string? username, string? password, VPEventHandler? handler)
    {
        VPUtils.Log("VP::checkOldMember");
        GetMemberId = handler;
        Facade.Call("checkOldMember", registerCallback(handler), username, password);
    }

    public bool OpenCustomerCenter()
    {
        VPUtils.Log("VP::OpenCustomerCenter");
        return Facade.Call<bool>("openCustomerCenter");
    }

    public bool OpenCustomerCenter(string? nation_cd)
    {
        VPUtils.Log("VP::OpenCustomerCenter nation : " + nation_cd);
        return Facade.Call<bool>("openCustomerCenter", nation_cd);
    }

    public void OpenTermsAndPolicy()
    {
        VPUtils.Log("VP::OpenTermsAndPolicy");
        Facade.Call("openTermsAndPolicy");
    }

    /// <summary>Not offered by the facade: only logged, and the handler is never answered.</summary>
    public void OpenWebView(string? url, VPEventHandler? handler) => VPUtils.Log("VP::openWebView");

    public void CheckPublisherPolicy(VPEventHandler? handler)
    {
        VPUtils.Log("VP::CheckPublisherPolicy");
        OnCheckPublisherPolicy = handler;
        Facade.Call("checkPublisherPolicy", registerCallback(handler));
    }

    public void CheckPublisherPolicy(string? nation_cd, VPEventHandler? handler)
    {
        VPUtils.Log("VP::CheckPublisherPolicy nation : " + nation_cd);
        OnCheckPublisherPolicy = handler;
        // Registered once ahead of the branch, so both forms of the call carry the same key.
        var key = registerCallback(handler);
        // A null nation picks the one-argument Java call instead of passing null along; an empty
        // string still counts as a nation and is sent.
        if (nation_cd == null)
            Facade.Call("checkPublisherPolicy", key);
        else
            Facade.Call("checkPublisherPolicy", key, nation_cd);
    }

    public void SetPublisherPolicy(bool agree)
    {
        VPUtils.Log("VP::SetPublisherPolicy");
        Facade.Call("setPublisherPolicy", agree);
    }

    public void SetAdvertisePolicy(bool adTermsAgree, bool adNightAgree)
    {
        VPUtils.Log("VP::SetAdvertisePolicy - adTermsAgree:" + adTermsAgree + ", adNightAgree:" + adNightAgree);
        Facade.Call("setAdvertisePolicy", adTermsAgree, adNightAgree);
    }

    public void SetAdvertisePolicy(bool adTermsAgree, bool adNightAgree, bool judge)
    {
        VPUtils.Log("VP::SetAdvertisePolicy - adTermsAgree:" + adTermsAgree + ", adNightAgree:" + adNightAgree, "judge:" + judge);
        // The Java method name is the same as in the two-flag overload; the third argument is what
        // tells the calls apart.
        Facade.Call("setAdvertisePolicy", adTermsAgree, adNightAgree, judge);
    }

    public void SetAdvertisePolicyLocal(bool adTermsAgree, bool adNightAgree)
    {
        VPUtils.Log("VP::SetAdvertisePolicyLocal - adTermsAgree:" + adTermsAgree + ", adNightAgree:" + adNightAgree);
        Facade.Call("setAdvertisePolicyLocal", adTermsAgree, adNightAgree);
    }

    public bool IsAdvertiseTerm()
    {
        VPUtils.Log("VP::IsAdvertiseTerm");
        return Facade.Call<bool>("isAdvertiseTerm");
    }

    public bool IsAdvertiseNightTerm()
    {
        VPUtils.Log("VP::IsAdvertiseNightTerm");
        return Facade.Call<bool>("isAdvertiseNightTerm");
    }

    public bool IsPushAllow()
    {
        VPUtils.Log("VP::IsPushAllow");
        return Facade.Call<bool>("isPushAllow");
    }

    public void SetPushAllow(bool allow)
    {
        VPUtils.Log("VP::SetPushAllow - allow:" + allow);
        Facade.Call("setPushAllow", allow);
    }

    public bool IsLocalPushAllow()
    {
        VPUtils.Log("VP::IsLocalPushAllow");
        return Facade.Call<bool>("isLocalPushAllow");
    }

    public void SetLocalPushAllow(bool allow)
    {
        VPUtils.Log("VP::SetLocalPushAllow - allow:" + allow);
        Facade.Call("setLocalPushAllow", allow);
    }

    public void SetPushGroup(string? pushgroup, string? locale, VPEventHandler? handler)
    {
        VPUtils.Log("VP::SetPushGroup pushgroup : " + pushgroup + "locale : " + locale);
        OnPushGroup = handler;
        // The locale goes before the push group, the reverse of this method's parameters. Both are
        // strings, so swapping them would compile without complaint.
        Facade.Call("setPushGroup", registerCallback(handler), locale, pushgroup);
    }

    public void GetPushGroup(VPEventHandler? handler)
    {
        VPUtils.Log("VP::GetPushGroup");
        OnPushGroup = handler;
        Facade.Call("getPushGroup", registerCallback(handler));
    }

    /// <summary>The facade cannot publish pushes: this always fails after its log line, sending nothing.</summary>
    public void PushPublish(IList<string> memberIds, string? message, VPEventHandler? handler)
    {
        VPUtils.Log("VP::PushSetAllow - memberIds:" + memberIds + ", message:" + message);
        throw new NotImplementedException("PushPublish is not offered by the SDK's facade.");
    }

    public void RegisterAlarm(int alarmId, long intervalTime, string? jsonMessage)
    {
        VPUtils.Log("VP::RegisterAlarm");
        Facade.Call("registerAlarm", alarmId, intervalTime, jsonMessage);
    }

    public void CancelAlarm(int alarmId)
    {
        VPUtils.Log("VP::CancelAlarm");
        Facade.Call("cancelAlarm", alarmId);
    }

    public void Request(string? path, string? jsonParam, string? method, bool requireAccessToken, string? extraInfo, VPEventHandler? handler)
    {
        // The parameters are masked explicitly because this Log overload prints its text
        // unchanged: {"token":"a"} is logged as {"token":"***"}.
        VPUtils.Log("VP::Request - path:" + path + ", jsonParam: " + VPUtils.MaskSecrets(jsonParam) + ", method:" + method + ", requireAccessToken:" + requireAccessToken + ", extraInfo: " + extraInfo);
        // Here the key is the last argument, not the first. OnRequest is left untouched, so this
        // handler is reached only by its key; the slot serves answers under "main".
        Facade.Call("request", path, jsonParam, method, requireAccessToken, extraInfo, registerCallback(handler));
    }

    /// <summary>Asks the store for the localized prices; the answer comes under "main" to <see cref="OnPriceLocalization"/>.</summary>
    public void GetPriceLocalization(IList<string> productID, VPEventHandler? handler)
    {
        // Checked before the slot is assigned, so a null list leaves the earlier handler in place.
        ArgumentNullException.ThrowIfNull(productID);
        VPUtils.Log("VP::PriceLocalization product count: " + productID.Count);
        // No key is sent with this call, so the slot is the only way back to the handler: a second
        // request made before the first is answered takes over both answers.
        OnPriceLocalization = handler;
        // Owned here and released on leaving the method, after the Java call has returned.
        using var ids = JavaStringArray(productID);
        Facade.Call("getPriceLocalization", ids);
    }

    public string GetAdvertisingID()
    {
        VPUtils.Log("VP::getAdvertisingID");
        return Facade.Call<string>("getAdvertisingID");
    }

    public int CheckNetworkStatus()
    {
        VPUtils.Log("VP::CheckNetworkStatus");
        return Facade.Call<int>("checkNetworkStatus");
    }

    /// <summary>The given permissions not granted, in the given order; empty when all are.</summary>
    public List<Constants.Android.Permission> HasPermissions(IList<Constants.Android.Permission> permissions)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        var missing = new List<Constants.Android.Permission>();
        foreach (var p in permissions)
        {
            // One Java call per entry, so a permission listed twice and not granted is reported
            // twice.
            if (!Facade.Call<bool>("hasPermission", PermissionName(p)))
                missing.Add(p);
        }
        return missing;
    }

    public void GrantPermissions(IList<Constants.Android.Permission> permissions, VPEventHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        var names = new string[permissions.Count];
        for (var i = 0; i < names.Length; i++)
            names[i] = PermissionName(permissions[i]);
        // The names travel as one string joined by colons: A and B become
        // "android.permission.A:android.permission.B". An empty list still makes the call, with an
        // empty string.
        Facade.Call("grantPermissions", registerCallback(handler), string.Join(":", names));
    }

    public void LogTrackingEvent(string? category, string? action)
    {
        // Only the category is logged; the action goes to the facade alone.
        VPUtils.Log("VP::logTrackingEvent category:" + category);
        Facade.Call("logTrackingEvent", category, action);
    }

    public void SendELK(string? type, string? jsonParam)
    {
        // Masking touches only the logged copy; the facade call below receives jsonParam whole.
        VPUtils.Log("VP::SendELK log : " + VPUtils.MaskSecrets(jsonParam));
        Facade.Call("sendelk", type, jsonParam);
    }

    private void VibrateDevice(long[] pattern, int repeat) => Facade.Call("vibrateDevice", pattern, repeat);

    private void VibrateDevice(long time) => Facade.Call("vibrateDevice", time);

    private void VibrateCancel() => Facade.Call("vibrateCancel");

    private void OpenMergeToVaroID() => Facade.Call("openMergeToVaroID");

    /// <summary>
    /// Builds a Java String array element by element through static Java calls. The caller owns the
    /// returned object and must dispose it.
    /// </summary>
    private static JavaObject JavaStringArray(IList<string> texts)
    {
        using var arrays = new JavaClass(JavaArrayClass.ClassName);
        using var stringClass = new JavaClass(JavaTypes.String);
        // The length is fixed here from Count; an empty list gives a zero-length array and skips
        // the loop.
        var array = arrays.CallStatic<JavaObject>("newInstance", stringClass, texts.Count);
        for (var i = 0; i < texts.Count; i++)
        {
            // Each wrapper is released at the end of its pass, so a long list does not pile up
            // references; the Java array itself keeps the string alive.
            using var text = new JavaObject(JavaTypes.String, texts[i]);
            arrays.CallStatic("set", array, i, text);
        }
        return array;
    }
}
