/*
 * Checks Resources: loading files below a content folder, builders registered for a path,
 * background loads, and full collections limited to one per frame. Each test gets its own
 * temporary folder as the static ContentPath, and Dispose puts the old path back. As ContentPath
 * and FullCollection are shared by the whole process, the class belongs to a collection that does
 * not run in parallel with others.
 */
using System.Text;

namespace Kvw.Engine.Tests.Resources;

[Collection(nameof(ResourcesCollection))]
public class ResourcesTests : IDisposable
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string saved = Kvw.Engine.Resources.ContentPath;

    public ResourcesTests() => Kvw.Engine.Resources.ContentPath = dir.Path;

    public void Dispose()
    {
        Kvw.Engine.Resources.ContentPath = saved;
        dir.Dispose();
    }

    [Fact]
    public void Files_load_by_path_without_ending_and_by_type()
    {
        dir.Write("Common/Judge/table.bytes", [1, 2, 3]);
        dir.Write("Common/Img/icon.png", TestImages.Png());
        dir.Write("Common/Img/icon.txt", Encoding.UTF8.GetBytes("text"));
        Assert.Equal([1, 2, 3], Kvw.Engine.Resources.Load<TextAsset>("Common/Judge/table")!.Bytes);
        // icon.png and icon.txt share one path without ending, so the requested type decides which
        // file is loaded.
        Assert.IsType<Texture2D>(Kvw.Engine.Resources.Load("Common/Img/icon", typeof(Texture2D)));
        Assert.Equal("text", Kvw.Engine.Resources.Load<TextAsset>("Common/Img/icon")!.Text);
        Assert.Null(Kvw.Engine.Resources.Load("Common/Img/none"));
        Assert.Null(Kvw.Engine.Resources.Load<Font>("Common/Judge/table"));
        // A path that climbs out of the content folder gives null, as a missing one does.
        Assert.Null(Kvw.Engine.Resources.Load("../outside"));
    }

    [Fact]
    public void Registered_builders_run_once_and_win_over_files()
    {
        var path = "Molds/Test/" + Guid.NewGuid().ToString("N");
        var runs = 0;
        Kvw.Engine.Resources.Register(path, () =>
        {
            runs++;
            return new TextAsset("built", [7]);
        });
        try
        {
            var a = Kvw.Engine.Resources.Load(path);
            Assert.Same(a, Kvw.Engine.Resources.Load(path, typeof(TextAsset)));
            // A request for the wrong type gives null and does not run the builder again, so runs
            // stays at 1.
            Assert.Null(Kvw.Engine.Resources.Load(path, typeof(Texture2D)));
            Assert.Equal(1, runs);
        }
        finally
        {
            Kvw.Engine.Resources.Unregister(path);
        }
        // Unregister also drops the object already built, or this load would still find it.
        Assert.Null(Kvw.Engine.Resources.Load(path));
    }

    [Fact]
    public void A_frame_collects_fully_once_however_often_it_is_asked()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var calls = new List<bool>();
        var saved = Kvw.Engine.Resources.FullCollection;
        // Records calls in place of collecting. The hook is static, so calls made while another
        // world is current are left out.
        Kvw.Engine.Resources.FullCollection = blocking =>
        {
            if (ReferenceEquals(SceneWorld.Current, world))
                calls.Add(blocking);
        };
        try
        {
            // A scene closed and a page hidden in one frame, the page's unload asked after both.
            world.Post(() =>
            {
                Kvw.Engine.Resources.CollectNow();
                Kvw.Engine.Resources.CollectNow();
                Kvw.Engine.Resources.UnloadUnusedAssets();
            });
            host.RunFrame();
            // Three requests in one frame end in a single call, with blocking set to true.
            Assert.Equal([true], calls);
            // The next frame's request is its own.
            world.Post(Kvw.Engine.Resources.CollectNow);
            host.RunFrame();
            Assert.Equal([true, true], calls);
        }
        finally
        {
            Kvw.Engine.Resources.FullCollection = saved;
        }
    }

    [Fact]
    public void Async_load_completes_later_with_the_asset()
    {
        dir.Write("Phone/a.txt", Encoding.UTF8.GetBytes("x"));
        var request = Kvw.Engine.Resources.LoadAsync("Phone/a", typeof(TextAsset));
        var none = Kvw.Engine.Resources.LoadAsync("Phone/none");
        // Loads are bounded background work: once it has all ended, both are done.
        Assert.True(BackgroundWork.WaitIdle(TimeSpan.FromMinutes(2)));
        // A missing asset also completes its request, with a null Asset.
        Assert.True(request.IsDone && none.IsDone);
        Assert.Equal("x", ((TextAsset)request.Asset!).Text);
        Assert.Null(none.Asset);
    }
}

/// <summary>
/// Carries only the attribute; xUnit reads it to keep these tests from running beside other
/// collections.
/// </summary>
[CollectionDefinition(nameof(ResourcesCollection), DisableParallelization = true)]
public sealed class ResourcesCollection;
