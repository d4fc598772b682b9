/*
 * Tests image loading through the static WWWImage cache against a local server that can delay, cut
 * or inflate its replies. A test serves a picture, starts a load through RAM, through files or
 * without a cache, and runs host frames until the result is done, because loads advance with the
 * frames. It then compares callbacks, textures, cached files and the requests the server counted.
 * Since the cache is static, it is terminated before and after each test. The last test covers the
 * separate object that disposes finished web requests.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.files.patch;
using Kvw.Peers;
using Vantor.Foundation;

namespace Kvw.Game.Tests.files.downloads;

/// <summary>The image cache is static; its tests share the serial collection and start from a terminated cache.</summary>
[Collection(nameof(PathHelperCollection))]
public sealed class WWWImageTests : IAsyncLifetime
{
    private PatchServer server = null!;
    private HeadlessHost host = null!;
    /// <summary>
    /// A folder name of its own for each test, since xUnit creates a new instance per test. The
    /// trailing slash lets it be joined directly to a file name.
    /// </summary>
    private readonly string group = "t" + Guid.NewGuid().ToString("N")[..8] + "/";

    public async Task InitializeAsync()
    {
        server = await PatchServer.StartAsync();
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        WWWImage.Terminate();
    }

    public async Task DisposeAsync()
    {
        WWWImage.Terminate();
        host.Dispose();
        await server.DisposeAsync();
        // Tests that store nothing never create the folder. The resulting
        // DirectoryNotFoundException is an IOException and is ignored.
        try
        {
            Directory.Delete(WWWImage.SaveDirPath + group, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Only one pixel is set: the dimensions matter for the cache weight, and the shade makes the
    /// pictures differ.
    /// </summary>
    private static byte[] Png(int width, int height, byte shade)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixel32(0, 0, new Color32(shade, 2, 3, 255));
        texture.Apply();
        return texture.EncodeToPNG();
    }

    private string Serve(string name, byte[] body)
    {
        server.Put(name, body);
        return server.BaseUrl + name;
    }

    private void RunUntil(Func<bool> done)
    {
        host.World.MakeCurrent();
        Settled.Until(host, host.RunFrame, done, "the image loads");
    }

    /// <summary>Runs frames while a load the test holds at the peer is in flight (<see cref="Settled.UntilHeld"/>).</summary>
    private void RunHeld(Func<bool> done)
    {
        host.World.MakeCurrent();
        Settled.UntilHeld(host.RunFrame, done, "the held image load");
    }

    [Fact]
    public void The_same_url_twice_shares_one_load_and_weighs_the_texture()
    {
        host.World.MakeCurrent();
        var url = Serve("img/a.png", Png(512, 512, 1));
        // Done is read at the moment of the call, which tells an immediate answer from one at the
        // end of the load.
        var calls = new List<(int Who, WWWImage.Result Result, bool Done)>();
        var first = WWWImage.LoadFrom_RAM_or_WWW(url, 0, false, r => calls.Add((1, r, r.Value!.IsDone)));
        var second = WWWImage.LoadFrom_RAM_or_WWW(url, 0, false, r => calls.Add((2, r, r.Value!.IsDone)));
        // The second request finds the entry the first one made and is called back at once, with
        // the load still unfinished. The first caller hears when the load ends, and the second is
        // not called again.
        Assert.Equal([(2, second, false)], calls);
        Assert.Same(first.Value, second.Value);

        RunUntil(() => first.Value!.IsDone);
        Assert.Equal(2, calls.Count);
        Assert.Equal((1, first, true), calls[1]);
        Assert.True(second.Value!.IsSucceed);
        Assert.Equal(512, second.Value.Texture!.Width);
        // 512 x 512 pixels at 4 bytes each. The weight is that of the decoded texture, not of the
        // PNG, and is counted once for both holders.
        Assert.Equal(1048576, WWWImage.RamCache!.WeightCurrent);
        Assert.Equal(1, server.CountRequests("img/a.png"));

        // A third load of a cached image answers at once, done.
        var third = WWWImage.LoadFrom_RAM_or_WWW(url, 0, false, null);
        Assert.True(third.Value!.IsDone);
        Assert.Equal(1, server.CountRequests("img/a.png"));
    }

    [Fact]
    public void Queued_loads_run_one_at_a_time_foremost_first()
    {
        host.World.MakeCurrent();
        var order = new List<string>();
        // The server calls this from its own threads, hence the lock here and around the
        // comparison below.
        server.OnRequest = path => { lock (order) order.Add(path); };
        var png = Png(4, 4, 2);
        var results = new[] { "A", "B", "C", "F" }.Select(n => Serve("q/" + n + ".png", png)).ToArray();
        var a = WWWImage.LoadOneTime(results[0], 0, false, false, null);
        var b = WWWImage.LoadOneTime(results[1], 0, false, false, null);
        var c = WWWImage.LoadOneTime(results[2], 0, false, false, null);
        // The fourth argument puts F ahead of the waiting B and C. A has already started and is
        // not interrupted, which gives A, F, B, C.
        var f = WWWImage.LoadOneTime(results[3], 0, false, true, null);
        RunUntil(() => c.Value!.IsDone && b.Value!.IsDone && f.Value!.IsDone);
        Assert.True(a.Value!.IsSucceed);
        lock (order)
            Assert.Equal(["q/A.png", "q/F.png", "q/B.png", "q/C.png"], order);
        Assert.True(server.MaxConcurrentRequests == 1);
        RunUntil(() => WWWImage.QueueState == CoroutineTaskManager.STATE.Sleep);
    }

    [Fact]
    public void The_file_cache_stores_versions_and_downloads_again_on_a_mismatch()
    {
        host.World.MakeCurrent();
        var png = Png(8, 8, 3);
        var url = Serve("f/eye.png", png);
        var name = group + "eye.png";
        var path = WWWImage.SaveDirPath + name;

        var first = WWWImage.LoadFrom_FILE_or_WWW(url, name, 0, 0, false, false, null);
        RunUntil(() => first.Value!.IsDone);
        Assert.True(first.Value!.IsSucceed);
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".bak"));
        // The companion file holds the version as an Int32, then the URL as a length-prefixed
        // UTF-8 string. Both must match for the stored picture to be used.
        using (var reader = new BinaryReader(File.OpenRead(path + ".ver"), Encoding.UTF8))
        {
            Assert.Equal(0, reader.ReadInt32());
            Assert.Equal(url, reader.ReadString());
        }

        var cached = WWWImage.LoadFrom_FILE_or_WWW(url, name, 0, 0, false, false, null);
        RunUntil(() => cached.Value!.IsDone);
        Assert.True(cached.Value!.IsSucceed);
        Assert.Equal(1, server.CountRequests("f/eye.png"));

        // A companion naming another URL: both files go and the image is fetched and stored again.
        using (var writer = new BinaryWriter(File.Create(path + ".ver"), Encoding.UTF8))
        {
            // The version is left at the requested 0, so the URL alone causes the mismatch.
            writer.Write(0);
            writer.Write("http://elsewhere/eye.png");
        }
        var stale = WWWImage.LoadFrom_FILE_or_WWW(url, name, 0, 0, false, false, null);
        RunUntil(() => stale.Value!.IsDone);
        Assert.Equal(2, server.CountRequests("f/eye.png"));
        // Now the URL matches but version 1 meets the stored 0, which costs a third download and
        // rewrites the companion.
        var newer = WWWImage.LoadFrom_FILE_or_WWW(url, name, 1, 0, false, false, null);
        RunUntil(() => newer.Value!.IsDone);
        Assert.Equal(3, server.CountRequests("f/eye.png"));
        using (var reader = new BinaryReader(File.OpenRead(path + ".ver"), Encoding.UTF8))
            Assert.Equal(1, reader.ReadInt32());

        // Removal takes the picture and its companion together. It returns false when there is
        // nothing to remove or the name is empty.
        Assert.True(WWWImage.RemoveFileCache(name));
        Assert.False(File.Exists(path) || File.Exists(path + ".ver"));
        Assert.False(WWWImage.RemoveFileCache(name));
        Assert.False(WWWImage.RemoveFileCache(""));
    }

    /// <summary>
    /// A direct climb, a rooted path, and a climb hidden behind a subfolder, which ends one level
    /// above the cache folder once resolved.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/etc/escape.png")]
    [InlineData("a/../../escape.png")]
    public void Cache_names_outside_the_cache_folder_are_refused(string name)
    {
        host.World.MakeCurrent();
        using var capture = new LogCapture();
        var url = Serve("f/refused.png", Png(2, 2, 4));
        var result = WWWImage.LoadFrom_FILE_or_WWW(url, name, 0, 0, false, false, null);
        RunUntil(() => result.Value!.IsDone);
        // A refused name costs the caching, not the picture: the load succeeds from the server and
        // nothing is written.
        Assert.True(result.Value!.IsSucceed);
        Assert.False(File.Exists(Path.GetFullPath(WWWImage.SaveDirPath + name)));
        Assert.True(capture.Contains(LogLevel.Warning, "cache file name refused"));
        Assert.False(WWWImage.RemoveFileCache(name));
    }

    [Fact]
    public void An_undersized_download_completes_without_a_texture()
    {
        host.World.MakeCurrent();
        using var capture = new LogCapture();
        // 9000 bytes fall short of the 10240 passed as the minimum size, so the load ends without
        // a texture. The callback still comes once, so a waiting caller is not left hanging.
        var url = Serve("f/small.png", new byte[9000]);
        var called = 0;
        var result = WWWImage.LoadOneTime(url, 10240, false, false, _ => called++);
        RunUntil(() => result.Value!.IsDone);
        Assert.False(result.Value!.IsSucceed);
        Assert.Equal(1, called);
        Assert.True(capture.Contains(LogLevel.Warning, "WWWImage error: bad Wi-Fi. img size = 9000, hurdle size = 10240"));
        Assert.True(capture.Contains(LogLevel.Warning, url));
    }

    [Theory]
    [InlineData(PatchFaultKind.Unannounced, "The response is larger than ")]
    [InlineData(PatchFaultKind.Overstated, "The response is larger than ")]
    [InlineData(PatchFaultKind.Stall, "WWWImage: nothing received for 0.3 s")]
    public void A_picture_past_the_picture_limit_or_from_a_silent_server_completes_without_a_texture(PatchFaultKind kind, string warning)
    {
        host.World.MakeCurrent();
        using var capture = new LogCapture();
        // Only the silent server waits for the idle limit: a short one for the others would end a load slowed by
        // a busy machine before its headers or body show it is too large.
        if (kind == PatchFaultKind.Stall)
            WWWImage.IdleTimeoutSeconds = 0.3;
        try
        {
            // One byte over the limit. The first two kinds end with the size warning, the stalled
            // one with the idle timeout.
            var url = Serve("f/huge.png", new byte[(int)Kvw.Web.WebClientSettings.MaxPictureBytes + 1]);
            server.Fail("f/huge.png", new PatchFault(kind, Announced: Kvw.Web.WebClientSettings.MaxPictureBytes + 1));
            var called = 0;
            var result = WWWImage.LoadOneTime(url, 0, false, false, _ => called++);
            RunHeld(() => result.Value!.IsDone);
            Assert.False(result.Value!.IsSucceed);
            Assert.Equal(1, called);
            Assert.True(capture.Contains(LogLevel.Warning, warning));
        }
        finally
        {
            // The timeout is static and would otherwise stay at 0.3 s for the tests that follow.
            WWWImage.IdleTimeoutSeconds = 30;
        }
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_still_completes_the_load()
    {
        host.World.MakeCurrent();
        using var capture = new LogCapture();
        var url = Serve("f/blocked.png", Png(2, 2, 7));
        // A file stands where the group folder should be.
        Directory.CreateDirectory(WWWImage.SaveDirPath);
        // Without its slash the group name is a plain file path, and that file keeps a folder of
        // the same name from being created.
        var blocker = WWWImage.SaveDirPath + group.TrimEnd('/');
        File.WriteAllBytes(blocker, [1]);
        try
        {
            var calls = 0;
            var result = WWWImage.LoadFrom_FILE_or_WWW_Solo(url, group + "eye.png", 0, 0, false, _ => calls++);
            RunUntil(() => result.Value!.IsDone);
            // Unlike a refused name, a failed store makes the whole load fail, although the server
            // had a valid picture. The callback still comes once.
            Assert.False(result.Value!.IsSucceed);
            Assert.Equal(1, calls);
            Assert.True(capture.Contains(LogLevel.Warning, url));
        }
        finally
        {
            // DisposeAsync could not clear this: Directory.Delete throws an IOException for a
            // file, which is swallowed there.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Cancelling_one_holder_keeps_the_shared_load_for_the_other()
    {
        host.World.MakeCurrent();
        var url = Serve("c/shared.png", Png(16, 16, 5));
        var firstCalls = 0;
        var first = WWWImage.LoadFrom_RAM_or_WWW(url, 0, false, _ => firstCalls++);
        var second = WWWImage.LoadFrom_RAM_or_WWW(url, 0, false, null);
        // Both results hold the same load, so this drops one holder and silences its callback,
        // while the load goes on for the second.
        first.Cancel();
        Assert.False(second.Value!.IsCanceled);
        RunUntil(() => second.Value!.IsDone);
        Assert.True(second.Value!.IsSucceed);
        Assert.Equal(0, firstCalls);
        // 16 x 16 pixels at 4 bytes: 1024.
        Assert.Equal(256 * 4, WWWImage.RamCache!.WeightCurrent);

        // The last holder's cancel does cancel the load: it never completes.
        server.Fail("c/alone.png", new PatchFault(PatchFaultKind.Trickle, TrickleDelayMs: 30, TrickleBytes: 64));
        var aloneUrl = Serve("c/alone.png", Png(16, 16, 6));
        var aloneCalls = 0;
        var arrived = 0;
        server.OnRequest = _ => Interlocked.Increment(ref arrived);
        var alone = WWWImage.LoadFrom_RAM_or_WWW_Solo(aloneUrl, 0, _ => aloneCalls++);
        // Waits for the request to reach the server, so that the cancel meets a load in flight and
        // not one that has yet to start. The counter is raised on a server thread, hence the
        // interlocked and volatile access.
        RunUntil(() => Volatile.Read(ref arrived) > 0);
        alone.Cancel();
        Assert.True(alone.Value!.IsCanceled);
        // The cancelled entry leaves the RAM cache, so a later request cannot pick up a load that
        // will never finish.
        Assert.False(WWWImage.RamCache.Contains(aloneUrl));
        // Once the server has logged the request, ten more frames give a late completion the
        // chance to show itself.
        RunUntil(() => server.Requests.Any(r => r.Path == "c/alone.png"));
        host.RunFrames(10);
        Assert.False(alone.Value.IsDone);
        Assert.Equal(0, aloneCalls);
    }

    [Fact]
    public void Stopping_the_tasks_ends_a_solo_load_without_a_callback()
    {
        host.World.MakeCurrent();
        server.Fail("s/stall.png", new PatchFault(PatchFaultKind.Stall));
        var calls = 0;
        // Listening before the load starts: its request may reach the server before the next line runs.
        var arrived = 0;
        server.OnRequest = _ => Interlocked.Increment(ref arrived);
        var result = WWWImage.LoadOneTime_Solo(server.BaseUrl + "s/stall.png", 0, false, _ => calls++);
        RunHeld(() => Volatile.Read(ref arrived) > 0);
        WWWImage.StopTasks();
        // The stalled transfer is given up at the next poll: the server sees its client go.
        RunHeld(() => server.Requests.Any(r => r.Path == "s/stall.png"));
        // A stopped load stays unfinished, unlike one that runs into the idle timeout, which
        // completes without a texture. Code waiting for IsDone would not be released.
        Assert.False(result.Value!.IsDone);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The Data object must be unreachable once this returns. Inlined into the test, its reference
    /// could live on in the caller's frame and keep the collection from finding it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture2D DropCachedData(WWWImage.CACHE_FLAG flags)
    {
        var texture = new Texture2D(2, 2);
        _ = new WWWImage.Data(flags) { Texture = texture };
        return texture;
    }

    [Fact]
    public void A_texture_whose_data_dies_elsewhere_is_destroyed_on_the_main_thread()
    {
        host.World.MakeCurrent();
        var released = DropCachedData(WWWImage.CACHE_FLAG.Ram);
        var kept = DropCachedData(WWWImage.CACHE_FLAG.None);
        // Waiting for the finalizers makes sure the release is queued before the checks below read
        // the count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer thread only queued it.
        Assert.True(released.IsAlive);
        // At least one, because data left over from other loads may be finalized in the same
        // collection.
        Assert.True(WWWImage.PendingTextureReleases >= 1);
        // Destroys the queued textures on the calling thread. The texture of the data flagged None
        // was not queued and stays alive.
        WWWImage.Update();
        Assert.False(released.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal(0, WWWImage.PendingTextureReleases);
    }

    [Fact]
    public void The_ram_cache_evicts_released_images_oldest_first_by_texture_size()
    {
        host.World.MakeCurrent();
        var png = Png(512, 512, 7);
        // Each picture weighs 1 MiB as a texture however small its PNG is, so 34 of them come to
        // 34 MiB, more than the cache keeps.
        var urls = Enumerable.Range(0, 34).Select(i => Serve("e/" + i + ".png", png)).ToArray();
        foreach (var url in urls)
        {
            var r = WWWImage.LoadFrom_RAM_or_WWW_Solo(url, 0, null);
            RunUntil(() => r.Value!.IsDone);
            // Gives up the hold on the image, which is what allows it to be evicted when later
            // ones need room.
            r.Close();
        }
        var cache = WWWImage.RamCache!;
        Assert.True(cache.WeightCurrent < WWWImage.MemoryCapacity);
        Assert.False(cache.Contains(urls[0]));
        Assert.False(cache.Contains(urls[1]));
        Assert.True(cache.Contains(urls[^1]));
        Assert.Equal(0, cache.CommitCount);
        // With no image held any more, this empties the cache whatever its weight.
        WWWImage.RemoveUnusedRamCacheAll();
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Cache_groups_are_made_and_removed_only_when_empty()
    {
        host.World.MakeCurrent();
        using var capture = new LogCapture();
        WWWImage.CreateFileCacheGroup(group);
        Assert.True(Directory.Exists(WWWImage.SaveDirPath + group));
        File.WriteAllBytes(WWWImage.SaveDirPath + group + "x.png", [1]);
        // The folder still holds x.png, so it is kept and the attempt leaves one warning naming
        // the group.
        WWWImage.RemoveFileCacheGroup(group);
        Assert.True(File.Exists(WWWImage.SaveDirPath + group + "x.png"));
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(group.TrimEnd('/'), StringComparison.Ordinal));
        File.Delete(WWWImage.SaveDirPath + group + "x.png");
        WWWImage.RemoveFileCacheGroup(group);
        Assert.False(Directory.Exists(WWWImage.SaveDirPath + group));
        // Removing a group that is not there is no error.
        WWWImage.RemoveFileCacheGroup(group);
        // Still the one warning from the folder that was not empty: neither the successful removal
        // nor the missing folder added another.
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning);
        // Group names are held to the cache folder just as file names are: this one resolves
        // beside it, and nothing is created.
        WWWImage.CreateFileCacheGroup("../outside/");
        Assert.False(Directory.Exists(Path.GetFullPath(WWWImage.SaveDirPath + "../outside/")));
    }

    [Fact]
    public void The_disposer_disposes_finished_requests_once()
    {
        host.World.MakeCurrent();
        using var capture = new LogCapture();
        var disposer = WWWDisposer.Instance;
        Assert.Same(disposer, WWWDisposer.Instance);
        Assert.NotNull(SceneObject.Find(WWWDisposer.ObjectName));
        // The server has nothing under this name. The disposer's log line covers an error and a
        // normal completion alike, so either outcome will do.
        var request = EngineWebRequest.Get(server.BaseUrl + "nothing-here").Send();
        disposer.AddWWWToDispose(request);
        // The request leaves the list in a frame after it has finished, so frames must run before
        // the count can reach 0.
        RunUntil(() => disposer.Count == 0);
        Assert.True(capture.Contains(LogLevel.Info, "[VXL] WWW disposed after natural error or completion: " + server.BaseUrl + "nothing-here, "));
    }
}
