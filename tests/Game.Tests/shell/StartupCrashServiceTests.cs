/*
 * Checks how start-up sets up the crash service, with and without a template object for it. Each
 * test brings up the first level through StartupRig and runs one frame, then looks at the live
 * component and at the handler that PlatformLog uses. LogCapture watches the same lines to show
 * that the normal log still gets them and that the id and secret stay out of it.
 */
using Kvw.Account;
using Kvw.Engine;
using Kvw.Shell;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class StartupCrashServiceTests
{
    private const string Id = "0f3a9c1e5b7d4a2c8e6f1b3d5a7c9e0f";
    private const string Secret = "7c543d47700e1780646322f5fc5cc468";

    /// <summary>
    /// The object is built inside the BuildMolds scope, so it serves as a mold. The test looks for
    /// the live, active component separately after loading.
    /// </summary>
    private static SceneObject Template()
    {
        using (SceneObject.BuildMolds())
        {
            var mold = new SceneObject("HockeyAppAndroid");
            mold.AddComponent<HockeyAppAndroidCustom>();
            return mold;
        }
    }

    /// <summary>
    /// Both values must be filled for either to be used: with an id and an empty secret, the
    /// component ends up with two empty strings.
    /// </summary>
    [Theory]
    [InlineData(Id, Secret, true)]
    [InlineData(Id, "", false)]
    [InlineData("", Secret, false)]
    public void With_a_template_the_crash_service_gets_the_builds_id_and_secret_and_every_later_line_reaches_only_the_hooks(string id, string secret, bool written)
    {
        using var rig = new StartupRig(s => s.HockeyAppAndroid = Template());
        // Set after the rig is built, because its constructor resets KVWSettings, and before Load,
        // when start-up has yet to read them.
        KVWSettings.HockeyAppId = id;
        KVWSettings.HockeyAppSecret = secret;
        using var log = new LogCapture();
        rig.Load();
        rig.Host.RunFrame();

        var hockey = SceneObject.FindComponent<HockeyAppAndroidCustom>()!;
        Assert.True(hockey.Owner.ActiveSelf);
        Assert.True(hockey.Owner.IsKeptAcrossLoads);
        Assert.Equal(written ? (Id, Secret) : (string.Empty, string.Empty), (hockey.appID, hockey.secret));
        Assert.IsType<HockeyAppLogHandler>(PlatformLog.Handler);

        Debug.Log("a later line");
        // One logged line must reach both the component's buffer and the capture, so the replaced
        // handler still passes lines on.
        Assert.EndsWith("[Log] a later line\n", hockey.GetLastTenDebugLog(), StringComparison.Ordinal);
        Assert.True(log.Contains(LogLevel.Info, "a later line"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Id, StringComparison.Ordinal) || e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_template_the_logger_keeps_its_own_handler()
    {
        using var rig = new StartupRig();
        rig.Load();
        rig.Host.RunFrame();
        Assert.Null(rig.Startup.HockeyAppAndroid);
        Assert.Null(SceneObject.FindComponent<HockeyAppAndroidCustom>());
        // Same instance, not just the same type: start-up must leave the handler alone when there
        // is nothing to install.
        Assert.Same(PlatformLog.DefaultHandler, PlatformLog.Handler);
    }
}
