/*
 * Offers the main sample menu, laid out by VPSampleMenu, and maps the text of a pressed button to
 * its action. The init button builds the property JSON from the shared settings and hands it to
 * the bridge; this happens on the press, not at the scene's start. Another button switches to the
 * scene of VPAnotherMenuScript.
 */
using Kvw.Engine;

namespace Kvw.PlatformSdk.Sample;

/// <summary>The main immediate-mode SDK sample scene.</summary>
public sealed class VPMenuScript : VPSampleMenu
{
    public const string SceneName = "VPSampleScene";

    public const string SampleWebViewUrl = "https://portal.kvw.invalid/sample";

    private static readonly string[] first = ["init", "login", "openDashboard", "openPromotionBanner", "openCustomerCenter", "openWebView"];

    private static readonly string[] second =
    [
        "change scene to another scene", "nickname profile", "image profile", "LoginByExternProvider", "LogoutByExternProvider",
        "UnregisterMemberByExternProvider", "RevokeMemberByExternProvider",
    ];

    protected override string Title => "This is main sample scene";

    protected override string[] FirstColumn => first;

    protected override string[] SecondColumn => second;

    public void Init()
    {
        // Passes false for the UDID and adds no ONE store id, unlike VPExampleBase.Init.
        var json = SettingsProperties(shareUdid: false).ToJSON();
        VPPlugController.Instance.Initialize(json);
    }

    public void OnLogin(string success, string fail)
    {
    }

    protected override void OnPressed(string button)
    {
        // Buttons without a case, such as "login", do nothing beyond the base class's log line.
        switch (button)
        {
            case "init":
                Init();
                break;
            case "openCustomerCenter":
                VPPlugController.Instance.OpenCustomerCenter();
                break;
            case "openWebView":
                VPPlugController.Instance.OpenWebView(SampleWebViewUrl, Logged("openWebView suc: ", "openWebView fail: "));
                break;
            case "change scene to another scene":
                Levels.Load(VPAnotherMenuScript.SceneName);
                VPPlugController.Instance.LogTrackingEvent("category", "change");
                break;
        }
    }
}
