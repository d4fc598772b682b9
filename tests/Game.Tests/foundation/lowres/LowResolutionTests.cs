/*
 * Tests how LowResolution picks a render size from the device size and applies it to Screen. An
 * exact width and height row is looked up first, and failing that the height decides. The native
 * size is captured at the first Apply and kept, so tests must reset that state before pretending
 * to be another device. Device does the reset and then sets the screen size.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Vantor.Utility;

namespace Kvw.Game.Tests.foundation.lowres;

// The screen and the captured sizes are process-wide.
[Collection(VirtualScreenCollection.Name)]
public sealed class LowResolutionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so these hold the size from just before the test, and
    /// Dispose puts it back.
    /// </summary>
    private readonly int savedWidth = Screen.Width;
    private readonly int savedHeight = Screen.Height;

    public void Dispose()
    {
        LowResolution.ResetForNewProcess();
        Screen.SetSize(savedWidth, savedHeight);
    }

    private static void Device(int width, int height)
    {
        // The reset makes the next Apply capture the size set below; otherwise it would go on with
        // the previous device.
        LowResolution.ResetForNewProcess();
        Screen.SetSize(width, height);
    }

    /// <summary>
    /// When no exact row fits, the width is scaled by the height ratio and truncated: 2560 x 1440
    /// goes to 960 high, and 2560 * 960 / 1440 = 1706.67 becomes 1706. Halving truncates as well,
    /// so 2001 gives 1000.
    /// </summary>
    [Theory]
    [InlineData(2732, 2048, 1536, 1152)] // exact rows
    [InlineData(2224, 1668, 1280, 960)]
    [InlineData(2048, 1536, 1024, 768)]
    [InlineData(1920, 1080, 1336, 750)] // not the height rule's 1280 x 720
    [InlineData(1336, 750, 1136, 640)]
    [InlineData(2436, 1125, 2436, 1125)] // kept native although the height rule would lower it
    [InlineData(1792, 828, 1792, 828)]
    [InlineData(2688, 1242, 2688, 1242)]
    [InlineData(2880, 1440, 1920, 960)]
    [InlineData(2960, 1440, 2220, 1080)]
    [InlineData(2560, 1440, 1706, 960)] // closest height, aspect kept
    [InlineData(2220, 1080, 1480, 720)]
    [InlineData(1280, 720, 1137, 640)]
    [InlineData(1920, 1200, 1152, 720)] // 1200 is closest to 1080
    [InlineData(2560, 1920, 1280, 960)] // 1920 high or more: halved
    [InlineData(3000, 2001, 1500, 1000)]
    [InlineData(1000, 719, 1000, 719)] // under 720 high: left alone
    [InlineData(1334, 750, 1138, 640)] // 1334, not the exact row's 1336
    public void Device_table_and_height_rules(int w, int h, int renderW, int renderH)
    {
        Device(w, h);
        LowResolution.Apply(true);
        Assert.Equal((w, h), (LowResolution.DeviceWidth, LowResolution.DeviceHeight));
        Assert.Equal((renderW, renderH), (LowResolution.Width, LowResolution.Height));
        // The chosen size must reach the screen itself, not just the properties.
        Assert.Equal((renderW, renderH), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Logs_the_saved_share_of_pixels()
    {
        using var log = new LogCapture();
        Device(2732, 2048);
        LowResolution.Apply(true);
        // The figure is the share of pixels saved: 1536 * 1152 = 1769472 of 2732 * 2048 = 5595136
        // is about 31.6%, which leaves 68.4%.
        Assert.True(log.Contains(LogLevel.Info, "SetResolution: 1536x1152\nPixel count ratio: 68.3748169838946%"));
        Assert.True(Screen.FullScreen);
    }

    [Fact]
    public void With_the_option_off_the_native_size_is_set()
    {
        using var log = new LogCapture();
        Device(2732, 2048);
        // With the option off a size is still set, the native one, so 0% is saved.
        LowResolution.Apply(false);
        Assert.Equal((2732, 2048), (LowResolution.Width, LowResolution.Height));
        Assert.True(log.Contains(LogLevel.Info, "SetResolution: 2732x2048\nPixel count ratio: 0%"));
    }

    [Fact]
    public void The_native_size_is_captured_once()
    {
        Device(2560, 1440);
        LowResolution.Apply(true);
        Assert.Equal(1706, Screen.Width);
        // The screen now reports the render size; a second apply still starts from the native one.
        LowResolution.Apply(true);
        Assert.Equal((2560, 1440), (LowResolution.DeviceWidth, LowResolution.DeviceHeight));
        Assert.Equal((1706, 960), (LowResolution.Width, LowResolution.Height));
        // Switching the option off later gets back to 2560 x 1440, which works because the
        // captured size was not overwritten by the render size.
        LowResolution.Apply(false);
        Assert.Equal((2560, 1440), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Sizes_are_zero_before_capture_and_the_exact_width_lookup()
    {
        LowResolution.ResetForNewProcess();
        Assert.Equal(0, LowResolution.Width);
        Assert.Equal(0, LowResolution.DeviceHeight);
        // This lookup knows exact rows alone. A size that would be handled by the height rule
        // gives 0.
        Assert.Equal(1336, LowResolution.GetOriginalDimensionWidth(1920, 1080));
        Assert.Equal(0, LowResolution.GetOriginalDimensionWidth(2560, 1440));
    }
}
