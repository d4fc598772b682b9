/*
 * Tests the file loader across its sources: the data folder, packaged assets, mounted packs and
 * the mixed root that tries the data folder first. Each test opens a loader through LoaderFixture,
 * starts loads and, where the result is not complete on return, pumps frames until IsDone. Bytes
 * from the data folder and bytes or textures from a pack complete inside the call, while packaged
 * assets and pack bundles need frames. The loader and concurrentLoadCount are static, so the class
 * sits in the collection that does not run in parallel.
 */
using System.IO.Compression;
using System.Text;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation.FileSystem;
using Vantor.Foundation.Patch;
using static Kvw.Files.NFLU;

namespace Kvw.Game.Tests.files.loader;

[Collection(nameof(LoaderCollection))]
public class NFLUTests
{
    private static byte[] Zip(string name, byte[] data)
    {
        var output = new MemoryStream();
        // The archive writes its directory when disposed, so this block has to end before ToArray
        // is called, or the zip would be incomplete.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
        return output.ToArray();
    }

    [Fact]
    public void Roots_build_paths_and_urls()
    {
        using var f = new LoaderFixture();
        var cache = PathHelper.DocumentRootPath + "/";
        Assert.Equal(cache, NFL.GetRootPath((int)PATH_T.Cache));
        Assert.Equal("file://" + cache, NFL.GetRootUrl((int)PATH_T.Cache));
        // For a pack, the sub path itself carries the mount id in front: "3:/a.txt".
        Assert.Equal("fpk://3:/a.txt", NFL.MakeUrl((int)PATH_T.FPack, "3:/a.txt"));
        Assert.Equal("file:///x/y", NFL.MakeUrl((int)PATH_T.Custom, "x/y"));
        // The mixed root builds its path in the data folder, the place that is tried first.
        Assert.Equal(cache + "a/b.csv", NFL.MakePath((int)PATH_T.CacheOrSA, "a/b.csv"));
        Assert.Equal(1, NFL.FindRootPathType(cache + "table/x.csv"));
        // A path below neither root answers 2 instead of raising an error.
        Assert.Equal(2, NFL.FindRootPathType("/unrelated/file"));
        Assert.Equal(0, NFL.FindRootPathType(Application.StreamingAssetsPath + "/sfx/a.ogg"));
        Assert.Equal(1, NFL.FindRootUrlType("file://" + cache + "x"));
        Assert.Equal("a/b.csv", NFL.ExtractSubPath((int)PATH_T.Cache, cache + "a/b.csv"));
        Assert.True(NFL.ExtractSubPathSafe((int)PATH_T.Cache, cache + "q", out var sub));
        Assert.Equal("q", sub);
        Assert.False(NFL.ExtractSubPathSafe((int)PATH_T.Cache, "/other/q", out sub));
        Assert.Equal(string.Empty, sub);
        // An unknown root type such as 9 is treated differently by each method: MakePath answers
        // an empty string, ExtractSubPath throws. The Safe variant reports a path outside the root
        // as false with an empty sub path.
        Assert.Equal(string.Empty, NFL.MakePath(9, "x"));
        Assert.Equal("INVALID PATH TYPE", Assert.Throws<InvalidOperationException>(() => NFL.ExtractSubPath(9, "x")).Message);
    }

    [Fact]
    public void Cache_bytes_complete_before_load_returns_and_packaged_assets_later()
    {
        using var f = new LoaderFixture();
        var cached = f.Cache("c.bin", [1, 2]);
        var packaged = f.Assets("s.bin", [3]);
        var calls = 0;
        // The callback has already run when Load returns, so it cannot rely on the variable that
        // receives the result.
        var direct = NFL.Load((int)PATH_T.Cache, (int)RES_T.Bytes, cached, _ => calls++);
        Assert.True(direct.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal([1, 2], direct[0].Bytes);

        var web = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, packaged, _ => calls++);
        // No frame has run yet, so a packaged file is still pending here even though it lies on
        // disk.
        Assert.False(web.IsDone);
        Assert.True(f.Pump(() => web.IsDone));
        Assert.Equal(2, calls);
        Assert.Equal([3], web[0].Bytes);
    }

    [Fact]
    public void Cache_or_packaged_reads_the_data_folder_first_then_the_package()
    {
        using var f = new LoaderFixture();
        var name = f.Cache("both.txt", [1]);
        f.Assets("both.txt", [2]);
        var first = NFL.Load((int)PATH_T.CacheOrSA, (int)RES_T.Bytes, name, null);
        Assert.True(first.IsDone);
        Assert.Equal([1], first[0].Bytes);
        // A hit in the data folder keeps the mixed root type in the result. After the fallback
        // below, the result names StreamingAssets instead, already before the load is done.
        Assert.Equal((int)PATH_T.CacheOrSA, first[0].RootType);

        // The fixture deletes this file again when disposed, which is harmless because File.Delete
        // ignores a missing file.
        File.Delete(Path.Combine(PathHelper.DocumentRootPath, name));
        var second = NFL.Load((int)PATH_T.CacheOrSA, (int)RES_T.Bytes, name, null);
        Assert.Equal((int)PATH_T.StreamingAssets, second[0].RootType);
        Assert.True(f.Pump(() => second.IsDone));
        Assert.Equal([2], second[0].Bytes);
        Assert.Equal(NFL.MakeUrl((int)PATH_T.StreamingAssets, name), second[0].Url);
    }

    [Fact]
    public void Web_loads_run_one_at_a_time_in_order()
    {
        using var f = new LoaderFixture();
        // The first file is much larger than the second, so loads running side by side would be
        // likely to finish in the wrong order.
        var a = f.Assets("a.bin", new byte[200000]);
        var b = f.Assets("b.bin", [5]);
        var order = new List<string>();
        var ra = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, a, _ => order.Add("a"));
        var rb = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, b, _ => order.Add("b"));
        var most = 0;
        Assert.True(f.Pump(() =>
        {
            // Pump evaluates the condition again and again, which makes it a place to sample the
            // highest number of loads running at once.
            most = Math.Max(most, concurrentLoadCount);
            return ra.IsDone && rb.IsDone;
        }));
        Assert.Equal(["a", "b"], order);
        Assert.Equal(1, most);
        Assert.Equal(0, concurrentLoadCount);
    }

    [Fact]
    public void Failed_loads_complete_with_none_and_two_warnings()
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture();
        var missing = f.Prefix + "none.bin";
        var direct = NFL.Load((int)PATH_T.Cache, (int)RES_T.Bytes, missing, null);
        Assert.True(direct.IsDone);
        Assert.False(direct[0].IsSucceed);
        // A failed read from the data folder is logged with its path, a failed web read with its
        // URL and the reason.
        Assert.True(capture.Contains(LogLevel.Warning, "err path = " + NFL.MakePath((int)PATH_T.Cache, missing)));

        var called = false;
        var web = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, missing, _ => called = true);
        Assert.True(f.Pump(() => web.IsDone));
        // The callback runs for a failed load too, so a callback has to check the result before
        // using it.
        Assert.True(called);
        Assert.Null(web[0].Raw);
        Assert.True(capture.Contains(LogLevel.Warning, "Cannot open file: "));
        Assert.True(capture.Contains(LogLevel.Warning, "err url = " + NFL.MakeUrl((int)PATH_T.StreamingAssets, missing)));
    }

    [Fact]
    public void Textures_load_from_files_and_a_bad_image_fails()
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture();
        var good = f.Cache("t.png", Images.Png(5, 3));
        var bad = f.Cache("bad.png", [1, 2, 3]);
        // The results keep the order of the list, and the bad image fails alone without spoiling
        // the good one.
        var r = NFL.LoadList([new NFL.List((int)PATH_T.Cache, (int)RES_T.Texture, good), new NFL.List((int)PATH_T.Cache, (int)RES_T.Texture, bad)], null);
        Assert.True(f.Pump(() => r.IsDone));
        Assert.Equal(5, r[0].Texture()!.Width);
        Assert.Null(r[1].Texture());
        Assert.True(capture.Contains(LogLevel.Warning, "err url = " + NFL.MakeUrl((int)PATH_T.Cache, bad)));
        // The result holds a texture, and asking for it as bytes is a failed cast, not a null.
        Assert.Throws<InvalidCastException>(() => r[0].Bytes);
    }

    [Fact]
    public void Pack_reads_of_bytes_and_textures_complete_at_once_and_unmounted_ids_answer_none()
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture();
        using var dir = new TempFolder();
        var w = Fixtures.Writer();
        // The text starts with a byte order mark, which must be gone when it is read as "la". The
        // stored names have capitals while the load below asks in lower case.
        w.Add("Song/Lyrics.txt", Encoding.UTF8.GetBytes("\uFEFFla"));
        w.Add("Song/Eye.png", Images.Png(2, 2));
        w.WriteTo(dir.File("p.fpk"));
        var id = VirtualFileSystem.MountFpkFromUri(dir.File("p.fpk"));
        try
        {
            var r = NFL.LoadList([new NFL.List((int)PATH_T.FPack, (int)RES_T.Bytes, id + ":/song/lyrics.txt"), new NFL.List((int)PATH_T.FPack, (int)RES_T.Texture, id + ":/song/eye.png")], null);
            Assert.True(r.IsDone);
            Assert.Equal("la", r[0].Utf8WithoutBom);
            Assert.Equal(2, r[1].Texture()!.Height);
        }
        finally
        {
            // The mount is made in VirtualFileSystem, not in the fixture, so the test has to undo
            // it even when an assertion fails.
            VirtualFileSystem.UnmountFpk(id);
        }
        // Clears earlier entries, so the last check sees only what the load from the unmounted id
        // logs. That load completes at once with none and without the usual "err url" warning.
        capture.Clear();
        var gone = NFL.Load((int)PATH_T.FPack, (int)RES_T.Bytes, id + ":/song/lyrics.txt", null);
        Assert.True(gone.IsDone);
        Assert.Null(gone[0].Raw);
        Assert.False(capture.Contains(LogLevel.Warning, "err url = fpk://" + id));
    }

    [Fact]
    public void Pack_bundles_build_later_and_a_cancelled_build_is_unloaded_without_a_callback()
    {
        using var f = new LoaderFixture();
        using var dir = new TempFolder();
        var w = Fixtures.Writer();
        // The bundle is a zip. Its entry "d3_menu.png" is loaded below as "d3_menu", without the
        // extension.
        w.Add("atlas.marl3d", Zip("d3_menu.png", Images.Png()));
        w.WriteTo(dir.File("b.fpk"));
        var id = VirtualFileSystem.MountFpkFromUri(dir.File("b.fpk"));
        try
        {
            var r = NFL.Load((int)PATH_T.FPack, (int)RES_T.AssetBundle, id + ":/atlas.marl3d", null);
            Assert.False(r.IsDone);
            Assert.True(f.Pump(() => r.IsDone));
            Assert.NotNull(r[0].Bundle()!.LoadAsset<Texture2D>("d3_menu"));

            var called = false;
            var cancelled = NFL.Load((int)PATH_T.FPack, (int)RES_T.AssetBundle, id + ":/atlas.marl3d", _ => called = true);
            // One frame lets the load get under way, so that Cancel meets work in progress and not
            // just a queued request.
            f.Host.RunFrame();
            cancelled.Cancel();
            f.Host.RunFor(1.0);
            // Whatever the cancelled load had begun has ended; frames after that still bring no callback.
            Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromMinutes(2)));
            f.Host.RunFor(1.0);
            Assert.False(called);
            // A cancelled load never becomes done, so code that waits for IsDone after Cancel
            // would wait forever.
            Assert.False(cancelled.IsDone);
            Assert.Null(cancelled[0].Raw);
        }
        finally
        {
            VirtualFileSystem.UnmountFpk(id);
        }
    }

    [Fact]
    public void A_cancelled_web_load_never_calls_back()
    {
        using var f = new LoaderFixture();
        var a = f.Assets("a.bin", [1]);
        var called = false;
        var r = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, a, _ => called = true);
        var before = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, a, _ => called = true);
        // This load is cancelled while it still waits behind the first, before any frame. The
        // first is cancelled after one frame, so both moments are covered.
        before.Cancel();
        f.Host.RunFrame();
        r.Cancel();
        // Web loads run one at a time in order: once a later one is done, the cancelled ones have run to their end.
        var next = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, a, null);
        Assert.True(f.Pump(() => next.IsDone));
        Assert.Equal(0, concurrentLoadCount);
        // Extra frames give a late callback the chance to show up before the check.
        f.Host.RunFrames(30);
        Assert.False(called);
        Assert.False(r.IsDone);
        Assert.False(before.IsDone);
        Assert.Null(r[0].Raw);
    }

    [Fact]
    public void An_empty_list_load_completes_at_once()
    {
        using var f = new LoaderFixture();
        var calls = 0;
        var r = NFL.LoadList([], _ => calls++);
        Assert.True(r.IsDone);
        Assert.Equal(1, calls);
        // With nothing to load, the coroutine form has already called back and ended when it
        // returns, yet it still returns a task and not null.
        var task = LoadListYield([], _ => calls++);
        Assert.NotNull(task);
        Assert.False(task.IsRunning);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The mark is three bytes long. "abcd" is long enough to hold one but does not match; one byte
    /// and none are too short to compare in full and must pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62 }, "ab")]
    [InlineData(new byte[] { 0x61, 0x62, 0x63, 0x64 }, "abcd")]
    [InlineData(new byte[] { 0x61 }, "a")]
    [InlineData(new byte[0], "")]
    public void Text_drops_a_byte_order_mark_only_when_there_is_one(byte[] bytes, string text)
    {
        using var f = new LoaderFixture();
        var name = f.Cache("t.txt", bytes);
        Assert.Equal(text, NFL.Load((int)PATH_T.Cache, (int)RES_T.Bytes, name, null)[0].Utf8WithoutBom);
    }

    [Fact]
    public void Load_yield_ends_once_the_request_is_done()
    {
        using var f = new LoaderFixture();
        var a = f.Assets("y.bin", [4]);
        NFL.Result? seen = null;
        var task = LoadYield(PATH_T.StreamingAssets, RES_T.Bytes, a, r => seen = r);
        Assert.NotNull(task);
        Assert.True(f.Pump(() => !task.IsRunning));
        Assert.Equal([4], seen![0].Bytes);

        var direct = LoadYield(PATH_T.Cache, RES_T.Bytes, f.Cache("d.bin", [1]), null);
        // A read from the data folder completes inside the call, so its task has already ended on
        // return, without any frame.
        Assert.False(direct!.IsRunning);
    }

    [Fact]
    public void Closing_the_loader_ends_waiting_tasks()
    {
        var f = new LoaderFixture();
        try
        {
            var a = f.Assets("c.bin", [1]);
            var task = LoadYield(PATH_T.StreamingAssets, RES_T.Bytes, a, null);
            // The load is still pending here. Its task would wait for a result that no longer
            // comes unless closing ends the wait.
            NFL.Close();
            f.Host.RunFor(0.2);
            Assert.False(task!.IsRunning);
        }
        finally
        {
            // Dispose closes the loader a second time, so NFL.Close has to accept being called
            // when nothing is open.
            f.Dispose();
        }
    }

    /// <summary>
    /// The three ways out are a leading "..", an absolute path, and a path that goes down one level
    /// and up two: "a/../../b" ends beside the root. Each is refused within the call, so no frames
    /// are pumped.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("a/../../b")]
    public void Sub_paths_leaving_their_folder_are_refused(string subPath)
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture();
        var r = NFL.Load((int)PATH_T.CacheOrSA, (int)RES_T.Bytes, subPath, null);
        Assert.True(r.IsDone);
        Assert.Null(r[0].Raw);
        Assert.True(capture.Contains(LogLevel.Warning, "unsafe sub path refused, path = " + subPath));
    }
}
