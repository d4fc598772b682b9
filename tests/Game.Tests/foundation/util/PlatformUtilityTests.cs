/*
 * Covers the clipboard bridge, the device log and the rotation lock. All of them work on static
 * state, such as the clipboard class name, the written log entries and the Screen flags, so the
 * class joins a collection that does not run in parallel with others. The tests restore or reset
 * settings they change, and the log tests find their own entries by a unique marker.
 */
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.util;

[Collection(PlatformUtilityCollection.Name)]
public class PlatformUtilityTests
{
    [Fact]
    public void Clipboard_round_trips_through_the_package_class()
    {
        ClipboardSupport.SetClipboard("token-123");
        Assert.Equal("token-123", ClipboardSupport.GetClipboard());
        Assert.Equal("token-123", DeviceClipboard.Text);
        // An empty text is a value like others and comes back as empty, not null.
        ClipboardSupport.SetClipboard(string.Empty);
        Assert.Equal(string.Empty, ClipboardSupport.GetClipboard());
    }

    [Fact]
    public void A_missing_package_class_fails_to_the_caller()
    {
        // The name is static, so without the restore in finally later clipboard calls would look
        // for the missing class too.
        var saved = ClipboardSupport.ExternalSdkClassName;
        try
        {
            ClipboardSupport.ExternalSdkClassName = "com.example.Missing";
            var e = Assert.Throws<JavaException>(() => ClipboardSupport.GetClipboard());
            Assert.Contains("com.example.Missing", e.Message);
        }
        finally
        {
            ClipboardSupport.ExternalSdkClassName = saved;
        }
    }

    [Theory]
    [InlineData(LogType.Error, "e")]
    [InlineData(LogType.Assert, "e")]
    [InlineData(LogType.Warning, "w")]
    [InlineData(LogType.Log, "v")]
    [InlineData(LogType.Exception, "e")]
    public void Device_log_levels_map_to_their_priority_methods(LogType level, string method)
    {
        var marker = Guid.NewGuid().ToString("N");
        DebugLogForAndroid.Log(level, "{0}:{1}", marker, 5);
        Assert.Contains((method, "QLAPP", marker + ":5"), AndroidLog.Written);
    }

    [Fact]
    public void Device_log_writes_nothing_above_the_exception_level_and_keeps_braces_without_arguments()
    {
        var marker = Guid.NewGuid().ToString("N");
        // The value 5 lies above the exception level and must write nothing. The next call has no
        // arguments, so its braces must not go through formatting, which would fail on {0}. One
        // single entry proves both.
        DebugLogForAndroid.LogInternal((LogType)5, marker);
        DebugLogForAndroid.Log(LogType.Log, marker + "{0}");
        var mine = AndroidLog.Written.Where(w => w.Message.StartsWith(marker, StringComparison.Ordinal)).ToList();
        Assert.Equal([("v", "QLAPP", marker + "{0}")], mine);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, true, false)]
    [InlineData(ScreenOrientation.LandscapeRight, false, true)]
    [InlineData(ScreenOrientation.Portrait, false, false)]
    public void Lock_pins_the_current_landscape_side_and_unlock_restores(ScreenOrientation orientation, bool left, bool right)
    {
        Screen.Orientation = orientation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = true;
        // The one flag that starts false catches an unlock that simply turns everything on instead
        // of restoring.
        Screen.AutorotateToPortraitUpsideDown = false;

        // Only the side the screen is on stays allowed; in portrait neither landscape side
        // matches, so all four flags go off.
        AutoRotationLocker.LockAutoRotation(true);
        Assert.Equal(left, Screen.AutorotateToLandscapeLeft);
        Assert.Equal(right, Screen.AutorotateToLandscapeRight);
        Assert.False(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToPortraitUpsideDown);

        AutoRotationLocker.LockAutoRotation(false);
        Assert.True(Screen.AutorotateToLandscapeLeft);
        Assert.True(Screen.AutorotateToLandscapeRight);
        Assert.True(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToPortraitUpsideDown);
        // Screen outlives the test, so it is left in landscape with portrait off.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutorotateToPortrait = false;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformUtilityCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be compile-time constants; both the test class
    /// and the definition use it, so they cannot drift apart.
    /// </summary>
    public const string Name = "Device clipboard and rotation";
}
