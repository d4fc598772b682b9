namespace Kvw.Engine;

/// <summary>
/// The embedded web view as an in-process stand-in: it keeps what the game sets (margins, visibility,
/// the pages loaded and the place in their history) and answers through the callbacks it was initialized
/// with when a test raises a page message, an error or a finished load. No page is fetched or drawn.
/// </summary>
public sealed class WebViewObject : Behaviour
{
    private readonly List<string> history = [];
    private int current = -1;
    private Action<string>? onMessage;
    private Action<string>? onError;
    private Action<string>? onLoaded;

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
            return;
        if (current + 1 < history.Count)
            history.RemoveRange(current + 1, history.Count - current - 1);
        history.Add(url);
        current = history.Count - 1;
    }

    public bool CanGoBack() => current > 0;

    public bool CanGoForward() => current >= 0 && current + 1 < history.Count;

    public void GoBack()
    {
        if (CanGoBack())
            current--;
    }

    public void GoForward()
    {
        if (CanGoForward())
            current++;
    }

    /// <summary>The page sends a message to the app.</summary>
    public void RaisePageMessage(string message) => onMessage?.Invoke(message);

    /// <summary>The view reports an error.</summary>
    public void RaiseError(string message) => onError?.Invoke(message);

    /// <summary>The page shown now has finished loading.</summary>
    public void RaiseLoaded() => onLoaded?.Invoke(CurrentUrl ?? string.Empty);
}
