/*
 * Opens a message box and loads a web page inside it. CreateOneEx and CreateTwoEx both go through
 * Create, which registers the templates, creates the popup and calls the Initialize override; only
 * then do they apply button texts and the close button.
 */
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>A message box that embeds the portal's recommendation page for the logged-in player.</summary>
[MoldPath(MoldPath)]
public class MoreGamesPopup : NewCommonPopup
{
    public new const string MoldPath = "Molds/Scenes/Common/MoreGamesPopup";

    public WebViewAdaptor? webview;

    public static MoreGamesPopup Create(BTN_TYPE type, string? title, string content, OnResultCallBack? callback)
    {
        MoreGamesMolds.RegisterMissing();
        var popup = CreatePopup<MoreGamesPopup>(null);
        try
        {
            // The popup already exists at this point, so a failing set-up destroys it before the
            // exception goes on to the caller.
            popup.Initialize(type, title, content, callback);
        }
        catch
        {
            DestroyNow(popup.Owner);
            throw;
        }
        return popup;
    }

    public static new MoreGamesPopup CreateOneEx(string? title, string content, string? buttonText, bool enableCloseButton, OnResultCallBack? callback)
    {
        var popup = Create(BTN_TYPE.ONE_BTN, title, content, callback);
        popup.InitializeOneEx(buttonText, enableCloseButton);
        return popup;
    }

    public static new MoreGamesPopup CreateTwoEx(string? title, string content, string? button1Text, string? button2Text, bool enableCloseButton, OnResultCallBack? callback)
    {
        var popup = Create(BTN_TYPE.TWO_BTN, title, content, callback);
        popup.InitializeTwoEx(button1Text, button2Text, enableCloseButton);
        return popup;
    }

    /// <summary>The box's own set-up, then the page of the target server with the player's token.</summary>
    public override void Initialize(BTN_TYPE type, string? title, string content, OnResultCallBack? callback)
    {
        base.Initialize(type, title, content, callback);
        // A template without a web view still works as a plain message box.
        if (webview == null)
            return;
        // TARN_REAL selects the live page and any other target the test page. The default
        // addresses end in '/', so the token becomes the last path segment. Url must be set before
        // Open.
        webview.Url = MoreGamesSettings.RecommendPage(KVWSettings.TargetServer) + ClientAuthInfo.Instance.AccessToken;
        webview.Open();
    }
}
