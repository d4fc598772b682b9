using Kvw.Engine;
using Vantor.Foundation.Patch;

namespace Kvw.Shell;

/// <summary>Where the patched copy of a remote platform asset lies on the device.</summary>
public static class QL2AssetPathHelper
{
    /// <summary>"res/" + path + ".marl3d" below the document root and sub path; fails on a platform the patcher does not serve.</summary>
    public static string GetLocalPathForRemotePlatformAsset(string remoteAssetPath)
    {
        var platform = Application.Platform;
        PatchPlatformHelper.GetPatchPlatform(platform);
        return PathHelper.GetLocalPathForRemoteFile(
            PatchPlatformHelper.GetPlatformPath(platform) + remoteAssetPath + PatchPlatformHelper.GetPlatformExtension(platform));
    }
}
