using System.Text;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// A web page (notices, events) in an embedded web view inside a popup with a title and back, forward,
/// refresh and close buttons; back and forward show only while the view's history allows them.
/// </summary>
[MoldPath(MoldPath)]
public class NoticeWebViewPopup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/NoticeWebViewPopup";

    public WidgetLabel? titleLabel;
    public WebViewAdaptor? webview;
    public SceneObject? backButtonObj;
    public SceneObject? forwardButtonObj;
    public OnCloseCallback? onCloseCallback;

    private bool holdsOverride;

    public delegate void OnCloseCallback();

    /// <summary>Once-per-run flag kept for the callers; the popup itself leaves it alone.</summary>
    public static bool Shown { get; set; }

    public static NoticeWebViewPopup Create(string url, string title, OnCloseCallback? callback) => Create(url, null, title, callback);

    public static NoticeWebViewPopup Create(string url, Dictionary<string, string>? queryParams, string title, OnCloseCallback? callback)
    {
        MenuPopupMolds.RegisterMissing();
        var popup = CreatePopup<NoticeWebViewPopup>(null);
        popup.Initialize(url, queryParams, title, callback);
        return popup;
    }

    public void Initialize(string url, Dictionary<string, string>? queryParams, string title, OnCloseCallback? callback)
    {
        var address = BuildAddress(url, queryParams);
        if (titleLabel != null)
            titleLabel.Text = title;
        onCloseCallback = callback;
        Bind("BackButton", OnBackButtonClick);
        Bind("ForwardButton", OnForwardButtonClick);
        Bind("RefreshButton", OnRefreshButtonClick);
        Bind("CloseButton", OnCloseButtonClick);
        if (webview == null)
            return;
        webview.Url = address;
        webview.OnError = OnViewChanged;
        webview.OnLoaded = OnViewChanged;
        webview.Open();
    }

    // Bound on the opened copy, not its template, so a touch closes this popup.
    private void Bind(string path, Action handler)
    {
        var button = Transform.Find(path)?.Owner.GetComponent<WidgetButton>();
        if (button != null && button.OnClickList.Count == 0)
            button.OnClickList.Add(handler);
    }

    /// <summary>The address with the parameters appended: keys as they stand, values escaped as URI data.</summary>
    private static string BuildAddress(string url, Dictionary<string, string>? queryParams)
    {
        if (queryParams == null || queryParams.Count == 0)
            return url;
        var sb = new StringBuilder(url, 256);
        var first = true;
        foreach (var pair in queryParams)
        {
            sb.Append(first ? '?' : '&').Append(pair.Key).Append('=').Append(Uri.EscapeDataString(pair.Value ?? string.Empty));
            first = false;
        }
        return sb.ToString();
    }

    public void UpdateButtons()
    {
        backButtonObj?.SetActive(webview != null && webview.CanGoBack);
        forwardButtonObj?.SetActive(webview != null && webview.CanGoForward);
    }

    public void OnBackButtonClick()
    {
        webview?.GoBack();
        UpdateButtons();
    }

    public void OnForwardButtonClick()
    {
        webview?.GoForward();
        UpdateButtons();
    }

    public void OnRefreshButtonClick() => webview?.Refresh();

    public void OnCloseButtonClick() => Close();

    public override void OnOpen()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        if (!holdsOverride)
        {
            holdsOverride = true;
            InternalSceneLocker.OverrideLockInputState(true);
        }
    }

    public override void OnClose()
    {
        CommonSfxs.Play(CommonSfxs.ID.Esc);
        ReleaseOverride();
        onCloseCallback?.Invoke();
    }

    // A popup that goes with its scene without closing must not leave the override behind.
    protected override void OnDestroyed()
    {
        ReleaseOverride();
        base.OnDestroyed();
    }

    private void OnViewChanged(string message) => UpdateButtons();

    private void ReleaseOverride()
    {
        if (!holdsOverride)
            return;
        holdsOverride = false;
        InternalSceneLocker.OverrideLockInputState(false);
    }
}
