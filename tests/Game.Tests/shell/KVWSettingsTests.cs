/*
 * Checks where the static settings values come from and how one platform asset path is built. The
 * values read through a cached instance, taken from the factory registered under the settings
 * asset name, or from defaults when that name gives no settings object. Because the cache and the
 * registration outlive a test, the constructor resets before each case, and Dispose unregisters
 * and resets after it.
 */
using System.Text;
using Kvw.Engine;
using Kvw.Game.Tests.files.patch;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.shell;

// The settings object and the platform are process-wide.
[Collection(nameof(PathHelperCollection))]
public class KVWSettingsTests : IDisposable
{
    public KVWSettingsTests() => KVWSettings.Reset();

    public void Dispose()
    {
        Kvw.Engine.Resources.Unregister(KVWSettings.SettingsAssetName);
        KVWSettings.Reset();
    }

    [Fact]
    public void The_build_resource_answers_and_is_kept()
    {
        Kvw.Engine.Resources.Register(KVWSettings.SettingsAssetName, () => new KVWSettings
        {
            bundleVersion = "1.3.5",
            versionCode = 42,
            startScene = 18,
            targetServer = Constants.TargetServer.TARN_REAL,
            hockeyAppId = "id",
        });
        var settings = KVWSettings.Instance;
        Assert.Equal(("1.3.5", 42, 18, Constants.TargetServer.TARN_REAL, "id", ""),
            (KVWSettings.BundleVersion, KVWSettings.VersionCode, KVWSettings.StartScene, KVWSettings.TargetServer, KVWSettings.HockeyAppId, KVWSettings.HockeyAppSecret));

        // Kept for the run, even once the resource is gone.
        Kvw.Engine.Resources.Unregister(KVWSettings.SettingsAssetName);
        Assert.Same(settings, KVWSettings.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_resource_a_fresh_object_with_the_defaults_answers_and_writes_stay_in_memory(bool otherType)
    {
        // In the true case the name does resolve, but to a TextAsset. StartScene still reads 1
        // below, so the 18 in its text is not parsed.
        if (otherType)
            Kvw.Engine.Resources.Register(KVWSettings.SettingsAssetName, () => new TextAsset("KVWSettings", Encoding.UTF8.GetBytes("startScene: 18")));
        Assert.Equal(("", 0, 1, Constants.TargetServer.TARN_QA, "", ""),
            (KVWSettings.BundleVersion, KVWSettings.VersionCode, KVWSettings.StartScene, KVWSettings.TargetServer, KVWSettings.HockeyAppId, KVWSettings.HockeyAppSecret));

        KVWSettings.StartScene = 20;
        // Save runs between the write and the read to show that it neither fails nor disturbs the
        // value. Reset then drops the 20, and the 1 that follows shows that nothing was stored for
        // the next instance to pick up.
        KVWSettings.Save();
        Assert.Equal(20, KVWSettings.StartScene);
        KVWSettings.Reset();
        Assert.Equal(1, KVWSettings.StartScene);
    }

    [Fact]
    public void Platform_assets_lie_under_the_patch_tree_and_unserved_platforms_fail()
    {
        // Both are static, so they go back in the finally block even when an assertion fails.
        var saved = (Application.Platform, PathHelper.DocumentSubPath);
        try
        {
            Application.Platform = RuntimePlatform.Android;
            PathHelper.DocumentSubPath = "/res";
            // The doubled "/res/res" is intended: the first comes from DocumentSubPath, the second
            // from the helper, which also appends the ".marl3d" ending.
            Assert.Equal(PathHelper.DocumentRootPath + "/res/res/Fonts/SimplifiedChinese/SourceHanSansCN-Medium.marl3d",
                QL2AssetPathHelper.GetLocalPathForRemotePlatformAsset("Fonts/SimplifiedChinese/SourceHanSansCN-Medium"));
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Assert.Throws<NotSupportedException>(() => QL2AssetPathHelper.GetLocalPathForRemotePlatformAsset("Fonts/x"));
        }
        finally
        {
            (Application.Platform, PathHelper.DocumentSubPath) = saved;
        }
    }
}
