/*
 * Generates a table set, writes it under a document sub-path of its own and measures opening and
 * reading it. Setup runs OpenAndClose once, which leaves the tables open, and takes from them the
 * song entries that ReadEntries walks; BuildCatalogue works from item text bytes kept aside. QVA,
 * NFL and PathHelper hold static state, so Cleanup closes the first two and restores the path.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.data;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Bench.data;

/// <summary>
/// A generated table set of 2,000 songs, 8,000 patterns and 2,000 items with their products: the whole open
/// (simulated clock, so the player model's waits cost frames, not time), the catalogue build alone, and the
/// song entries' cached paths and ownership rules after their first read.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class TableSetBench
{
    private const int Songs = 2000;

    private HeadlessHost host = null!;
    private string subPath = null!;
    private bool done;
    private Action callback = null!;
    private byte[] itemTexts = null!;
    private DiscInfo[] discs = null!;

    public static TableSetFiles Generate()
    {
        var set = new TableSetFiles();
        for (var id = 1; id <= Songs; id++)
        {
            var text = id.ToString(CultureInfo.InvariantCulture);
            // Song and item share one id. Every tenth song is free and every fiftieth hidden,
            // which makes 200 free and 40 hidden, and each hidden song is also free.
            set.Songs.Add(new Song { SongId = id, ItemId = id, Name = "song" + text, FullName = "Song " + text, Free = id % 10 == 0, Hidden = id % 50 == 0 });
            set.SongTexts.Add(new SongDesc { Id = id, FullName = "Song " + text, MusicArtist = "Artist " + text, Genre = "Pop" });
            // Pattern ids don't collide because k stays below 4: song 1 gets 4 to 7, song 2 gets 8
            // to 11. Line goes 3, 4, 5, 3 while Difficulty goes 1 to 4.
            for (var k = 0; k < 4; k++)
                set.Patterns.Add(new SongPattern { PatternId = (id * 4) + k, SongId = id, Line = 3 + (k % 3), Signature = k % 4, Difficulty = k + 1, EnablePattern = true });
            set.Items.Add(new Item { ItemId = id, ItemType = "S", ImgUrl_1 = "s" + text, ImgUrl_2 = "s" + text + "_on" });
            // Item 7 gets product 100007, the id that its category row and the in-game item of
            // level 7 also use.
            set.Products.Add(new Product { ProductId = 100000 + id, ItemId = id, CostGamePoint = 100 });
            set.Categories.Add(new CategoryProduct { CategoryId = 103, ProductId = 100000 + id });
            set.ItemTexts.Add([text, "Song " + text, "A song", "Summary " + text]);
            if (id % 4 == 0)
                set.Effects.Add(new ItemEffect { ItemId = id, EffectType = "E", EffectPoint = 1.5f });
        }
        for (var id = 1; id <= 100; id++)
        {
            set.Achievements.Add(new Achievement { AchievementId = id, ObtainPoint = id });
            set.AchievementTexts.Add(new AchieveData { Id = id, Title = "A" + id });
            set.QuestTexts.Add([id.ToString(CultureInfo.InvariantCulture), "Quest", "Clear\\nGo"]);
            set.MissionTexts.Add([id.ToString(CultureInfo.InvariantCulture), "Play"]);
            set.Slangs.Add(new Slang { Text = "w" + id });
        }
        for (var level = 1; level <= 10; level++)
            set.IngameItems.Add(new InGameItem { ItemType = "AB", ItemLevel = level, ProductId = 100000 + level });
        return set;
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NFL.Open(typeof(NFLU));
        subPath = PathHelper.DocumentSubPath;
        // A new GUID gives the run a folder of its own, which Cleanup can delete whole. The old
        // sub-path must be saved before this line.
        PathHelper.DocumentSubPath = "/bench-" + Guid.NewGuid().ToString("N");
        var set = Generate();
        set.Write();
        itemTexts = set.Files()["item_desc_" + LanguageDefine.LanguageString];
        MyInfo.SetupOption();
        callback = () => done = true;
        // The catalogue and the song entries read the tables of this finished open.
        OpenAndClose();
        // Compares the counts with what Generate made: 2,000 songs, 2,000 items and 8,000
        // patterns. A null table yields a null count, which differs from the number, so that
        // throws as well.
        if (QVA.SongDescTable?.Dict.Count != Songs || QVA.ItemDescTable?.Items.Count != Songs || QVA.SongPatternTable?.patternToSongTable.Count != Songs * 4)
            throw new InvalidOperationException("the generated table set did not load whole");
        discs = [.. QVA.SongDescTable!.GetDiscInfoList().Take(200)];
        CGameSystem.Instance.mySongList = [.. Enumerable.Range(1, 500)];
        ReadEntries();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        QVA.Close();
        NFL.Close();
        // The folder is worked out while the bench sub-path is still set. Restoring the path first
        // would point the recursive delete at the folder of the old sub-path.
        var folder = Path.Combine(PathHelper.DocumentRootPath, PathHelper.DocumentSubPathForCombine);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        PathHelper.DocumentSubPath = subPath;
        host.Dispose();
    }

    /// <summary>Close, then a whole open to its callback.</summary>
    [Benchmark]
    public int OpenAndClose()
    {
        // Closing at the start, not the end, leaves the tables open on return, which Setup relies
        // on.
        QVA.Close();
        done = false;
        QVA.Open(testMode: true, callback);
        var frames = 0;
        while (!done)
        {
            host.RunFrame();
            frames++;
        }
        return frames;
    }

    [Benchmark]
    public int BuildCatalogue()
    {
        var table = new ItemDescTable();
        table.Open(itemTexts);
        return table.Items.Count;
    }

    /// <summary>The cached paths, addresses and ownership rules of 200 entries.</summary>
    [Benchmark]
    public int ReadEntries()
    {
        var n = 0;
        foreach (var disc in discs)
        {
            n += disc.InstallUri.Length + disc.BgaPathFull.Length + disc.FullEyecatchPath.Length + disc.FullEyecatchRemoteUrl.Length
                + disc.ResourceName.Length + disc.InstallName.Length;
            if (disc.IsPurchased)
                n++;
            if (disc.IsHaved)
                n++;
            if (disc.IsPlayable)
                n++;
            if (disc.IsLocked)
                n++;
        }
        return n;
    }
}
