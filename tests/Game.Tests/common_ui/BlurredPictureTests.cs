/*
 * Tests the two components that put a blurred picture behind a popup: BlurredScreen, which
 * captures the screen, and BlurredTexture, which blurs its widget's own picture. Activating the
 * object queues a request and takes an input lock; the next frame delivers the picture, runs the
 * prepared callback and releases the lock. The static Prepare methods start the same work from a
 * root object and call back at once when there is nothing to blur. Most checks therefore come in
 * pairs, before and after rig.Frame, and watch the process-wide lock count for leaks.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Shell;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public class BlurredPictureTests
{
    private static readonly Color Tint = new(0.25f, 0.25f, 0.25f, 1f);

    /// <summary>
    /// Builds the popup inactive below an active root, so that adding BlurredScreen starts nothing.
    /// Tests set its callback and options first and then activate its owner, which begins the
    /// capture.
    /// </summary>
    private static (SceneObject Root, BlurredScreen Screen) ScreenUnder(int activeHeight, bool withSprite = true)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<WidgetRoot>().ActiveHeight = activeHeight;
        var popup = new SceneObject("Popup");
        popup.Transform.SetParent(root.Transform);
        popup.SetActive(false);
        if (withSprite)
            popup.AddComponent<WidgetSprite>().Depth = 7;
        var blurred = popup.AddComponent<BlurredScreen>();
        return (root, blurred);
    }

    /// <summary>
    /// The object stays inactive until widget, picture and factor are in place, because activation
    /// sends the request with whatever is set then. With the default factor of 8, the 32 by 16
    /// source becomes 4 by 2.
    /// </summary>
    private static (SceneObject Obj, BlurredTexture Blurred, Texture2D Source) TextureOn(bool active, int factor = 8)
    {
        var obj = new SceneObject("Background");
        obj.SetActive(false);
        var widget = obj.AddComponent<WidgetTexture>();
        var source = BlurRig.Pattern(32, 16);
        widget.MainTexture = source;
        var blurred = obj.AddComponent<BlurredTexture>();
        blurred.OriginalTexture = widget;
        blurred.DownsamplingFactor = factor;
        obj.SetActive(active);
        return (obj, blurred, source);
    }

    /// <summary>
    /// The width follows the 1280 by 720 screen's shape in root units and is cut to a whole number:
    /// 640 * 1280 / 720 is 1137.8 and gives 1137, while a height of 720 gives exactly 1280.
    /// </summary>
    [Theory]
    [InlineData(640, 1137)]
    [InlineData(720, 1280)]
    public void A_blurred_screen_takes_the_sprite_s_place_and_covers_the_screen_in_root_units(int activeHeight, int width)
    {
        using var rig = new BlurRig(1280, 720);
        var (_, blurred) = ScreenUnder(activeHeight);
        var calls = 0;
        blurred.onPreparedCallback = () => calls++;

        blurred.Owner.SetActive(true);

        // The swap happens during activation, before any frame: the sprite is gone and the new
        // texture widget has taken over its depth of 7.
        Assert.Null(blurred.Owner.GetComponent<WidgetSprite>());
        var tex = blurred.Owner.GetComponent<WidgetTexture>()!;
        Assert.Same(tex, blurred.tex);
        Assert.Equal(7, tex.Depth);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        Assert.Equal(0, calls);

        rig.Frame();

        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.Equal(1, calls);
        // The callback is dropped after it has run, so showing the screen again does not call it a
        // second time.
        Assert.Null(blurred.onPreparedCallback);
        Assert.True(tex.Enabled);
        // The capture is an eighth of the screen each way: 1280 / 8 by 720 / 8.
        Assert.Equal((160, 90), (tex.MainTexture!.Width, tex.MainTexture.Height));
        Assert.Equal((width, activeHeight), (tex.Width, tex.Height));

        // Shown again after being hidden, it captures again; the widget waits disabled meanwhile.
        blurred.Owner.SetActive(false);
        Assert.False(tex.Enabled);
        Assert.Same(tex.MainTexture, blurred.tex!.MainTexture);
        var first = tex.MainTexture;
        blurred.Owner.SetActive(true);
        rig.Frame();
        Assert.NotSame(first, tex.MainTexture);
    }

    [Fact]
    public void The_picture_stays_transparent_a_moment_and_then_fades_to_the_tint()
    {
        // Steps of 5 ms are fine enough to land inside the short transparent wait and again in the
        // middle of the fade.
        using var rig = new BlurRig(step: 0.005);
        var (_, blurred) = ScreenUnder(720, withSprite: false);
        blurred.Owner.SetActive(true);
        rig.Frame();
        var tex = blurred.tex!;
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0f), tex.Color);

        // Taken right after the frame that delivered the picture, as the zero point for the fade's
        // timing.
        var completed = rig.Host.Clock.UnscaledElapsed;
        rig.Host.RunFor(0.008);
        Assert.Equal(0f, tex.Alpha);
        rig.Host.RunFor(0.06);
        Assert.InRange(tex.Alpha, 0.2f, 0.8f);
        // Runs up to 0.13 s after the picture arrived, whatever the earlier runs rounded to. If
        // 0.07 s have passed, it runs 0.11 - 0.07 + 0.02 = 0.06 s more.
        rig.Host.RunFor(0.11 - (rig.Host.Clock.UnscaledElapsed - completed) + 0.02);
        Assert.Equal(Tint, tex.Color);
    }

    [Fact]
    public void Without_the_fade_the_tint_is_set_at_once()
    {
        using var rig = new BlurRig();
        var (_, blurred) = ScreenUnder(720);
        blurred.UseTween = false;
        blurred.ColorTint = new Color(0.5f, 0.4f, 0.3f, 0.9f);
        blurred.Owner.SetActive(true);
        rig.Frame();
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f, 0.9f), blurred.tex!.Color);
    }

    [Fact]
    public void Without_a_service_or_an_active_component_prepare_calls_back_at_once_and_locks_nothing()
    {
        using (var rig = new BlurRig(service: false))
        {
            var (root, blurred) = ScreenUnder(720);
            blurred.Owner.SetActive(true);
            var calls = 0;
            // Prepare is given the root, not the popup, so it has to find the component among the
            // children.
            BlurredScreen.Prepare(root, () => calls++);
            Assert.Equal(1, calls);
            var (obj, texture, source) = TextureOn(active: true);
            BlurredTexture.Prepare(obj, () => calls++);
            Assert.Equal((2, 0), (calls, InternalSceneLocker.LockInputCount));
            Assert.Same(source, texture.OriginalTexture!.MainTexture);
            rig.Frame();
            Assert.Same(source, texture.OriginalTexture!.MainTexture);
        }

        // Here the service exists, but there is nothing active to blur: an inactive screen, an
        // inactive texture and a null root. Each must still call back, or a caller waiting for the
        // picture would never go on.
        using (var rig = new BlurRig())
        {
            using var log = new LogCapture();
            var calls = 0;
            var (root, _) = ScreenUnder(720);
            BlurredScreen.Prepare(root, () => calls++);
            BlurredTexture.Prepare(TextureOn(active: false).Obj, () => calls++);
            BlurredScreen.Prepare(null, () => calls++);
            Assert.Equal((3, 0), (calls, InternalSceneLocker.LockInputCount));
            rig.Frame();
            Assert.False(log.Contains(LogLevel.Info, "Blur-Phase0-Start"));
        }
    }

    [Fact]
    public void A_blurred_texture_blurs_its_widget_s_picture_once_unless_prepared_again()
    {
        using var rig = new BlurRig();
        using var log = new LogCapture();
        var (obj, blurred, source) = TextureOn(active: true);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        rig.Frame();
        var widget = blurred.OriginalTexture!;
        var first = Assert.IsType<Texture2D>(widget.MainTexture);
        Assert.NotSame(source, first);
        Assert.Equal((4, 2), (first.Width, first.Height));
        Assert.Equal(0, InternalSceneLocker.LockInputCount);

        // Clearing the log leaves only what the second activation writes, so a repeated blur would
        // show.
        log.Clear();
        obj.SetActive(false);
        obj.SetActive(true);
        rig.Frame();
        Assert.Same(first, widget.MainTexture);
        Assert.False(log.Contains(LogLevel.Info, "Blur-Phase0-Start"));

        var prepared = 0;
        // Unlike reactivation, an explicit Prepare blurs again, and its callback waits for the
        // frame that delivers the new picture.
        BlurredTexture.Prepare(obj, () => prepared++);
        Assert.Equal(0, prepared);
        rig.Frame();
        Assert.Equal(1, prepared);
        Assert.NotSame(first, widget.MainTexture);
    }

    [Fact]
    public void A_bad_request_between_two_good_ones_keeps_its_picture_and_every_lock_is_released()
    {
        using var rig = new BlurRig();
        // The test holds a lock of its own, so the count is 1 + 3 requests = 4 before the frame.
        // It must return to 1, not 0: each request releases only the lock it took.
        InternalSceneLocker.LockInput(true);
        var (_, screen) = ScreenUnder(720);
        screen.Owner.SetActive(true);
        // Factors of their own: a request joining the capture's job would get its texture whatever its source.
        var (_, bad, badSource) = TextureOn(active: true, factor: 4);
        var (_, good, _) = TextureOn(active: true, factor: 2);
        Assert.Equal(4, InternalSceneLocker.LockInputCount);
        var badCalls = 0;
        bad.onPreparedCallback = () => badCalls++;
        // The source is destroyed after its request was queued, so the failure comes up while the
        // frame works through the requests. The callback still runs and the widget keeps its old
        // picture.
        badSource.Destroy();

        rig.Frame();

        Assert.NotNull(screen.tex!.MainTexture);
        Assert.NotSame(badSource, good.OriginalTexture!.MainTexture);
        Assert.Same(badSource, bad.OriginalTexture!.MainTexture);
        Assert.Equal(1, badCalls);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
    }

    [Fact]
    public void A_component_destroyed_before_its_blur_releases_its_lock_and_is_left_alone()
    {
        using var rig = new BlurRig();
        var (_, screen) = ScreenUnder(720);
        screen.Owner.SetActive(true);
        var (obj, texture, source) = TextureOn(active: true);
        var widget = texture.OriginalTexture!;
        Assert.Equal(2, InternalSceneLocker.LockInputCount);
        var calls = 0;
        texture.onPreparedCallback = () => calls++;
        // Covers two ways to go: the component alone, with its object and widget left alive, and
        // then a whole object with the component on it. Both must give back their lock at once,
        // without waiting for the frame.
        EngineObject.DestroyNow(texture);
        EngineObject.DestroyNow(screen.Owner);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);

        rig.Frame();

        // The pending blur must not reach the destroyed component: no callback runs and the
        // surviving widget keeps its source picture.
        Assert.Equal(0, calls);
        Assert.Same(source, widget.MainTexture);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        GC.KeepAlive(obj);
    }

    [Fact]
    public void A_texture_widget_with_no_picture_calls_back_and_takes_no_lock()
    {
        using var rig = new BlurRig();
        // The widget is assigned while the object is inactive and never gets a picture, so
        // activation finds nothing to blur. The callback runs during SetActive, with no frame
        // needed.
        var obj = new SceneObject("Empty");
        obj.SetActive(false);
        var blurred = obj.AddComponent<BlurredTexture>();
        blurred.OriginalTexture = obj.AddComponent<WidgetTexture>();
        var calls = 0;
        blurred.onPreparedCallback = () => calls++;
        obj.SetActive(true);
        Assert.Equal((1, 0), (calls, InternalSceneLocker.LockInputCount));
    }
}
