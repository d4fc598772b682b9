/*
 * Checks resource lookup by folder, the queue of asynchronous loads, and the registration of fonts
 * from bundles. The loader tests share a fixture that points the engine at a temporary folder,
 * adds a task manager object and writes small text files whose contents name their folder, so a
 * result shows which file was chosen. Synchronous loads are asserted at once, while queued loads
 * need the headless host to run before their callbacks are seen. The font tests build a zip bundle
 * in memory, load it under a chosen name and look up the font objects through the loader
 * singleton.
 */
using System.IO.Compression;
using System.Text;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation;

namespace Kvw.Game.Tests.files.loader;

[Collection(nameof(LoaderCollection))]
public class ResourcesLoaderTests : IDisposable
{
    private readonly TempFolder content = new();
    private readonly HeadlessHost host = new();

    public ResourcesLoaderTests()
    {
        Kvw.Engine.Resources.SetWorldContentPath(content.Path);
        // The queued loads run as coroutine tasks, so the manager has to be in the scene before a
        // test calls LoadAsync.
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        // Both.txt exists in three folders with different text, and Shared.txt only under Common,
        // so the tests can tell a platform hit, a fallback and an explicit path apart.
        content.Write("Phone/Molds/Both.txt", Encoding.UTF8.GetBytes("phone"));
        content.Write("Common/Molds/Both.txt", Encoding.UTF8.GetBytes("common"));
        content.Write("Common/Molds/Shared.txt", Encoding.UTF8.GetBytes("shared"));
        content.Write("Molds/Both.txt", Encoding.UTF8.GetBytes("plain"));
    }

    public void Dispose()
    {
        // The loader is static and outlives the test, so it is closed first; the host then runs
        // once more before it and the folder go away.
        ResourcesLoader.Close();
        host.RunFor(1);
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Gives null both for a missing object and for one that is not a TextAsset, which is why D
    /// below is recorded with no text.
    /// </summary>
    private static string? Text(EngineObject? o) => (o as TextAsset)?.Text;

    [Fact]
    public void Phone_folder_wins_over_common_and_explicit_ignores_both()
    {
        Assert.Equal("phone", Text(ResourcesLoader.Load("Molds/Both")));
        Assert.Equal("shared", Text(ResourcesLoader.Load("Molds/Shared", typeof(TextAsset))));
        // Shared.txt exists, but as text; asking for a texture must give null instead of an asset
        // of the wrong type.
        Assert.Null(ResourcesLoader.Load("Molds/Shared", typeof(Texture2D)));
        Assert.Equal("plain", Text(ResourcesLoader.LoadExplicit("Molds/Both")));
        Assert.Null(ResourcesLoader.Load("Molds/None"));
        Assert.Equal("Phone/x", ResourcesLoader.MakePlatformPath("x"));
        Assert.Equal("Phone/yy", ResourcesLoader.MakePlatformPath("yy"));
        Assert.Equal("Common/z", ResourcesLoader.MakeCommonPath("z"));
    }

    [Fact]
    public void Queued_requests_complete_in_order_with_foremost_first()
    {
        var order = new List<string>();
        ResourcesLoader.LoadAsync("Molds/Both", false, r => order.Add("A:" + Text(r.Data)));
        // The state is already Run before the host has run a frame, so the first request has
        // started when the later ones are queued.
        Assert.Equal(CoroutineTaskManager.STATE.Run, ResourcesLoader.TaskState);
        ResourcesLoader.LoadAsync("Molds/Shared", false, r => order.Add("B:" + Text(r.Data)));
        var c = ResourcesLoader.LoadExplicitAsync("Molds/Both", false, r => order.Add("C:" + Text(r.Data)));
        // Passing true puts D ahead of the waiting B and C, but not ahead of A, which is under
        // way. The order is therefore A, D, B, C, and D still calls back although its file is
        // missing.
        ResourcesLoader.LoadAsync("Molds/None", true, r => order.Add("D:" + Text(r.Data)));
        host.RunFor(3);
        Assert.Equal(["A:phone", "D:", "B:shared", "C:plain"], order);
        Assert.True(c.IsDone && c.IsSucceed);
        Assert.Equal(CoroutineTaskManager.STATE.Sleep, ResourcesLoader.TaskState);
    }

    [Fact]
    public void Close_stops_the_task_without_completing_its_request()
    {
        var done = 0;
        var first = ResourcesLoader.LoadAsync("Molds/Both", false, _ => done++);
        ResourcesLoader.LoadAsync("Molds/Shared", false, _ => done++);
        ResourcesLoader.Close();
        host.RunFor(1);
        Assert.Equal(0, done);
        // A closed request stays not done, so code that waits on IsDone would wait on after Close.
        Assert.False(first.IsDone);
        Assert.Equal(CoroutineTaskManager.STATE.Sleep, ResourcesLoader.TaskState);
        // Closing is not final: a new request starts the loader again, and a null callback is
        // accepted.
        var again = ResourcesLoader.LoadAsync("Molds/Shared", false, null);
        host.RunFor(1);
        Assert.True(again.IsDone);
    }
}

[Collection(nameof(LoaderCollection))]
public class FontLoaderTests
{
    /// <summary>
    /// Packs a real system font as Fonts/name.ttf. The archive must be disposed before ToArray,
    /// because disposal writes the zip directory. Ordinal sorting makes the pick stable on one
    /// machine, and First throws if no .ttf is installed.
    /// </summary>
    private static byte[] FontBundle(string name)
    {
        var font = File.ReadAllBytes(Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First());
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry("Fonts/" + name + ".ttf").Open();
            s.Write(font);
        }
        return output.ToArray();
    }

    [Fact]
    public void Bundle_fonts_register_under_their_names_once()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        using var dir = new TempFolder();
        var loader = KVWAssetBundleFontLoader.Instance;
        Assert.Same(loader, KVWAssetBundleFontLoader.Instance);
        Assert.True(SceneObject.Find("__FontLoader")!.IsKeptAcrossLoads);

        var path = dir.Write("SourceHanSansCN-Medium", FontBundle("SourceHanSansCN-Medium"));
        loader.Load(path, "SourceHanSansCN-Medium");
        var font = loader.GetFont("SourceHanSansCN-Medium");
        Assert.NotNull(font);
        var uiFont = loader.GetUIFont("SourceHanSansCN-Medium")!;
        Assert.Same(font, uiFont.DynamicFont);
        Assert.Same(loader.Owner, uiFont.Owner);
        // The component count is taken before the second load, so a duplicate registration would
        // show up as an extra component on the owner.
        var uiFonts = loader.Owner.GetComponents<WidgetFont>().Length;
        loader.Load(path, "SourceHanSansCN-Medium");
        Assert.Same(font, loader.GetFont("SourceHanSansCN-Medium"));
        Assert.Same(uiFont, loader.GetUIFont("SourceHanSansCN-Medium"));
        Assert.Equal(uiFonts, loader.Owner.GetComponents<WidgetFont>().Length);
        var lumo2Font = loader.GetLumo2UIFont("SourceHanSansCN-Medium")!;
        Assert.Same(font, lumo2Font.dynamicFont);
        Assert.Same(loader.Owner, lumo2Font.Owner);
        Assert.Equal(uiFonts, loader.Owner.GetComponents<Kvw.Uikit.Lumo2UIFont>().Length);
        Assert.True(lumo2Font.CalculatePrintedSize("Ab", false, Kvw.Uikit.Lumo2UIFont.SymbolStyle.None).X > 0f);

        // The bundle holds a font named Other but is registered as Missing. The name counts as
        // registered and its wrapper objects exist, yet the font inside them is null.
        loader.LoadAssetBundleFromBytes(FontBundle("Other"), "Missing");
        Assert.True(loader.IsRegistered("Missing"));
        Assert.Null(loader.GetFont("Missing"));
        Assert.Null(loader.GetUIFont("Missing")!.DynamicFont);
        Assert.Null(loader.GetLumo2UIFont("Missing")!.dynamicFont);
        Assert.Null(loader.GetLumo2UIFont("X"));

        // An absent file is different: it logs an error and registers nothing, so even the wrapper
        // lookup gives null.
        loader.Load(dir.File("absent"), "X");
        Assert.True(capture.Contains(LogLevel.Error, dir.File("absent") + " is not found"));
        Assert.False(loader.IsRegistered("X"));
        Assert.Null(loader.GetUIFont("X"));
    }
}
