/*
 * Follows the frame-rate meter from activation through its first two readings, with frames of one
 * sixtieth of a second. The labels show the count of the last full interval, so they stay still
 * between checks.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.text;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tools;

[Collection(VirtualScreenCollection.Name)]
public sealed class LumoFPSTests
{
    [Fact]
    public void The_rate_shows_each_full_seconds_frames_from_the_first_frame_on()
    {
        using var scene = new UiScene(640, 360);
        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.MonoPath));
        var fps = TextFonts.AddLabel(scene.Panel.cachedTransform, font, "", "fps");
        var wh = TextFonts.AddLabel(scene.Panel.cachedTransform, font, "", "wh");
        var go = new SceneObject("meter");
        // Kept inactive until both labels are assigned, because the meter writes to them as soon
        // as it is activated.
        go.SetActive(false);
        var meter = go.AddComponent<LumoFPS>();
        meter.FPSObject = fps;
        meter.WHObject = wh;
        go.SetActive(true);
        Assert.Equal("fps ave(1sec) = 0", fps.text);
        Assert.Equal("Screen W H = 640 360", wh.text);

        scene.Frame();
        Assert.Equal("fps ave(1sec) = 1", fps.text);
        Assert.Equal(60f, meter.mFPS, 2);
        // After 60 frames exactly one second has passed since the first check, which is not yet
        // enough.
        scene.Frame(59);
        Assert.Equal("fps ave(1sec) = 1", fps.text);
        // The next check comes strictly after one second: frames 2 to 62 count.
        scene.Frame(2);
        Assert.Equal("fps ave(1sec) = 61", fps.text);
    }
}
