/*
 * Drives a WebViewAdaptor on a simulated host and checks how it opens, closes, reports page events
 * and places its view. Each test builds a ViewRig, which sets up the screen, the camera and the
 * adaptor's object, then calls the adaptor and inspects the view it exposes once open. Frames are
 * run by hand, since moves and destruction show their effect only after the host has stepped.
 * Screen size and render resolution are static state, so the class sits in the non-parallel web
 * collection and the rig puts them back on disposal.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Web;
using Vantor.Utility;

namespace Kvw.Game.Tests.web;

[Collection(WebCollection.Name)]
public sealed class WebViewAdaptorTests
{
    private const int UiLayer = 5;

    /// <summary>A 1920 × 1080 device rendering at 960 × 540, an orthographic camera one world unit per render pixel.</summary>
    private sealed class ViewRig : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the size from before
        /// SetSize and Dispose can restore it.
        /// </summary>
        private readonly (int W, int H) screen = (Screen.Width, Screen.Height);

        public ViewRig()
        {
            Host = new HeadlessHost();
            // The device is twice the render size on both axes, so one world unit counts as two
            // device pixels in the margins.
            Screen.SetSize(1920, 1080);
            LowResolution.ResetForNewProcess();
            LowResolution.UpdateDeviceResolution();
            LowResolution.SetResolution(960, 540);
            var camera = new SceneObject("UI Camera").AddComponent<Camera>();
            camera.Orthographic = true;
            // Half the view height: 270 up and down gives 540 units, and at 16:9 the width is 960,
            // so x runs from -480 to 480.
            camera.OrthographicSize = 270;
            camera.CullingMask = 1 << UiLayer;
            var holder = new SceneObject("WebViewArea") { Layer = UiLayer };
            // The position is the rectangle's top-left corner and the scale its size, so these
            // values fill the view and give zero margins.
            holder.Transform.LocalPosition = new Vector3(-480, 270, 0);
            holder.Transform.LocalScale = new Vector3(960, 540, 1);
            Adaptor = holder.AddComponent<WebViewAdaptor>();
            Adaptor.Url = "https://notice.example.org/?token=secret-token";
        }

        public HeadlessHost Host { get; }

        public WebViewAdaptor Adaptor { get; }

        public void Dispose()
        {
            Host.Dispose();
            LowResolution.ResetForNewProcess();
            Screen.SetSize(screen.W, screen.H);
        }
    }

    [Fact]
    public void Opening_twice_changes_nothing_and_a_reopened_adaptor_shows_a_fresh_view()
    {
        using var rig = new ViewRig();
        using var log = new LogCapture();
        var adaptor = rig.Adaptor;
        adaptor.Open();
        var view = adaptor.View!;
        Assert.Equal((true, true, "WebViewObject"), (adaptor.IsOpen, view.Visibility, view.Owner.Name));
        Assert.Equal((false, "", true), (view.Transparent, view.UserAgent, view.NewerEngine));
        Assert.Equal([adaptor.Url], view.Loads);
        adaptor.Open();
        Assert.Same(view, adaptor.View);
        Assert.Single(view.Loads);

        adaptor.Close();
        Assert.False(adaptor.IsOpen);
        Assert.False(view.Visibility);
        // Close hides the view at once, but its destruction is seen only after a frame.
        rig.Host.RunFrame();
        Assert.True(view.IsDestroyed);
        // With no view left, history reads as empty and GoBack must do nothing rather than throw.
        Assert.False(adaptor.CanGoBack);
        adaptor.GoBack();

        adaptor.Open();
        Assert.NotSame(view, adaptor.View);
        Assert.Equal([adaptor.Url], adaptor.View!.Loads);
        // The address carries a token in its query, so no log message may contain the address
        // whole.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret-token"));
        Assert.Contains(log.Entries, e => e.Message == "WebView.Close()");
    }

    [Fact]
    public void Page_messages_errors_and_loads_reach_their_callbacks_and_history_steps_both_ways()
    {
        using var rig = new ViewRig();
        var adaptor = rig.Adaptor;
        var heard = new List<string>();
        adaptor.OnMessageFromJS = m => heard.Add("js:" + m);
        adaptor.OnError = m => heard.Add("error:" + m);
        adaptor.OnLoaded = m => heard.Add("loaded:" + m);
        adaptor.Open();
        var view = adaptor.View!;
        view.RaiseLoaded();
        adaptor.LoadURL("https://notice.example.org/2");
        Assert.Equal("https://notice.example.org/2", adaptor.Url);
        view.RaisePageMessage("close");
        view.RaiseError("offline");
        Assert.Equal(["loaded:" + "https://notice.example.org/?token=secret-token", "js:close", "error:offline"], heard);

        // LoadURL added a second history entry after the one from Open, so there is a step back
        // but none forward.
        Assert.Equal((true, false), (adaptor.CanGoBack, adaptor.CanGoForward));
        adaptor.GoBack();
        Assert.Equal((false, true), (adaptor.CanGoBack, adaptor.CanGoForward));
        adaptor.GoForward();
        Assert.Equal("https://notice.example.org/2", view.CurrentUrl);
        adaptor.Refresh();
        Assert.Equal("https://notice.example.org/2", view.Loads[^1]);

        adaptor.Hide();
        Assert.Equal((false, false), (adaptor.Visible, view.Visibility));
        adaptor.Show();
        Assert.Equal((true, true), (adaptor.Visible, view.Visibility));
    }

    [Fact]
    public void Margins_are_in_device_pixels_and_follow_the_object_in_the_frame_it_moves()
    {
        using var rig = new ViewRig();
        var adaptor = rig.Adaptor;
        adaptor.Open();
        var view = adaptor.View!;
        Assert.Equal((0, 0, 0, 0), view.Margins);
        rig.Host.RunFrames(3);
        var changes = view.MarginChanges;

        // Position and scale both change before the frame, yet they must cost one margin update,
        // not two.
        adaptor.Owner.Transform.LocalPosition = new Vector3(-380, 220, 0);
        adaptor.Owner.Transform.LocalScale = new Vector3(480, 270, 1);
        rig.Host.RunFrame();
        Assert.Equal(changes + 1, view.MarginChanges);
        // Left is (-380 + 480) × 2 = 200 and top (270 - 220) × 2 = 100; the right edge lies at x =
        // 100, leaving 380 × 2 = 760, and the bottom at y = -50, leaving 220 × 2 = 440.
        Assert.Equal((200, 100, 760, 440), view.Margins);
        rig.Host.RunFrames(3);
        Assert.Equal(changes + 1, view.MarginChanges);

        // A rectangle of no size reaches from its corner to the screen's far edges.
        adaptor.Owner.Transform.LocalScale = Vector3.Zero;
        rig.Host.RunFrame();
        // Right is 1920 - 200 and bottom 1080 - 100, so opposite margins add up to the full
        // screen.
        Assert.Equal((200, 100, 1720, 980), view.Margins);
    }

    [Fact]
    public void Disabling_the_object_closes_the_view_and_a_view_destroyed_from_outside_counts_as_closed()
    {
        using var rig = new ViewRig();
        var adaptor = rig.Adaptor;
        adaptor.Open();
        adaptor.Owner.SetActive(false);
        // No frame is run here: disabling must close the view immediately.
        Assert.False(adaptor.IsOpen);
        adaptor.Owner.SetActive(true);

        adaptor.Open();
        EngineObject.Destroy(adaptor.View!.Owner);
        rig.Host.RunFrames(2);
        Assert.False(adaptor.IsOpen);
        adaptor.Open();
        Assert.True(adaptor.IsOpen);
    }
}
