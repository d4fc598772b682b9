using System.Security.Cryptography;
using Kvw.Demo;
using Kvw.Demo.Audio;
using Kvw.Demo.Songs;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.uikit;
using Kvw.Host;
using Kvw.Media;
using Kvw.Play;
using Kvw.Uikit;
using Qorv.U;
using ScorePlayer.Loader;
using Vantor.Pattern.Score.Interfaces;
using SkiaSharp;

namespace Kvw.Game.Tests.demo;

/// <summary>The content tool's songs, sounds and movies, read back through the game's own decoders and ffmpeg.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class ContentTests(DemoFolder demo) : IClassFixture<DemoFolder>
{
    /// <summary>Every sound the scenes open by name, as the game names it, found where the game looks and decoded.</summary>
    [Fact]
    public void Every_sound_the_game_loads_by_name_is_in_the_package_and_decodes()
    {
        var assets = demo.File("assets");
        var names = new List<string>
        {
            "bgm/bgm_title.opus", "bgm/bgm_title.ogg", "bgm/bgm_mainmenu.opus", "bgm/bgm_mainmenu.ogg",
            BgmDefine.TitleBgmName, BgmDefine.MainMenuBgmName, BgmDefine.ResultBgmName, IngameTutorial2Popup.SoundPath.TrimStart('/'),
        };
        var oneShots = new List<string> { Kvw.Menus.Title2SceneConfig.StartSound, Kvw.Account.Login2SceneConfig.StartSound, LevelupPopup.Sound };
        var probe = new SceneObject("probe");
        oneShots.AddRange(probe.AddComponent<Result2ClearPage>().sfxList);
        oneShots.AddRange(probe.AddComponent<Result2LevelUpFrame>().sfxList);
        oneShots.AddRange(probe.AddComponent<Kvw.CommonUi.ToastTop>().sfxList);
        oneShots.AddRange(IngameScene.SceneSfxFiles);
        oneShots.AddRange(Kvw.Demo.DemoPackage.CommonSfx);
        names.AddRange(oneShots.Select(n => "sfx/" + n + ".ogg"));
        foreach (var name in names)
            AssertDecodes(new QorvUAsset(Path.Combine(assets, name)), name);
    }

    /// <summary>
    /// What the journey's file server and patch hold for the catalogue reads as its kind: packs open and hold
    /// decodable sounds, patterns parse, pictures decode, movies probe in ffmpeg with their frames, the covers'
    /// atlas has every song's cover; the package's built-in movies probe too.
    /// </summary>
    [Fact]
    public void Every_file_served_for_the_catalogue_reads_as_its_kind()
    {
        var catalogue = new JourneyCatalogue(demo.File("song"));
        var files = catalogue.ServedFiles().Concat(catalogue.PatchFiles()).Concat(Kvw.Demo.Art.ArtPackage.PatchFiles(demo.Root)).ToList();
        using var temp = new TempFolder();
        var musicSeconds = new Dictionary<string, double>();
        foreach (var (path, bytes) in files)
        {
            var owner = Catalogue.Songs.FirstOrDefault(s => Path.GetFileNameWithoutExtension(path) == s.Name);
            switch (Path.GetExtension(path))
            {
                case ".fpk":
                    using (var pack = new Vantor.Foundation.FileSystem.FPK.FPKFile())
                    {
                        Assert.True(pack.Open(new MemoryStream(bytes)), path);
                        Assert.Contains(Enumerable.Range(0, pack.FileCount), i => pack.GetFileName(i) == "music.opus");
                        for (var i = 0; i < pack.FileCount; i++)
                        {
                            var name = pack.GetFileName(i)!;
                            if (name.EndsWith(".bytes", StringComparison.Ordinal))
                                continue;
                            var seconds = AssertDecodes(name, pack.GetFileData(i)!, path + ":" + name);
                            if (name == "music.opus")
                                musicSeconds[owner!.Name] = seconds;
                        }
                    }
                    break;
                case ".opus" or ".ogg":
                    AssertDecodes(path, bytes, path);
                    break;
                case ".png":
                    using (var bitmap = SKBitmap.Decode(bytes))
                        Assert.True(bitmap is { Width: SongFiles.EyecatchWidth, Height: SongFiles.EyecatchHeight }, path);
                    break;
                case ".webm" or ".mp4":
                    var movie = AssertMovie(temp.Write(Path.GetFileName(path), bytes), path);
                    // A background movie runs as long as its song's music: a play never shows it stopped.
                    Assert.True(movie.LengthByFrames >= musicSeconds[owner!.Name] - 0.1, path + " lasts " + movie.LengthByFrames + " s of " + musicSeconds[owner.Name]);
                    break;
                case ".bytes":
                    var data = ScoreLoadDataBytesParser.Parse(bytes, "p", path, true, temp.Path);
                    // The lanes' tracks come first; at least two of them are played, and the music starts on its own track.
                    Assert.True(data.Tracks.Take(4).Count(t => t.Events.Count > 0) >= 2, path);
                    Assert.NotEmpty(data.Tracks[SongPattern.SoundTrack].Events);
                    Assert.Contains(data.Instruments, i => i.Name == "music.ogg");
                    // Every song has its movie, which the pattern starts with the music.
                    Assert.Contains(data.Tracks[DemoSong.MovieCueTrack].Events, e => e.Tick == 0 && e.TypeData is INoteEvent { Attr: DemoSong.MovieCueAttr });
                    break;
                case ".marl3d":
                    // Each toolkit's atlas by its prefix, its texture decoded; the covers' atlas has every song's cover.
                    Lumo2UIAtlasBundleEntry.RegisterWidgetAtlas();
                    Lumo2UIAtlasBundleEntry.Register();
                    var objects = AssetBundle.LoadFromMemory(bytes).LoadAllAssets().OfType<SceneObject>().ToList();
                    if (Path.GetFileName(path).StartsWith(Kvw.CommonUi.UI3DlcSprite.AtlasPrefix, StringComparison.Ordinal))
                    {
                        var atlas = objects.Select(o => o.GetComponent<WidgetAtlas>()).Single(a => a != null)!;
                        Assert.True(atlas.Texture is { Width: > 0, Height: > 0 }, path);
                        if (Path.GetFileNameWithoutExtension(path) == Catalogue.CoverAtlas)
                        {
                            foreach (var song in Catalogue.Songs)
                                Assert.True(atlas.GetSprite(song.CoverSprite) != null, song.CoverSprite);
                        }
                    }
                    else
                    {
                        var older = objects.Select(o => o.GetComponent<Lumo2UIAtlas>()).Single(a => a != null)!;
                        Assert.True(older.texture is { Width: > 0, Height: > 0 } && older.spriteList.Count > 0, path);
                    }
                    break;
                default:
                    Assert.Fail("no reader for " + path);
                    break;
            }
        }
        // Every song has its pack, both movies, its eye-catch, its preview and all of its patterns.
        foreach (var song in Catalogue.Songs)
        {
            foreach (var suffix in new[] { ".fpk", ".webm", ".mp4" })
                Assert.Contains(files, f => f.Path == JourneyPeers.SongFolder + song.Name + suffix);
            Assert.Contains(files, f => f.Path == "viewImg/eye/" + song.Name + ".png");
            Assert.Contains(files, f => f.Path == "preview/" + song.Name + ".p.opus");
        }
        foreach (var movie in new[] { Content.TitleMovie, Content.TutorialMovie }.Concat(Content.AdvertMovies))
            AssertMovie(demo.File(Content.ResourcesFolder + "/" + movie + ".mp4"), movie);
    }

    /// <summary>
    /// Each song's patterns follow its tune on every line: notes start on the tune's notes or drum hits, a lane
    /// is never struck while its hold runs, at most two notes fall together, and harder patterns hold more notes.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Patterns_follow_their_tune_on_every_line_and_difficulty(int lanes)
    {
        foreach (var song in Catalogue.Songs.Where(s => s != Catalogue.Demo))
        {
            var tune = new Tune(song.Style);
            var onsets = tune.Melody.Concat(tune.Drums).Select(h => (uint)h.Tick).ToHashSet();
            var counts = new List<int>();
            foreach (var signature in Catalogue.Signatures)
            {
                var notes = new SongPattern(tune, lanes, signature).Notes;
                var where = song.Name + " " + lanes + " lanes, signature " + signature;
                Assert.All(notes, n => Assert.True(onsets.Contains(n.Tick), where));
                AssertPlayable(notes, lanes, signature, where);
                counts.Add(notes.Count);
            }
            Assert.True(counts[0] < counts[1] && counts[1] < counts[2], song.Name + ": " + string.Join(", ", counts));
        }
    }

    /// <summary>
    /// The demo's patterns, each line and difficulty as written and read back: playable as the catalogue's are,
    /// on the demo's half-beat grid, with more notes the harder they are (the four-lane easy one is the demo's
    /// own, as the normal one), and the normal one holding on every lane.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_demos_patterns_are_playable_and_harder_with_each_difficulty(int line)
    {
        var counts = new List<int>();
        foreach (var signature in Catalogue.Signatures)
        {
            var own = DemoTables.IsDemoPattern(line, signature);
            var song = own ? new DemoSong(6) : new DemoSong(6, line - 1, signature);
            var where = (line - 1) + " lanes, signature " + signature;
            Assert.All(song.Notes, n => Assert.True((n.Tick - DemoSong.FirstTick) % DemoSong.Step == 0, where));
            AssertPlayable(song.Notes, line - 1, signature, where);
            if (signature == 1)
                Assert.Equal(Enumerable.Range(0, line - 1), song.Notes.Where(n => n.IsLong).Select(n => n.Lane).Distinct().Order());
            var file = own ? DemoPackage.PatternPath(demo.Root) : demo.File("song/patterns/" + DemoTables.PatternIdOf(line, signature) + ".bytes");
            var data = ScoreLoadDataBytesParser.Parse(File.ReadAllBytes(file), "p", file, true, demo.File("song"));
            Assert.Equal(song.Notes.Count, data.Tracks.Take(line - 1).Sum(t => t.Events.Count));
            Assert.All(data.Tracks.Skip(line - 1).Take(DemoSong.Lanes - line + 1), t => Assert.Empty(t.Events));
            counts.Add(song.Notes.Count);
        }
        Assert.True((line == DemoTables.PatternLine ? counts[0] == counts[1] : counts[0] < counts[1]) && counts[1] < counts[2], string.Join(", ", counts));
    }

    // Notes on the pattern's lanes, a lane never struck while its hold runs, at most two notes together, and held notes above the easiest.
    private static void AssertPlayable(IReadOnlyList<DemoSong.Note> notes, int lanes, int signature, string where)
    {
        Assert.All(notes, n => Assert.True(n.Lane >= 0 && n.Lane < lanes, where));
        foreach (var lane in notes.GroupBy(n => n.Lane))
        {
            var ordered = lane.OrderBy(n => n.Tick).ToList();
            for (var i = 1; i < ordered.Count; i++)
                Assert.True(ordered[i].Tick > ordered[i - 1].Tick + ordered[i - 1].Ticks, where + " overlaps at " + ordered[i].Tick);
        }
        Assert.All(notes.GroupBy(n => n.Tick), g => Assert.True(g.Count() <= 2, where));
        if (signature > 0)
            Assert.Contains(notes, n => n.IsLong);
    }

    /// <summary>
    /// The demo's tables, read by the game's readers, offer every song as the catalogue says: free or not, sold
    /// for Orb or for Vex under a product of the music category, and patterns on every line and difficulty, the demo's too.
    /// </summary>
    [Fact]
    public void The_tables_offer_each_song_as_the_catalogue_says()
    {
        string Table(string name) => File.ReadAllText(demo.File("data/table/us/" + name));
        var songs = Kvw.Game.Tests.data.TableRows.Load<Kvw.Data.SongTable>(Table("song_song.csv"));
        var products = Kvw.Game.Tests.data.TableRows.Load<Kvw.Shop.ProductTable>(Table("product_product.csv"));
        var patterns = Kvw.Game.Tests.data.TableRows.Load<Kvw.Data.SongPatternTable>(Table("song_songPattern.csv"));
        var category = Table("category_categoryproduct.csv");
        foreach (var song in Catalogue.Songs)
        {
            var row = songs.GetSong(song.Id)!;
            Assert.Equal((song.Name, song.Offer == Offer.Free), (row.Name, (bool)row.Free));
            var product = CatalogueTables.ProductId(song) is { } id ? products.GetProduct(id) : null;
            switch (song.Offer)
            {
                case Offer.Orb or Offer.Owned:
                    Assert.Equal((song.Id, song.Price, 0), (product!.ItemId, product.CostGamePoint, product.CostGameCash));
                    break;
                case Offer.Vex or Offer.Package:
                    Assert.Equal((song.Id, 0, song.Price), (product!.ItemId, product.CostGamePoint, product.CostGameCash));
                    break;
                default:
                    Assert.Null(product);
                    break;
            }
            if (product != null)
                Assert.Contains(Catalogue.MusicCategory + "," + product.ProductId + ",", category, StringComparison.Ordinal);
            var lines = patterns.GetPatterns(song.Id)!.Select(p => (p.Line, p.Signature)).ToHashSet();
            Assert.Equal(Catalogue.Lines.SelectMany(l => Catalogue.Signatures.Select(s => (l, s))).ToHashSet(), lines);
        }
    }

    /// <summary>Two builds of the whole content give the same bytes, file for file.</summary>
    [Fact]
    public void Two_builds_of_the_content_give_the_same_bytes()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        Parallel.Invoke(() => Content.Build(a.Path), () => Content.Build(b.Path));
        var first = Hashes(a.Path);
        Assert.Contains(first.Keys, k => k.EndsWith(".webm", StringComparison.Ordinal));
        Assert.Equal(first, Hashes(b.Path));
    }

    private static Dictionary<string, string> Hashes(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(root, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    private static void AssertDecodes(QorvUAsset asset, string what)
    {
        var loader = asset.CreateAudioLoader();
        Assert.True(loader != null, what + " is missing");
        Assert.True(loader!.LengthInSeconds > 0.1f, what);
        var block = new byte[8192];
        Assert.True(loader.Read(block, 0, block.Length) > 0, what);
        Assert.Contains(block, v => v != 0);
        loader.Close();
    }

    private static double AssertDecodes(string name, byte[] bytes, string what)
    {
        var loader = QorvUAsset.MakeAudioLoaderFromAudioFormat(QorvUAsset.DetermineAudioFormatFromPath(name));
        Assert.True(loader != null, what);
        loader!.OpenBuffer(bytes, 0, bytes.Length, false);
        Assert.True(loader.IsValid && loader.LengthInSeconds > 0.1f, what);
        var block = new byte[8192];
        Assert.True(loader.Read(block, 0, block.Length) > 0, what);
        var seconds = loader.LengthInSeconds;
        loader.Close();
        return seconds;
    }

    private static VideoStreamInfo AssertMovie(string file, string what)
    {
        var info = VideoProbe.Run(file, VideoTools.Default);
        Assert.True(info.Width > 0 && info.Height > 0 && info.FrameCount >= 30, what + ": " + info);
        return info;
    }
}
