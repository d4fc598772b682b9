/*
 * Tests the loader that brings in sprite atlases and textures from bundles in the dlc folder when
 * they are asked for. A sprite name leads to its atlas through the part before its first '_':
 * "s1_a" belongs to "d3_s1", read from dlc/d3_s1.marl3d. Tests write bundles into a LocalTree,
 * make requests through Loader and run frames until the callbacks have come. A loaded asset is
 * kept under its name until PurgeTextureCache drops it for not being shown in the UI, while a
 * failed load answers null and can be requested again.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.files.patch;
using Kvw.Shop;

namespace Kvw.Game.Tests.files.loader;

[Collection(nameof(PathHelperCollection))]
public sealed class OnDemandTextureLoaderTests : IDisposable
{
    private readonly LocalTree tree = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The host ends before the tree, so the loader's world is gone before the files it reads
        // are.
        host.Dispose();
        tree.Dispose();
    }

    // The world made current in the constructor does not always reach the test's own flow.
    private OnDemandTextureLoader Loader
    {
        get
        {
            host.World.MakeCurrent();
            return OnDemandTextureLoader.Instance;
        }
    }

    /// <summary>
    /// Writes a bundle with one atlas whose sprites lie side by side: sprite i starts at x = i *
    /// Cell, y = 0 and is one cell in size. The cell count is at least 1, so an atlas without
    /// sprites still gets an image.
    /// </summary>
    private void WriteAtlas(string atlas, params string[] sprites)
    {
        var list = sprites.Select((s, i) => new { name = s, outer = new[] { i * AtlasBundles.Cell, 0, AtlasBundles.Cell, AtlasBundles.Cell } });
        var entry = JsonSerializer.Serialize(new { kind = "WidgetAtlas", texture = atlas, sprites = list });
        tree.Write("dlc/" + atlas + ".marl3d", AtlasBundles.WithEntry(atlas, entry, Math.Max(1, sprites.Length)));
    }

    private void WriteTexture(string name) => tree.Write("dlc/" + name + ".marl3d", AtlasBundles.Zip((name + ".png", AtlasBundles.Png(1))));

    // File reads finish on a worker; each frame runs once the reads begun before it have ended.
    private void RunUntil(Func<bool> done)
    {
        // The loader lives in the current world, so the world is set again before frames run and
        // the condition looks the loader up.
        host.World.MakeCurrent();
        Settled.Until(host, host.RunFrame, done, "the loader");
    }

    private bool Idle() => Loader.LoadingNames.Count == 0;

    [Fact]
    public void Requests_for_one_atlas_share_one_load_and_a_loaded_atlas_answers_at_once()
    {
        // The atlas holds s1_a and s1_b only. The request for s1_c below gets the same atlas,
        // because the loader goes by the atlas part of the name and does not check that the sprite
        // exists.
        WriteAtlas("d3_s1", "s1_a", "s1_b");
        var answers = new List<(string, WidgetAtlas?)>();
        foreach (var sprite in new[] { "s1_a", "s1_b", "s1_c" })
            Loader.LoadSprite(sprite, a => answers.Add((sprite, a)));
        RunUntil(() => answers.Count == 3);
        Assert.Equal(["s1_a", "s1_b", "s1_c"], answers.Select(a => a.Item1));
        var atlas = Assert.IsType<WidgetAtlas>(answers[0].Item2);
        Assert.All(answers, a => Assert.Same(atlas, a.Item2));
        Assert.Equal(["s1_a", "s1_b"], atlas.Sprites.Select(s => s.Name));
        Assert.NotNull(atlas.Texture);

        // Kept for the run: the file is not read again.
        File.Delete(tree.PathOf("dlc/d3_s1.marl3d"));
        WidgetAtlas? instant = null;
        // With the file deleted, this answer can only come from memory, and it has to arrive
        // before LoadSprite returns.
        Loader.LoadSprite("s1_z", a => instant = a, instant: true);
        Assert.Same(atlas, instant);
        RunUntil(Idle);
        // Once the queue task has ended, a queued request for a loaded atlas is answered during the request.
        for (var i = 0; i < 3; i++)
            host.RunFrame();
        WidgetAtlas? queued = null;
        var called = false;
        Loader.LoadSprite("s1_y", a => (called, queued) = (true, a));
        Assert.True(called);
        Assert.Same(atlas, queued);
        // That answer emptied the queue inside the request; one made in the same frame is still served.
        WriteAtlas("d3_s2", "s2_a");
        WidgetAtlas? next = null;
        Loader.LoadSprite("s2_a", a => next = a);
        RunUntil(() => next != null);

        // A name without '_' names no atlas.
        called = false;
        Loader.LoadSprite("plain", a => (called, queued) = (true, a));
        Assert.True(called);
        Assert.Null(queued);
    }

    [Fact]
    public void A_song_slot_asks_for_its_cover_once_per_song_shows_a_loaded_one_during_the_bind_and_asks_again_after_none()
    {
        WriteAtlas("d3_c1", "c1_a", "c1_b");
        host.World.MakeCurrent();
        var sprite = new SceneObject("cover").AddComponent<WidgetSprite>();
        var view = new ShopSongSlotView { Eyecatch = sprite };
        static ShopSongSlotData Song(string cover) => new()
        {
            DiscInfo = new DiscInfo(new Song { SongId = 1, ItemId = 1, Name = "one" }, new SongDesc { Id = 1, FullName = "One" }) { ResourceNameRaw = cover },
        };

        view.ApplyDiscInfo(Song("c1_a"));
        // The cover stays hidden until its atlas has arrived, so the slot does not show a previous
        // song's picture.
        Assert.False(sprite.Enabled);
        RunUntil(() => sprite.Enabled);
        Assert.Equal("c1_a", sprite.SpriteName);

        // The atlas is loaded: another of its covers shows within the bind, and the same song asks nothing.
        view.ApplyDiscInfo(Song("c1_b"));
        Assert.Equal((true, "c1_b"), (sprite.Enabled, sprite.SpriteName));
        Assert.Empty(Loader.LoadingNames);
        // The handle serves as a trace of requests: binding the same song again must leave it
        // unchanged.
        var handle = view.AsyncHandle;
        view.ApplyDiscInfo(Song("c1_b"));
        Assert.Equal(handle, view.AsyncHandle);

        // A missing atlas answers none and hides the cover; the song bound again asks again and shows it once there.
        view.ApplyDiscInfo(Song("c2_a"));
        Assert.False(sprite.Enabled);
        // The sprite is already disabled while loading, so Enabled cannot show that the answer has
        // come. The emptied sprite name does.
        RunUntil(() => sprite.SpriteName.Length == 0);
        Assert.False(sprite.Enabled);
        WriteAtlas("d3_c2", "c2_a");
        // The song is the same as before, but its last answer was none, so this bind has to ask
        // again.
        view.ApplyDiscInfo(Song("c2_a"));
        RunUntil(() => sprite.Enabled);
        Assert.Equal("c2_a", sprite.SpriteName);
    }

    [Fact]
    public void Five_requests_in_one_frame_load_in_batches_of_one_two_and_two()
    {
        string[] names = ["d3_b1", "d3_b2", "d3_b3", "d3_b4", "d3_b5"];
        // Substring(3) removes "d3_", so atlas "d3_b1" gets the sprite "b1_x" and a request for
        // that name leads back to it.
        foreach (var name in names)
            WriteAtlas(name, name.Substring(3) + "_x");
        var answered = 0;
        var firstSeen = new Dictionary<string, int>();
        var lastSeen = new Dictionary<string, int>();
        void Sample(int frame)
        {
            // Records the span of frames in which each name was loading: TryAdd keeps the first
            // frame, the plain assignment moves the last one forward.
            foreach (var name in Loader.LoadingNames)
            {
                firstSeen.TryAdd(name, frame);
                lastSeen[name] = frame;
            }
        }
        // A null answer adds 100, so a single failure pushes the sum past 5 for good and the test
        // cannot pass by count alone.
        foreach (var name in names)
            Loader.LoadSprite(name.Substring(3) + "_x", a => answered += a != null ? 1 : 100);
        // The first is taken up at once (it may even have been read already); the others wait.
        Assert.True(Loader.LoadingNames.Contains("d3_b1") || Loader.LoadedNames.Contains("d3_b1"));
        Assert.Equal(["d3_b1"], Loader.LoadingNames.Concat(Loader.LoadedNames).Distinct());
        Sample(0);
        var frame = 0;
        RunUntil(() =>
        {
            Sample(++frame);
            return answered == 5;
        });
        Assert.Equal(5, answered);
        // Equal first frames show that two loads started together. The checks below show that each
        // batch began only after the one before it had left LoadingNames.
        Assert.Equal(firstSeen["d3_b2"], firstSeen["d3_b3"]);
        Assert.Equal(firstSeen["d3_b4"], firstSeen["d3_b5"]);
        // The first atlas may have loaded before any sample caught it. The default of -1 then lies
        // below every frame number and the comparison still holds.
        Assert.True(firstSeen["d3_b2"] > lastSeen.GetValueOrDefault("d3_b1", -1));
        Assert.True(firstSeen["d3_b4"] > Math.Max(lastSeen["d3_b2"], lastSeen["d3_b3"]));
    }

    [Fact]
    public void A_load_that_finds_nothing_answers_its_requester_and_those_behind_it_with_none_and_can_be_tried_again()
    {
        using var log = new LogCapture();
        // Three kinds of failure: d3_e1 has no file, d3_e2 is a bundle without an atlas, and d3_e3
        // is not a bundle at all.
        tree.Write("dlc/d3_e2.marl3d", AtlasBundles.NoAtlas());
        tree.Write("dlc/d3_e3.marl3d", Encoding.UTF8.GetBytes("not a bundle"));
        var answers = new List<(string, WidgetAtlas?)>();
        // The second request comes while the first one's load runs, so it waits behind it.
        foreach (var sprite in new[] { "e1_a", "e1_b", "e2_a", "e3_a" })
            Loader.LoadSprite(sprite, a => answers.Add((sprite, a)), instant: sprite.StartsWith("e1", StringComparison.Ordinal));
        RunUntil(() => answers.Count == 4);
        Assert.Equal(["e1_a", "e1_b", "e2_a", "e3_a"], answers.Select(a => a.Item1));
        Assert.All(answers, a => Assert.Null(a.Item2));
        // Four null answers come with only two of these messages, so the log does not hold one per
        // answer.
        Assert.Equal(2, log.Entries.Count(e => e.Message.StartsWith("LoadTexture_Internal: Error message: ", StringComparison.Ordinal)));

        // The bundle appears only now. The request succeeds because the earlier failure was not
        // remembered.
        WriteAtlas("d3_e1", "e1_a");
        WidgetAtlas? again = null;
        Loader.LoadSprite("e1_a", a => again = a);
        RunUntil(() => again != null);
        Assert.Equal("e1_a", again!.Sprites[0].Name);
    }

    [Fact]
    public void A_request_that_cannot_be_made_is_logged_and_answered_with_none()
    {
        using var log = new LogCapture();
        WriteAtlas("d3_q1", "q1_a");
        // The platform is static, so it is put back in the finally block; the second request needs
        // the real one.
        var saved = Application.Platform;
        var answers = new List<WidgetAtlas?>();
        try
        {
            // A platform the patch does not know has no downloaded bundles to read.
            Application.Platform = RuntimePlatform.LinuxPlayer;
            Loader.LoadSprite("q1_a", answers.Add, instant: true);
        }
        finally
        {
            Application.Platform = saved;
        }
        // The instant request was answered once, with null, before LoadSprite returned.
        Assert.Equal([null], answers);
        // The failed name must not stay in the loading list, or the next request for it would wait
        // behind a load that does not exist.
        Assert.Empty(Loader.LoadingNames);
        Assert.True(log.Contains(LogLevel.Info, "LinuxPlayer"));

        Loader.LoadSprite("q1_a", answers.Add);
        RunUntil(() => answers.Count == 2);
        Assert.NotNull(answers[1]);
    }

    [Fact]
    public void A_name_that_leaves_the_downloaded_folder_reads_and_makes_nothing_outside_it()
    {
        using var log = new LogCapture();
        // A real bundle is placed at the escaping path, so the null answer comes from the refusal
        // and not from a missing file.
        WriteTexture("../esc/tex");
        var answers = new List<EngineObject?>();
        Loader.LoadAsset("../esc/tex", OnDemandTextureLoader.LoadType.Texture, answers.Add, instant: true);
        // Nothing exists under this name. It is here to show that a request does not create the
        // folder either.
        Loader.LoadAsset("../made/tex", OnDemandTextureLoader.LoadType.Texture, answers.Add, instant: true);
        RunUntil(() => answers.Count == 2);
        Assert.Equal([null, null], answers);
        Assert.False(Directory.Exists(tree.PathOf("made")));
        Assert.True(log.Contains(LogLevel.Info, "the name leaves the data folder: ../esc/tex"));
    }

    [Fact]
    public void Loaded_textures_go_to_atlases_widgets_and_panels()
    {
        WriteTexture("d3_t0");
        host.World.MakeCurrent();
        var atlas = new SceneObject("atlas").AddComponent<WidgetAtlas>();
        var widget = new SceneObject("texture").AddComponent<WidgetTexture>();
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var done = 0;
        // All three targets ask for one name and must end up with the same texture object. The
        // callback takes no argument, so the results are read from the targets.
        Loader.LoadTexture("d3_t0", atlas, () => done++);
        Loader.LoadTexture("d3_t0", widget, () => done++);
        Loader.LoadTexture("d3_t0", panel, () => done++);
        RunUntil(() => done == 3);
        var texture = widget.MainTexture;
        Assert.NotNull(texture);
        Assert.Equal("Unlit/Transparent Colored", atlas.SpriteMaterial!.Shader.Name);
        Assert.Same(texture, atlas.Texture);
        // The change count tells a real assignment from a repeated one: it is 1 after the load and
        // has to stay 1 when the same texture is applied again.
        Assert.Equal(1, atlas.ChangeCount);
        Assert.Same(texture, panel.ClipTexture);

        // The same texture again changes nothing; a name that holds no texture clears.
        Loader.ApplyTexture(atlas, "d3_t0");
        Assert.Equal(1, atlas.ChangeCount);
        Loader.ApplyTexture(widget, "unknown");
        Assert.Null(widget.MainTexture);
    }

    [Fact]
    public void A_second_loader_removes_its_own_object()
    {
        // Reading Loader first makes this one the established instance; the component added below
        // is then the one too many.
        var first = Loader;
        Assert.Equal(OnDemandTextureLoader.ObjectName, first.Owner.Name);
        var second = new SceneObject("another").AddComponent<OnDemandTextureLoader>();
        // The removal shows after a frame has run, so the check has to wait for one.
        host.RunFrame();
        Assert.False(EngineObject.Exists(second.Owner));
        Assert.Same(first, Loader);
    }

    // After "p1_a" was answered from atlas "d3_p1": a name answers from the atlas its own part before the first '_' names.
    [Theory]
    [InlineData("p1_b", "d3_p1")]
    [InlineData("p1_b_c", "d3_p1")]
    [InlineData("p12_b", "d3_p12")]
    [InlineData("p_1_b", null)]
    [InlineData("p1b_a", null)]
    [InlineData("p1", "")]
    public void A_name_after_an_answered_one_is_answered_from_its_own_atlas(string name, string? atlas)
    {
        // "d3_p1" is the beginning of "d3_p12", so a lookup that compared only prefixes would
        // confuse the two atlases.
        WriteAtlas("d3_p1", "p1_a");
        WriteAtlas("d3_p12", "p12_a");
        WidgetAtlas? p1 = null;
        WidgetAtlas? p12 = null;
        Loader.LoadSprite("p1_a", a => p1 = a);
        Loader.LoadSprite("p12_a", a => p12 = a);
        RunUntil(() => p1 != null && p12 != null && Idle());
        Assert.True(Loader.TryAnswerAtOnce("p1_a", out var first));
        Assert.Same(p1, first);

        var answered = Loader.TryAnswerAtOnce(name, out var found);
        // An empty expected atlas means answered with null: "p1" has no '_' and so names no atlas.
        // A null one means not answered: "p_1_b" leads to "d3_p" and "p1b_a" to "d3_p1b", neither
        // of which is loaded.
        Assert.Equal(atlas != null, answered);
        Assert.Same(atlas switch { "d3_p1" => p1, "d3_p12" => p12, _ => null }, found);
    }

    [Fact]
    public void A_purge_keeps_what_the_ui_shows_and_drops_the_rest_which_then_loads_again()
    {
        using var log = new LogCapture();
        WriteAtlas("d3_p1", "p1_a");
        WriteAtlas("d3_p2", "p2_a");
        WriteTexture("d3_pt");
        host.World.MakeCurrent();
        var root = new SceneObject("UI Root");
        var sprite = new SceneObject("sprite").AddComponent<WidgetSprite>();
        var shown = new SceneObject("shown").AddComponent<WidgetTexture>();
        sprite.Owner.Transform.SetParent(root.Transform);
        shown.Owner.Transform.SetParent(root.Transform);
        // The widget is switched off but still hangs below the UI root, so the purge has to count
        // inactive objects as users.
        shown.Owner.SetActive(false);
        WidgetAtlas? used = null;
        WidgetAtlas? unused = null;
        Loader.LoadSprite("p1_a", a => used = a);
        Loader.LoadSprite("p2_a", a => unused = a);
        Loader.LoadTexture("d3_pt", shown);
        RunUntil(() => used != null && unused != null && shown.MainTexture != null && Idle());
        // Only this assignment puts the first atlas in use. The second was loaded too but is
        // attached to nothing.
        sprite.Atlas = used;
        // Makes the second atlas the one that answered last, so the check after the purge would
        // expose a remembered answer that was not cleared.
        Assert.True(Loader.TryAnswerAtOnce("p2_b", out var before));
        Assert.Same(unused, before);

        // The purge runs as a task over frames, and its effects are checked only after it has
        // ended.
        var purge = Loader.PurgeTextureCache();
        RunUntil(() => !purge.IsRunning);
        Assert.Equal(["d3_p1", "d3_pt"], Loader.LoadedNames.Order());
        Assert.False(EngineObject.Exists(unused));
        // A purged atlas answers no more, though it answered last.
        Assert.False(Loader.TryAnswerAtOnce("p2_a", out _));
        Assert.True(Loader.TryAnswerAtOnce("p1_b", out var kept));
        Assert.Same(used, kept);
        // Keeps the purge's own messages and drops the rest of the log. The measured times vary,
        // so those lines are cut to 14 characters, the length of "ElapsedTime1: ", before
        // comparing.
        var lines = log.Entries.Select(e => e.Message).Where(m => m is "--Go--" or "Purge d3_p2" or "R: Purged 1 textures" || m.StartsWith("ElapsedTime", StringComparison.Ordinal)).ToList();
        Assert.Equal(["--Go--", "ElapsedTime1: ", "Purge d3_p2", "R: Purged 1 textures", "ElapsedTime2: "], lines.Select(l => l.StartsWith("ElapsedTime", StringComparison.Ordinal) ? l.Substring(0, 14) : l));

        WidgetAtlas? reloaded = null;
        Loader.LoadSprite("p2_a", a => reloaded = a);
        RunUntil(() => reloaded != null);
        // The old atlas was destroyed, so the new request has to build another object from the
        // file.
        Assert.NotSame(unused, reloaded);
    }

    /// <summary>
    /// The more specific folder wins: Character/Thumbnail before Character, and Textures/Album
    /// before Textures. Thumbnail counts only below Character, so "Atlases/Thumbnail/x" gets the
    /// general ATLAS tag. The leading "UI/" is not required, and a path in neither tree gets NONE.
    /// </summary>
    [Theory]
    [InlineData("UI/Atlases/Character/Thumbnail/c1", "CHARACTER_THUMBNAIL")]
    [InlineData("UI/Atlases/Character/c1", "CHARACTER")]
    [InlineData("Atlases/Staff/s1", "STAFF")]
    [InlineData("Atlases/Thumbnail/x", "ATLAS")]
    [InlineData("Textures/Album/a1", "ALBUM")]
    [InlineData("Textures/bg", "TEXTURE")]
    [InlineData("Sounds/bgm", "NONE")]
    public void Paths_get_their_tag(string path, string tag) => Assert.Equal(tag, OnDemandTextureLoader.GetTag(path));
}
