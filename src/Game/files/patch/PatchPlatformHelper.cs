/*
 * Maps the engine platform to the one manifest entries are filtered by, and gives an asset folder
 * and extension that do not depend on the argument.
 */
using Kvw.Engine;

namespace Vantor.Foundation.Patch;

/// <summary>The patch platform of the running engine platform, and where its platform assets lie.</summary>
public static class PatchPlatformHelper
{
    /// <summary>
    /// Desktop players and editors take the Android entries; a platform not listed throws, so a new
    /// one has to be added here.
    /// </summary>
    public static PatchPlatform GetPatchPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android or RuntimePlatform.MacEditor or RuntimePlatform.MacPlayer
            or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => PatchPlatform.Android,
        RuntimePlatform.IPhonePlayer => PatchPlatform.iOS,
        _ => throw new NotSupportedException("ERROR: PatchPlatformHelper.GetPatchPlatform failed. platform = " + platform),
    };

    public static string GetPlatformPath(RuntimePlatform platform) => "res/";

    public static string GetPlatformExtension(RuntimePlatform platform) => ".marl3d";
}
