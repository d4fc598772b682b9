using Kvw.CommonUi;
using Kvw.Engine;
using Vantor.Foundation.Patch;
using Kvw.Shell;

namespace Kvw.Game.Tests;

/// <summary>
/// The game's fonts as the content tool writes them, once for the test process: the built-in fonts become the
/// process's content folder, and the Chinese font bundles can be put in a data folder as the patch leaves them.
/// </summary>
public static class GameContent
{
    private static readonly Lazy<string> written = new(Write);

    public static string Root => written.Value;

    public static string ResourcesFolder => Path.Combine(Root, DemoPackage.ResourcesFolder);

    /// <summary>The data folder's files the content tool writes (the Chinese font bundles).</summary>
    public static string DataFolder => Path.Combine(Root, DemoPackage.DataFolder);

    /// <summary>Makes the fonts the process's built-in resources.</summary>
    public static void Use() => Kvw.Engine.Resources.BuiltContentPath = ResourcesFolder;

    /// <summary>Copies the Chinese font bundles into the data folder the game reads patched files from; the copies are returned.</summary>
    public static List<string> PutBundles()
    {
        var put = new List<string>();
        foreach (var file in Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(PathHelper.DocumentRootPath + PathHelper.DocumentSubPath, Path.GetRelativePath(DataFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            put.Add(target);
        }
        return put;
    }

    /// <summary>
    /// What the package gives the built-in templates beside the fonts, as the game's start-up finds it: the template
    /// atlases in the installed assets' folder and the start-up string table. The copies are returned, for
    /// <see cref="RemoveTemplates"/>.
    /// </summary>
    public static List<string> PutTemplatesAndTexts()
    {
        var atlases = Path.Combine(Root, "template-atlases");
        lock (written)
        {
            if (!Directory.Exists(atlases))
            {
                Directory.CreateDirectory(atlases + ".new");
                Kvw.Demo.Art.ArtPackage.WriteTemplates(atlases + ".new");
                Directory.Move(atlases + ".new", atlases);
            }
        }
        var target = Path.Combine(Application.StreamingAssetsPath, BuiltinAtlas.Folder);
        Directory.CreateDirectory(target);
        var put = new List<string>();
        foreach (var file in Directory.GetFiles(atlases))
        {
            var copy = Path.Combine(target, Path.GetFileName(file));
            File.Copy(file, copy, overwrite: true);
            put.Add(copy);
        }
        var strings = System.Text.Encoding.UTF8.GetBytes(DemoTables.StringsCsv());
        Kvw.Data.StringTable.Open(strings);
        Kvw.Data.QVA.StringTable.Open(strings);
        return put;
    }

    /// <summary>Takes the template atlases out of the installed assets' folder again, and the atlases read from them.</summary>
    public static void RemoveTemplates(List<string> put)
    {
        foreach (var file in put)
            File.Delete(file);
        BuiltinAtlas.Forget();
    }

    /// <summary>
    /// The fonts as the game's first scene sets them up: the grade number fonts registered, and a font switcher made
    /// and applied for the current language.
    /// </summary>
    public static KVWFontSwitcher Switcher()
    {
        Use();
        GameFonts.RegisterGradeFonts();
        var switcher = new SceneObject("FontSwitcher").AddComponent<KVWFontSwitcher>();
        GameFonts.Configure(switcher);
        switcher.UpdateFontsForKVW();
        return switcher;
    }

    private static string Write()
    {
        var root = Path.Combine(Path.GetTempPath(), "kvw-test-content-" + Environment.ProcessId);
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        DemoFonts.Write(Path.Combine(root, DemoPackage.ResourcesFolder), Path.Combine(root, DemoPackage.DataFolder));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return root;
    }
}
