/*
 * Drives the sample's panels: button methods log a line and, in many cases, call the platform
 * bridge through VP. OnStart subscribes to the bridge's events, runs Init and shows the main
 * panel; OnDestroyed undoes the subscriptions on the same bridge object. Answers come back through
 * VPEventHandler callbacks, which use Answer to log and keep them in message, and often SetResult
 * to fill the label. Actions that need text go through AskForInput, which stores them in func_name
 * until input_ok runs them. OnImmediateGui draws the message window while show is set.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.PlatformSdk.Sample;

/// <summary>
/// The panel-based SDK sample: its public operations are the actions of the panels' buttons, each logging
/// its line and calling the bridge; answers are logged, shown in the result label and in the message window.
/// </summary>
public class VPExampleBase : Behaviour, IImmediateGui
{
    /// <summary>The ONE store application id the sample initializes with.</summary>
    public const string SampleOnestoreApplicationId = "OA00700001";

    public static readonly string[] SampleProductIds = ["kvw.sample.gem.100", "kvw.sample.gem.550", "kvw.sample.pass.week", "kvw.sample.pass.month"];

    /// <summary>
    /// Centred at half the screen's size: a 1280 by 720 screen gives position 320, 180 and size 640
    /// by 360. The screen is read once, when the object is created.
    /// </summary>
    public Rect windowRect = new(Screen.Width / 4f, Screen.Height / 4f, Screen.Width / 2f, Screen.Height / 2f);
    public bool show;
    public string message = "null";
    public Vector2 scrollPosition;
    public SceneObject? MainPanel;
    public SceneObject? MemberShipPanel;
    public SceneObject? ETCPanel;
    public SceneObject? InputPanel;
    public Lumo2UIInput? InputParameter;
    public Lumo2UILabel? LogResult;
    /// <summary>
    /// The action waiting for the input panel's text, set by AskForInput and run by input_ok, which
    /// ignores the returned bool.
    /// </summary>
    public Func<string, bool>? func_name;

    /// <summary>The test account of the old-member check, set with the sample's scene rather than written here.</summary>
    public string testMemberId = string.Empty;
    public string testPassword = string.Empty;

    /// <summary>
    /// Keeps the delegate for DoMyWindow after the first draw, so that later draws do not create a
    /// new one.
    /// </summary>
    private Action<int>? windowContents;
    /// <summary>
    /// The message that linedMessage was last built from; DoMyWindow compares against it to see
    /// whether the text must be rebuilt.
    /// </summary>
    private string? shownMessage;
    private string linedMessage = string.Empty;
    /// <summary>
    /// The bridge that OnStart subscribed to, kept so that OnDestroyed can unsubscribe without
    /// asking for VPPlugController.Instance.
    /// </summary>
    private VPPlugController? listenedTo;

    private static VPPlugController VP => VPPlugController.Instance;

    public void OnImmediateGui()
    {
        // The rectangle that Window returns is fed back in at the next draw. Open sets show, and
        // the window's Exit button clears it.
        if (show)
            windowRect = ImmediateGui.Window(0, windowRect, windowContents ??= DoMyWindow, "callback message");
    }

    public void OnProfileChange(string text) => VPUtils.Log("OnProfileChange", text);

    public void Init()
    {
        VPUtils.Log("VP::Init");
        var json = VPSampleMenu.SettingsProperties(shareUdid: true)
            .AndroidOnestoreApplicationId(SampleOnestoreApplicationId)
            .ToJSON();
        // The label is on screen: the app secret shows masked there too.
        SetResult("init Success!! \n" + VPUtils.MaskSecrets(json));
        // Only the label's copy is masked; the bridge gets the JSON with the real secret.
        VP.Initialize(json);
    }

    public void Membership() => ShowOnly(MemberShipPanel);

    public void ETC() => ShowOnly(ETCPanel);

    public void BacktoMain()
    {
        // Hides at most one panel: the ETC panel is looked at only if the membership panel is
        // missing or inactive. The main panel is shown in either case.
        if (MemberShipPanel != null && MemberShipPanel.ActiveSelf)
            MemberShipPanel.SetActive(false);
        else if (ETCPanel != null && ETCPanel.ActiveSelf)
            ETCPanel.SetActive(false);
        MainPanel?.SetActive(true);
    }

    public void input_ok()
    {
        InputPanel?.SetActive(false);
        // Read before the action runs and before ClearInput empties the field. A missing input
        // field gives an empty string, which loginByProviderSNS takes as a guest login.
        var text = InputParameter?.text ?? string.Empty;
        VPUtils.Log("VP:: Parameter : " + text);
        func_name?.Invoke(text);
        ClearInput();
    }

    /// <summary>
    /// Drops the typed text without running the action. func_name keeps its value until the next
    /// AskForInput replaces it.
    /// </summary>
    public void input_cancel()
    {
        InputPanel?.SetActive(false);
        ClearInput();
    }

    public void Open() => show = true;

    public void Login() => VPUtils.Log("VP::Login");

    public void AutoLogin() => VPUtils.Log("VP::AutoLogin");

    public void AuthLoginWithSNS() => VPUtils.Log("VP::AuthLoginWithSNS");

    public void LoginByGuest() => VPUtils.Log("VP::LoginByGuest");

    public void LoginByPlayIDGuest()
    {
        VPUtils.Log("VP::LoginByPlayIDGuest");
        VPUtils.Log("VP::small loginByPlayIDGuest");
        VP.LoginByGamePlayIdGuest(LoginHandler("LoginByGamePlayIDGuest succ: ", "LoginByGamePlayIDGuest fail: "));
    }

    public void LoginByPlayIDGuestCache()
    {
        VPUtils.Log("VP::LoginByPlayIDGuestCache");
        VPUtils.Log("VP::small loginByPlayIDGuestCache");
        // The member id comes back directly from the call, while the outcome arrives through the
        // handler.
        var memberId = VP.LoginByGamePlayIdGuestCache(LoginHandler("LoginByGamePlayIDGuestCache succ: ", "LoginByGamePlayIDGuestCache fail: "));
        VPUtils.Log("VP::LoginByPlayIDGuestCache - member_id : ", memberId);
    }

    public void LoginByPlayIDGuest_KVW()
    {
        VPUtils.Log("VP::LoginByPlayIDGuest_KVW");
        VPUtils.Log("VP::small loginByPlayIDGuest_KVW");
        VP.LoginByGamePlayIdGuest_KVW(LoginHandler("LoginByGamePlayIDGuest_KVW succ: ", "LoginByGamePlayIDGuest_KVW fail: "));
    }

    public void LogoutWithGooglePlay()
    {
        VPUtils.Log("VP::LogoutWithGooglePlay");
        VPUtils.Log("VP::small logoutWithGooglePlay");
        VP.LogoutWithGooglePlay(LoginHandler("LogoutWithGooglePlay succ: ", "LogoutWithGooglePlay fail: "));
    }

    public void loginByProviderSNSDelegate() => AskForInput(loginByProviderSNS);

    public void logoutByProviderSNS() => VP.LogoutByProviderSNS();

    public void OpenCustomerCenter()
    {
        VPUtils.Log("VP::OpenCustomerCenter");
        if (!VP.OpenCustomerCenter("EN"))
            VPUtils.LogWarning("Open customer center failed?");
    }

    public void OpenTermsAndPolicy()
    {
        VPUtils.Log("VP::OpenTermsAndPolicy");
        VP.OpenTermsAndPolicy();
    }

    public void getPrice()
    {
        VPUtils.Log("VP::getPriceLocalization");
        // Builds its own handler because LoginHandler would put login wording in the label.
        VP.GetPriceLocalization(
            SampleProductIds,
            new VPEventHandler(
                p =>
                {
                    Answer("price Localization success: ", p);
                    SetResult("Success Price Localization \n" + p);
                },
                p =>
                {
                    Answer("price Localization fail: ", p);
                    SetResult("Fail Price Localization\n" + p);
                }));
    }

    public void getAdvertisingID()
    {
        VPUtils.Log("VP::getAdvertisingID");
        // The id goes to the label, not to the log.
        SetResult(VP.GetAdvertisingID());
    }

    public void CheckNetworkStatus()
    {
        VPUtils.Log("VP::CheckNetworkStatus");
        VPUtils.Log("result: " + VP.CheckNetworkStatus());
    }

    public void RegisterAlarm()
    {
        VPUtils.Log("VP::RegisterAlarm");
        VP.RegisterAlarm(1000, 1000, "{}");
    }

    public void CancelAlarm()
    {
        VPUtils.Log("VP::CancelAlarm");
        VP.CancelAlarm(1000);
    }

    public void SetAdvertisePolicy(bool agree)
    {
        VPUtils.Log("VP::SetAdvertisePolicy");
        // One answer serves for both flags, so this button cannot set them apart.
        VP.SetAdvertisePolicy(agree, agree);
    }

    public void SetAdvertisePolicyLocalTrue(bool agree)
    {
        VPUtils.Log("VP::SetAdvertisePolicyLocal true");
        VP.SetAdvertisePolicyLocal(agree, agree);
    }

    /// <summary>
    /// The value passed on is agree, as in SetAdvertisePolicyLocalTrue; the two methods differ in
    /// their log line alone.
    /// </summary>
    public void SetAdvertisePolicyLocalFalse(bool agree)
    {
        VPUtils.Log("VP::SetAdvertisePolicyLocal false");
        VP.SetAdvertisePolicyLocal(agree, agree);
    }

    public void IsAdvertiseTerm()
    {
        VPUtils.Log("VP::IsAdvertiseTerm");
        VPUtils.Log("result: " + VP.IsAdvertiseTerm());
    }

    public void IsAdvertiseNightTerm()
    {
        VPUtils.Log("VP::IsAdvertiseNightTerm");
        VPUtils.Log("result: " + VP.IsAdvertiseNightTerm());
    }

    public void CheckPublisherPolicy()
    {
        VPUtils.Log("VP::CheckPublisherPolicy");
        VP.CheckPublisherPolicy(LoginHandler("CheckPublisherPolicy succ: ", "CheckPublisherPolicy fail: "));
    }

    public void CheckPublisherPolicyDelegate() => AskForInput(CheckPublisherPolicyWithNation);

    public void GeoIPRequestDelegate() => AskForInput(GeoIPRequest);

    public void IsPushAllow() => VPUtils.Log("VP::IsPushAllow : " + VP.IsPushAllow());

    public void IsLocalPushAllow() => VPUtils.Log("VP::IsLocalPushAllow : " + VP.IsLocalPushAllow());

    public void SetPushAllow(bool allow)
    {
        VPUtils.Log("VP::SetPushAllow - allow: " + allow);
        VP.SetPushAllow(allow);
    }

    public void SetLocalPushAllow(bool allow)
    {
        VPUtils.Log("VP::SetLocalPushAllow - allow: " + allow);
        VP.SetLocalPushAllow(allow);
    }

    public void PushPublish(string memberIds, string message)
    {
        VPUtils.Log("VP:: - memberIds: " + memberIds + ", message: " + message);
        // Ids are separated by a bar: "a|b" becomes two ids. Null is turned into an empty string
        // first, and splitting that gives an array with one empty id, not an empty array.
        VP.PushPublish((memberIds ?? string.Empty).Split('|'), message, LoginHandler("PushPublish succ: ", "PushPublish fail: "));
    }

    public void checkOldMemeber()
    {
        VPUtils.Log(testMemberId);
        // This handler uses Answer alone, so the outcome reaches the log and the message window
        // but leaves the label as it was.
        VP.CheckOldMember(
            testMemberId,
            testPassword,
            new VPEventHandler(p => Answer("VP:: -checkOldMember Success : ", p), p => Answer("VP:: -checkOldMember Fail : ", p)));
    }

    public void ExportContacts() => VPUtils.Log("VP::ExportContacts");

    public void ResetDevice() => VPUtils.Log("VP:ResetDevice");

    public void OpenFriendBlock() => VPUtils.Log("VP::OpenFriendBlock");

    public void GetProfileAll() => VPUtils.Log("VP::GetProfileAll");

    public void CheckDeviceContacts() => VPUtils.Log("VP::CheckDeviceContacts");

    public void OpenMergeToVaroId() => VPUtils.Log("VP::OpenMergeToVaroId");

    public void CheckSMSEnable() => VPUtils.Log("VP::CheckSMSEnable");

    public void OpenMemberApprove() => VPUtils.Log("VP::OpenMemberApprove");

    public void SetExternReferrer() => VPUtils.Log("VP::SetExternReferrer");

    public void UnregisterAnonymousUser() => VPUtils.Log("VP::UnregisterAnonymousUser");

    public void OpenCustomerCenterDelegate()
    {
    }

    protected override void OnStart()
    {
        // Remembers the bridge and subscribes before Init, so events raised during initialization
        // already reach these listeners.
        var vp = listenedTo = VP;
        vp.OnViewClose += OnViewClose;
        vp.OnViewError += OnViewError;
        vp.OnReceiveNotification += OnReceiveNotification;
        Init();
        MainPanel?.SetActive(true);
        MemberShipPanel?.SetActive(false);
        ETCPanel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // The bridge may be gone already when the whole scene goes down.
        var vp = listenedTo;
        // Null when OnStart did not subscribe or the listeners are already removed; there is
        // nothing to undo then.
        if (vp == null)
            return;
        // Cleared so that a second call returns early.
        listenedTo = null;
        vp.OnViewClose -= OnViewClose;
        vp.OnViewError -= OnViewError;
        vp.OnReceiveNotification -= OnReceiveNotification;
    }

    /// <summary>A handler whose answers are logged with these texts and shown as a login result.</summary>
    protected VPEventHandler LoginHandler(string success, string fail) => new(
        p =>
        {
            Answer(success, p);
            SetResult("Login Success \n" + p);
        },
        p =>
        {
            Answer(fail, p);
            SetResult("Login fail \n" + p);
        });

    /// <summary>Logs an answer and keeps it for the message window.</summary>
    protected void Answer(string first, string payload)
    {
        // Storing the payload is enough to refresh the window: DoMyWindow notices the new string
        // at its next draw.
        VPUtils.Log(first, payload);
        message = payload;
    }

    protected void SetResult(string text)
    {
        // Without a label the text is dropped, so the actions also run in a scene that has none.
        if (LogResult != null)
            LogResult.text = text;
    }

    private bool loginByProviderSNS(string text)
    {
        VPUtils.Log("VP:: loginByProviderSNS" + text);
        // Empty text selects "GUEST" and other text selects "FB"; the text itself is passed on in
        // both cases. Typing "abc" therefore sends "FB" with "abc". The bool result is there to
        // fit the delegate that AskForInput takes.
        VP.LoginByProviderSNS(string.IsNullOrEmpty(text) ? "GUEST" : "FB", text, null, null, LoginHandler("LoginByProviderSNS succ: ", "LoginByProviderSNS: "));
        return true;
    }

    private bool CheckPublisherPolicyWithNation(string text)
    {
        VPUtils.Log("VP::CheckPublisherPolicyWithNation nation" + text);
        VP.CheckPublisherPolicy(text, LoginHandler("CheckPublisherPolicy succ: ", "CheckPublisherPolicy fail: "));
        return true;
    }

    private bool GeoIPRequest(string text)
    {
        VPUtils.Log("VP::GEO IP Check Region" + text);
        // Serializes a dictionary with the single key "ip" instead of joining strings by hand.
        // Empty input is not turned away here and is sent as an empty value.
        var json = JSON.ToJson(new OrderedDictionary<string, object?> { ["ip"] = text });
        VP.Request(
            "/geoip/country/code/info",
            json,
            "GET",
            false,
            null,
            new VPEventHandler(
                p =>
                {
                    // Success puts the bare payload in the label; a failure is logged and kept for
                    // the window but leaves the label alone.
                    Answer("GEO IP Request succ: ", p);
                    SetResult(p);
                },
                p => Answer("GEO IP Request fail: ", p)));
        return true;
    }

    private void AskForInput(Func<string, bool> action)
    {
        // Returns at once, as the action runs later from input_ok. A second request before that
        // replaces the first, so only the last one is carried out.
        InputPanel?.SetActive(true);
        func_name = action;
    }

    private void ClearInput()
    {
        if (InputParameter != null)
            InputParameter.text = string.Empty;
    }

    /// <summary>
    /// Swaps the main panel for the given one, and BacktoMain reverses it. With a null panel the
    /// main panel is still hidden.
    /// </summary>
    private void ShowOnly(SceneObject? panel)
    {
        MainPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    private void DoMyWindow(int windowId)
    {
        var w = windowRect.Width;
        var h = windowRect.Height;
        // The view starts at 20 and is h - 60 high, so it ends at h - 40, where the Exit button
        // begins. For a height of 360 it spans 20 to 320 and the button 320 to 360. The content is
        // 1000 taller than the window, which leaves room to scroll through long answers.
        scrollPosition = ImmediateGui.BeginScrollView(new Rect(53, 20, w, h - 60), scrollPosition, new Rect(0, 0, w - 20, h + 1000));
        // Compares references, not characters, which keeps the check cheap at each draw and runs
        // the replacement once for a newly assigned string.
        if (!ReferenceEquals(shownMessage, message))
        {
            shownMessage = message;
            // Breaks the line after a comma, so "a,b" shows on two lines; commas inside values
            // break too. Null becomes an empty text.
            linedMessage = (message ?? string.Empty).Replace(",", ",\n", StringComparison.Ordinal);
        }
        ImmediateGui.Label(new Rect(0, 0, w - 20, h + 1000), linedMessage);
        ImmediateGui.EndScrollView();
        if (ImmediateGui.Button(new Rect(0, h - 40, w, 40), "Exit"))
            show = false;
    }

    private void OnViewClose(string payload) => VPUtils.Log("OnViewClose", payload);

    private void OnViewError(string payload) => VPUtils.Log("OnViewError", payload);

    private void OnReceiveNotification(string payload) => VPUtils.Log("OnReceiveNotification", payload);
}
