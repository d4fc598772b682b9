namespace Kvw.Engine;

/// <summary>
/// The embedded web view as an in-process stand-in: it keeps what the game sets (margins, visibility,
/// the pages loaded and the place in their history), fetches http and https pages with a GET and answers
/// through the callbacks it was initialized with when a page has loaded or failed (a test may also raise
/// a page message, an error or a finished load itself). Pages are not drawn.
/// </summary>
public sealed class WebViewObject : Behaviour
{
    private readonly List<string> history = [];
    private int current = -1;
    private Action<string>? onMessage;
    private Action<string>? onError;
    private Action<string>? onLoaded;
    private EngineWebRequest? fetch;

    public bool IsInitialized { get; private set; }

    public bool Transparent { get; private set; }

    public string UserAgent { get; private set; } = string.Empty;

    public bool NewerEngine { get; private set; }

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    /// <summary>How often the margins were set.</summary>
    public int MarginChanges { get; private set; }

    public bool Visibility { get; private set; }

    /// <summary>The page shown now, or null before the first load.</summary>
    public string? CurrentUrl => current >= 0 ? history[current] : null;

    /// <summary>The pages in the view's history, oldest first.</summary>
    public IReadOnlyList<string> History => history;

    /// <summary>Every address the view was asked to load, in order (reloads included).</summary>
    public List<string> Loads { get; } = [];

    /// <summary>The text of the last page that loaded, or null.</summary>
    public string? PageText { get; private set; }

    /// <summary>A page is being fetched.</summary>
    public bool IsLoading => fetch != null;

    public void Init(Action<string>? cb, bool transparent, string ua, Action<string>? err, Action<string>? ld, bool enableWKWebView)
    {
        onMessage = cb;
        onError = err;
        onLoaded = ld;
        Transparent = transparent;
        UserAgent = ua ?? string.Empty;
        NewerEngine = enableWKWebView;
        IsInitialized = true;
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Margins = (left, top, right, bottom);
        MarginChanges++;
    }

    public void SetVisibility(bool visible) => Visibility = visible;

    /// <summary>Loads a page: a new page drops the forward history; the page shown now again is a reload.</summary>
    public void LoadURL(string url)
    {
        Loads.Add(url);
        if (current >= 0 && history[current] == url)
        {
            Fetch(url);
            return;
        }
        if (current + 1 < history.Count)
            history.RemoveRange(current + 1, history.Count - current - 1);
        history.Add(url);
        current = history.Count - 1;
        Fetch(url);
    }

    public bool CanGoBack() => current > 0;

    public bool CanGoForward() => current >= 0 && current + 1 < history.Count;

    public void GoBack()
    {
        if (!CanGoBack())
            return;
        current--;
        Fetch(history[current]);
    }

    public void GoForward()
    {
        if (!CanGoForward())
            return;
        current++;
        Fetch(history[current]);
    }

    // Only the newest page is waited for; a page left before it arrived is dropped.
    private void Fetch(string url)
    {
        fetch?.Dispose();
        fetch = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return;
        fetch = EngineWebRequest.Get(url);
        fetch.Timeout = 30;
        fetch.Send();
    }

    protected internal override void OnUpdate()
    {
        var request = fetch;
        if (request == null || !request.IsDone)
            return;
        fetch = null;
        var error = request.Error;
        var text = request.Text;
        request.Dispose();
        if (string.IsNullOrEmpty(error))
        {
            PageText = text;
            RaiseLoaded();
        }
        else
            RaiseError(error);
    }

    protected internal override void OnDestroyed()
    {
        fetch?.Dispose();
        fetch = null;
    }

    /// <summary>The page sends a message to the app.</summary>
    public void RaisePageMessage(string message) => onMessage?.Invoke(message);

    /// <summary>The view reports an error.</summary>
    public void RaiseError(string message) => onError?.Invoke(message);

    /// <summary>The page shown now has finished loading.</summary>
    public void RaiseLoaded() => onLoaded?.Invoke(CurrentUrl ?? string.Empty);
}
