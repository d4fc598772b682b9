/*
 * Creates a web view on its own scene object when Open is called, keeps its margins matched to
 * this object's rectangle, and destroys it on Close. Navigation and visibility calls go through
 * View, which yields null once the view object is gone, so they do nothing without a view.
 * OnLateUpdate notices a lost view or a changed transform, and ComputeLayout turns the rectangle
 * into device-pixel margins. Page events come back through three private handlers that pass them
 * to the public callbacks.
 */
using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Utility;

namespace Kvw.Web;

/// <summary>
/// Shows an embedded web view over the screen rectangle its scene object marks: the object's position is
/// the top-left corner and its world scale the size. Follows the object when it moves or is rescaled.
/// </summary>
public sealed class WebViewAdaptor : Behaviour
{
    public const string ViewObjectName = "WebViewObject";

    private WebViewObject? webViewObject;
    /// <summary>
    /// Local position and scale at the last layout; OnLateUpdate compares against them so that
    /// margins are recomputed only after a change.
    /// </summary>
    private Vector3 position;
    private Vector3 scale;
    private bool isOpen;
    private bool visible = true;

    /// <summary>The page that <see cref="Open"/> and <see cref="Refresh"/> load.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>
    /// Read at each message, so a handler assigned after Open still receives later ones.
    /// </summary>
    public Action<string>? OnMessageFromJS { get; set; }

    public Action<string>? OnError { get; set; }

    public Action<string>? OnLoaded { get; set; }

    /// <summary>
    /// After the view is destroyed from elsewhere, this stays true until the next OnLateUpdate.
    /// </summary>
    public bool IsOpen => isOpen;

    /// <summary>
    /// Starts true and keeps its last value through Close, so it tells nothing about whether a view
    /// exists.
    /// </summary>
    public bool Visible => visible;

    /// <summary>The view while open, else null.</summary>
    public WebViewObject? View => EngineObject.Exists(webViewObject) ? webViewObject : null;

    public bool CanGoBack => View?.CanGoBack() ?? false;

    public bool CanGoForward => View?.CanGoForward() ?? false;

    /// <summary>
    /// Does nothing while already open; a new Url then needs LoadURL or Refresh.
    /// </summary>
    public void Open()
    {
        if (isOpen)
            return;
        var view = new SceneObject(ViewObjectName).AddComponent<WebViewObject>();
        view.Init(CallFromJS, false, string.Empty, CallOnError, CallOnLoaded, true);
        view.SetMargins(0, 0, 0, 0);
        // Must be set before ComputeLayout, which reaches the view through View to apply the
        // margins.
        webViewObject = view;
        ComputeLayout();
        view.SetVisibility(true);
        // The address is not logged: callers put the platform access token into it.
        view.LoadURL(Url);
        isOpen = true;
        visible = true;
    }

    /// <summary>
    /// May run twice, on disabling and again on destruction; the second pass finds no view and only
    /// resets the state.
    /// </summary>
    public void Close()
    {
        var view = View;
        if (view != null)
        {
            view.SetVisibility(false);
            EngineObject.Destroy(view.Owner);
        }
        webViewObject = null;
        isOpen = false;
        Debug.Log("WebView.Close()");
    }

    public void Show()
    {
        var view = View;
        if (view == null)
            return;
        ComputeLayout();
        view.SetVisibility(true);
        visible = true;
        Debug.Log("WebView.Show()");
    }

    public void Hide()
    {
        var view = View;
        if (view == null)
            return;
        view.SetVisibility(false);
        visible = false;
        Debug.Log("WebView.Hide()");
    }

    /// <summary>
    /// Without a view the address is dropped and Url keeps its old value.
    /// </summary>
    public void LoadURL(string url)
    {
        var view = View;
        if (view == null)
            return;
        Url = url;
        view.LoadURL(url);
    }

    /// <summary>
    /// Loads Url again, which is not necessarily the page the user has since navigated to.
    /// </summary>
    public void Refresh()
    {
        var view = View;
        if (view == null)
            return;
        view.LoadURL(Url);
        Debug.Log("WebView.Refresh() ~");
    }

    public void GoBack()
    {
        var view = View;
        if (view == null)
            return;
        view.GoBack();
        Debug.Log("WebView.GoBack()");
    }

    public void GoForward()
    {
        var view = View;
        if (view == null)
            return;
        view.GoForward();
        Debug.Log("WebView.GoForward()");
    }

    protected override void OnDisabled() => Close();

    protected override void OnDestroyed() => Close();

    protected override void OnLateUpdate()
    {
        // Clears the flag when something else destroyed the view, so that Open can create a new
        // one.
        if (View == null)
            isOpen = false;
        var t = Owner.Transform;
        if (t.LocalPosition != position || t.LocalScale != scale)
            ComputeLayout();
    }

    private void ComputeLayout()
    {
        var t = Owner.Transform;
        position = t.LocalPosition;
        scale = t.LocalScale;
        var camera = Lumo2Tools.FindCameraForLayer(Owner.Layer);
        if (camera == null)
            return;
        var p = t.Position;
        // Y is negated so that adding the scale moves from the top-left corner to the bottom-right
        // one.
        var corner = new Vector3(p.X, -p.Y, p.Z);
        var a = camera.WorldToScreenPoint(corner);
        var b = camera.WorldToScreenPoint(corner + t.LossyScale);
        var fx = Factor(LowResolution.DeviceWidth, LowResolution.Width);
        var fy = Factor(LowResolution.DeviceHeight, LowResolution.Height);
        var left = (int)(a.X * fx + 0.5f);
        var top = (int)(a.Y * fy + 0.5f);
        // Margins are distances from each edge, so right and bottom subtract from the screen size.
        // With a 1920-pixel device and a 1280-pixel render width, fx is 1.5; b.X = 1180 leaves 100
        // render pixels, giving a margin of 150.
        var right = (int)(fx * (Screen.Width - b.X) + 0.5f);
        var bottom = (int)(fy * (Screen.Height - b.Y) + 0.5f);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Resize Webview: {a} / {b} ({left} {top} {right} {bottom})"));
        View?.SetMargins(left, top, right, bottom);
    }

    // Render pixels to device pixels; before the sizes are known there is nothing to scale.
    private static float Factor(int device, int render) => device > 0 && render > 0 ? (float)device / render : 1f;

    private void CallFromJS(string message)
    {
        if (Debug.isDebugBuild)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "CallFromJS[{0}]", message));
        OnMessageFromJS?.Invoke(message);
    }

    private void CallOnError(string message)
    {
        if (Debug.isDebugBuild)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "CallOnError[{0}]", message));
        OnError?.Invoke(message);
    }

    private void CallOnLoaded(string message)
    {
        if (Debug.isDebugBuild)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "CallOnLoaded[{0}]", message));
        OnLoaded?.Invoke(message);
    }
}
