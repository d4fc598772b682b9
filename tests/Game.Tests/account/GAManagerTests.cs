/*
 * Opens scenes through SceneManager and checks which analytics screen each id reports.
 */
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Shell;

namespace Kvw.Game.Tests.account;

/// <summary>
/// Screens outlives a test, so only entries added after the noted length are compared. An expected
/// null means no report at all; any other value means exactly one.
/// </summary>
[Collection(ShellCollection.Name)]
public class GAManagerTests
{
    [Theory]
    [InlineData(20, "MainMenu")]
    [InlineData(31, "InGame2")]
    [InlineData(0, "Empty")]
    [InlineData(25, "")]
    [InlineData(32, "")]
    [InlineData(18, null)]
    public void A_scene_request_reports_the_scene_s_screen_name(int sceneId, string? expected)
    {
        using var rig = new ShellRig();
        var before = AppAnalytics.Screens.Length;
        SceneManager.Open(rig.Scenes(sceneId), sceneId, null);
        var reported = AppAnalytics.Screens[before..];
        if (expected == null)
            Assert.Empty(reported);
        else
            Assert.Equal(new AnalyticsScreen(expected, string.Empty), Assert.Single(reported));
    }
}
