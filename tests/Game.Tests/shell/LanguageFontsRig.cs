using Kvw.Data;
using Kvw.Engine;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.shell;

/// <summary>
/// A world whose data folder holds the Chinese font bundles as the patch leaves them, on the platform whose paths
/// the font switcher reads; the language, platform and data folder are restored and the bundles removed when done.
/// </summary>
public sealed class LanguageFontsRig : IDisposable
{
    private readonly (RuntimePlatform, string, LanguageDefine.Languages) saved =
        (Application.Platform, PathHelper.DocumentSubPath, LanguageDefine.Language);
    private readonly List<string> bundles;

    public LanguageFontsRig()
    {
        Host = new HeadlessHost();
        Application.Platform = RuntimePlatform.Android;
        PathHelper.DocumentSubPath = string.Empty;
        bundles = GameContent.PutBundles();
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        foreach (var file in bundles)
            File.Delete(file);
        Host.Dispose();
        (Application.Platform, PathHelper.DocumentSubPath, LanguageDefine.Language) = saved;
    }
}
