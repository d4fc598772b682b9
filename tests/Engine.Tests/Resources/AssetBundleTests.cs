/*
 * Checks AssetBundle from loading to unloading, with bundles read from memory, a zip file or a
 * folder, directly, on a worker or prepared ahead. Zip builds the archives in memory, so each test
 * states the exact entries it needs. The tests look assets up by name and type, and check that
 * broken bundles and unsafe entries are handled alike whichever way the bundle came in. Prepared
 * bundles are held in static state, so those tests use unique bytes and compare counts relatively.
 */
using System.IO.Compression;
using System.Text;

namespace Kvw.Engine.Tests.Resources;

public class AssetBundleTests
{
    internal static byte[] Zip(params (string Name, byte[] Data)[] files)
    {
        var output = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray or the bytes are no complete zip.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in files)
            {
                // In Create mode one entry must be closed before the next is created, which the
                // using does at the end of each pass.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return output.ToArray();
    }

    [Fact]
    public void Zip_bundle_answers_its_assets_by_name_and_type()
    {
        var font = TestImages.FontBytes();
        // The csv begins with a byte order mark, which the Text assert below expects to be gone.
        var bundle = AssetBundle.LoadFromMemory(Zip(
            ("Fonts/Sans-Medium.ttf", font),
            ("atlas/Main.png", TestImages.Png()),
            ("data/table.csv", Encoding.UTF8.GetBytes("\uFEFFa,b"))));
        // Listed names are lower-cased, lose their ending and come sorted: the font was written
        // first but is listed last.
        Assert.Equal(["atlas/main", "data/table", "fonts/sans-medium"], bundle.GetAllAssetNames());
        var f = bundle.LoadAsset<Font>("Sans-Medium");
        Assert.NotNull(f);
        // The asset's own Name keeps the entry's casing, without folder or ending.
        Assert.Equal("Sans-Medium", f.Name);
        Assert.Same(f, bundle.LoadAsset("fonts/sans-medium"));
        Assert.Null(bundle.LoadAsset<Texture2D>("Sans-Medium"));
        Assert.Equal(3, bundle.LoadAsset<Texture2D>("Main")!.Width);
        Assert.Equal("a,b", bundle.LoadAsset<TextAsset>("table")!.Text);
        Assert.Null(bundle.LoadAsset("none"));
        Assert.Equal(3, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void Unload_with_objects_destroys_loaded_textures()
    {
        var bundle = AssetBundle.LoadFromMemory(Zip(("a.png", TestImages.Png()), ("b.png", TestImages.Png())));
        var a = bundle.LoadAsset<Texture2D>("a")!;
        bundle.Unload(false);
        Assert.True(a.IsAlive);
        // "b" was not loaded before Unload(false), so it can no longer be had, while the loaded
        // "a" lives on.
        Assert.Null(bundle.LoadAsset("b"));

        var second = AssetBundle.LoadFromMemory(Zip(("a.png", TestImages.Png())));
        var kept = second.LoadAsset<Texture2D>("a")!;
        second.Unload(true);
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void Folder_bundle_reads_the_same_way()
    {
        using var dir = new TempDir();
        dir.Write("sub/Hello.txt", Encoding.UTF8.GetBytes("hi"));
        var bundle = AssetBundle.LoadFromFile(dir.Path);
        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("Hello")!.Text);
        var zipFile = dir.Write("b.bundle", Zip(("x.bytes", [1, 2])));
        Assert.Equal([1, 2], AssetBundle.LoadFromFile(zipFile).LoadAsset<TextAsset>("x")!.Bytes);
    }

    [Fact]
    public void Unsafe_entries_are_refused_and_broken_bundles_fail()
    {
        using var capture = new LogCapture();
        // A parent step or a leading slash costs only that entry, with a warning; the rest of the
        // bundle still loads.
        var bundle = AssetBundle.LoadFromMemory(Zip(("../evil.txt", [1]), ("/abs.txt", [2]), ("ok.txt", [3])));
        Assert.Equal(["ok"], bundle.GetAllAssetNames());
        Assert.True(capture.Contains(LogLevel.Warning, "unsafe entry refused, path = ../evil.txt"));
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory([1, 2, 3, 4]));
        var zip = Zip(("a.txt", new byte[5000]));
        // A zip without a comment ends in a 22-byte record that locates its directory; cutting 30
        // bytes removes it whole.
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(zip[..(zip.Length - 30)]));
        Assert.Throws<FileNotFoundException>(() => AssetBundle.LoadFromFile("/no/such/bundle"));
    }

    [Fact]
    public void Async_build_completes_on_a_worker()
    {
        var request = AssetBundle.LoadFromMemoryAsync(Zip(("a.txt", [1])));
        var broken = AssetBundle.LoadFromMemoryAsync([9, 9, 9]);
        // Waits for the background work to end; two minutes is only the upper limit.
        Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromMinutes(2)));
        Assert.True(request.IsDone && broken.IsDone);
        Assert.NotNull(request.Bundle);
        // A failed async load ends as done, with a null Bundle and the reason in Error, and does
        // not raise.
        Assert.Null(broken.Bundle);
        Assert.Contains("not a bundle", broken.Error);
    }

    [Fact]
    public void A_bundle_prepared_ahead_gives_the_assets_its_bytes_give_and_is_taken_once()
    {
        using var dir = new TempDir();
        // LoadFromMemory gets no path, so a prepared bundle can be matched only by content; the
        // random id keeps these bytes from matching another test's.
        var bytes = Zip(("atlas/Main.png", TestImages.Png()), ("id.txt", Encoding.UTF8.GetBytes(Guid.NewGuid().ToString())));
        var file = dir.Write("a.bundle", bytes);
        // Loaded before PrepareAhead, so this reference copy cannot use up the prepared one.
        var plain = AssetBundle.LoadFromMemory(bytes).LoadAsset<Texture2D>("Main")!;

        AssetBundle.PrepareAhead(file);
        // Read after preparing, so a load that takes the bundle leaves one fewer, such as 1 to 0.
        var before = AssetBundle.PreparedCount;
        var ahead = AssetBundle.LoadFromMemory(bytes);
        Assert.Equal(before - 1, AssetBundle.PreparedCount);
        var texture = ahead.LoadAsset<Texture2D>("Main")!;
        Assert.Equal(("Main", plain.Width, plain.Height, TextureFormat.RGBA32), (texture.Name, texture.Width, texture.Height, texture.Format));
        Assert.Equal(plain.GetRawTextureData(), texture.GetRawTextureData());
        Assert.Same(texture, ahead.LoadAsset("atlas/main"));
        // Taken once: the next load of the same bytes unpacks them itself.
        Assert.Equal(plain.GetRawTextureData(), AssetBundle.LoadFromMemory(bytes).LoadAsset<Texture2D>("Main")!.GetRawTextureData());
        Assert.Equal(before - 1, AssetBundle.PreparedCount);
    }

    [Fact]
    public void A_bad_bundle_prepared_ahead_fails_and_warns_at_its_load_as_without()
    {
        using var dir = new TempDir();
        var truncated = Zip(("a.txt", Encoding.UTF8.GetBytes(Guid.NewGuid().ToString() + new string('x', 5000))));
        truncated = truncated[..(truncated.Length - 30)];
        var unsafeOne = Zip(("../evil.txt", [1]), ("ok.txt", Encoding.UTF8.GetBytes(Guid.NewGuid().ToString())));
        // None of the three calls may raise, not even for a missing path; a bad bundle shows its
        // fault at its load.
        AssetBundle.PrepareAhead(dir.Write("t.bundle", truncated));
        AssetBundle.PrepareAhead(dir.Write("u.bundle", unsafeOne));
        AssetBundle.PrepareAhead("/no/such/bundle");

        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(truncated));
        // Capture starts after the preparing calls, so the warning found must come from the load
        // itself.
        using var capture = new LogCapture();
        Assert.Equal(["ok"], AssetBundle.LoadFromMemory(unsafeOne).GetAllAssetNames());
        Assert.True(capture.Contains(LogLevel.Warning, "unsafe entry refused, path = ../evil.txt"));
    }
}
