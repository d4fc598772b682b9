/*
 * Draws a sample menu whose two button columns VPSampleMenu lays out and logs, and runs the action
 * of a pressed button. The base class passes the button's text to OnPressed, which picks the
 * bridge call or scene change by that text. Answers to the policy check and the permission request
 * are logged by handlers built with Logged.
 */
using Kvw.Engine;

namespace Kvw.PlatformSdk.Sample;

/// <summary>The second immediate-mode SDK sample scene.</summary>
public sealed class VPAnotherMenuScript : VPSampleMenu
{
    public const string SceneName = "VPSampleAnotherScene";

    private static readonly string[] first = ["CheckPublisherPolicy", "autologinWithSNS", "loginByGuest", "loginByFacebook", "loginByGoogle", "loginByNaver", "loginByKakao"];

    private static readonly string[] second =
    [
        "change scene to main scene", "grantPermissions", "loginBySNS with access token", "loginByMemberChoice", "loginByAccessToken",
        "logoutWithSNS", "setAdvertisePolicy",
    ];

    protected override string Title => "This is another sample scene";

    protected override string[] FirstColumn => first;

    protected override string[] SecondColumn => second;

    protected override void OnPressed(string button)
    {
        // Case labels must match the column texts exactly, upper and lower case included; a name
        // without a case ends with the base class's log line.
        switch (button)
        {
            case "CheckPublisherPolicy":
                VPPlugController.Instance.CheckPublisherPolicy(Logged("CheckPublisherPolicy suc: ", "CheckPublisherPolicy fail: "));
                break;
            case "change scene to main scene":
                Levels.Load(VPMenuScript.SceneName);
                break;
            case "grantPermissions":
                GrantMissingPermissions(Logged("grant permissions suc: ", "grant permission fail: "));
                break;
            case "setAdvertisePolicy":
                var vp = VPPlugController.Instance;
                var term = vp.IsAdvertiseTerm();
                var night = vp.IsAdvertiseNightTerm();
                VPUtils.Log("adTerm: " + term + ", adNightTerm: " + night);
                // Flips both flags: a term of true and a night term of false become false and
                // true.
                vp.SetAdvertisePolicy(!term, !night);
                break;
        }
    }
}
