namespace Kvw.Demo.Art;

/// <summary>
/// Where the pictures go: the package's "r/" holds the template atlases and the downloadable atlases its
/// test mode registers; the patch folder holds every downloadable atlas, which the file server's patch
/// delivers and the patch driver registers.
/// </summary>
public static class ArtPackage
{
    /// <summary>The demo's folder of patch files, each at the path its manifest gives it.</summary>
    public const string PatchFolder = "patch";

    /// <summary>A downloadable atlas's path in the patch, as in the package.</summary>
    public static string PatchPath(string atlas) => "r/" + atlas + DlcAtlases.Extension;

    public static void Write(string packageAtlases, string patch)
    {
        WriteTemplates(packageAtlases);
        var patchAtlases = Path.Combine(patch, "r");
        Directory.CreateDirectory(patchAtlases);
        foreach (var (name, bundle) in DlcAtlases.All())
        {
            File.WriteAllBytes(Path.Combine(patchAtlases, name + DlcAtlases.Extension), bundle);
            if (DlcAtlases.Packaged.Contains(name))
                File.WriteAllBytes(Path.Combine(packageAtlases, name + DlcAtlases.Extension), bundle);
        }
    }

    /// <summary>The built-in templates' atlases of both toolkits, as the package holds them.</summary>
    public static void WriteTemplates(string packageAtlases)
    {
        var (png, sprites) = TemplateArt.Sheet().Build();
        File.WriteAllBytes(Path.Combine(packageAtlases, TemplateArt.AtlasName + DlcAtlases.Extension),
            AtlasBundleWriter.Atlas(TemplateArt.AtlasName, png, DlcAtlases.OlderShader, sprites, "WidgetAtlas"));
        var (popupPng, popupSprites) = PopupArt.Sheet().Build();
        File.WriteAllBytes(Path.Combine(packageAtlases, Kvw.CommonUi.BuiltinAtlas.Popup + DlcAtlases.Extension),
            AtlasBundleWriter.Atlas(Kvw.CommonUi.BuiltinAtlas.Popup, popupPng, DlcAtlases.OlderShader, popupSprites));
        var (splashPng, splashSprites) = SplashArt.Sheet().Build();
        File.WriteAllBytes(Path.Combine(packageAtlases, Kvw.Account.Login2SceneMolds.SplashAtlasName + DlcAtlases.Extension),
            AtlasBundleWriter.Atlas(Kvw.Account.Login2SceneMolds.SplashAtlasName, splashPng, DlcAtlases.OlderShader, splashSprites, "WidgetAtlas"));
    }

    /// <summary>Every patch file of a demo folder: its path in the patch and its bytes, in path order.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> PatchFiles(string demoFolder)
    {
        var root = Path.Combine(demoFolder, PatchFolder);
        if (!Directory.Exists(root))
            yield break;
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return (Path.GetRelativePath(root, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }
}
