/*
 * Gives each test class its own copy of a finished demo folder and checks that the game's readers
 * accept what is in it. DemoFolder's constructor asks the shared lazy value for the master folder,
 * which Make either borrows from the environment or builds, and then copies it to a fresh
 * temporary path that Dispose removes. DemoPackageTests reads patterns, atlases and tables from
 * that copy, and writes the package a second time to compare the bytes. The six-second length is a
 * shared assumption: the master, the second write and the expected song must all use it.
 */
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Files;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.uikit;
using Kvw.Play;
using Kvw.Shop;
using Kvw.Uikit;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;
using static Kvw.CommonUi.DlcAtlasBinder<Kvw.CommonUi.UIDlcSprite, Kvw.Uikit.Lumo2UISprite, Kvw.Uikit.Lumo2UIAtlas, Kvw.Uikit.Lumo2UIAtlas.Sprite>;
using static Kvw.CommonUi.UIDlcSprite;

namespace Kvw.Game.Tests.demo;

/// <summary>
/// The demo the play command runs, a folder of each test class's own, read back through the game's own readers.
/// Making it encodes its sounds, pictures and movies, which takes a busy machine many seconds: it is made once
/// (by the whole run before the tests, or else once per test process) and each class gets a copy.
/// </summary>
public sealed class DemoFolder : IDisposable
{
    /// <summary>
    /// Lazy's default mode lets one thread build while other fixtures wait for the result. A failed
    /// build is remembered too, so later fixtures get the same exception rather than a new attempt.
    /// </summary>
    private static readonly Lazy<string> Made = new(Make);

    public DemoFolder()
    {
        // The random name keeps classes that run at the same time, or in different processes, out
        // of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "kvw-demo-" + Guid.NewGuid().ToString("N"));
        Copy(Made.Value, Root);
    }

    public string Root { get; }

    /// <summary>
    /// This method's name hides the framework's File class within DemoFolder, which is why the code
    /// here spells out System.IO.File.
    /// </summary>
    public string File(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// Removes this class's copy only; the master stays for fixtures still to come.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// Returns the master folder. The one named by the environment variable is used only if the
    /// variable is not empty and the demo's pattern file exists there; otherwise a new one is
    /// built. A borrowed folder belongs to whoever made it, so no deletion is arranged for it.
    /// </summary>
    private static string Make()
    {
        // A whole test run makes it before the tests start.
        if (Environment.GetEnvironmentVariable("KVW_TEST_DEMO") is { Length: > 0 } made && System.IO.File.Exists(DemoPackage.PatternPath(made)))
            return made;
        var root = Path.Combine(Path.GetTempPath(), "kvw-demo-made-" + Guid.NewGuid().ToString("N"));
        DemoPackage.Write(root, seconds: 6);
        // The master must outlive the fixtures that copy from it, so it is deleted when the
        // process ends. An IOException at that point is swallowed, leaving the folder behind
        // rather than disturbing the exit.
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

    /// <summary>
    /// Creates the directories first because File.Copy does not make missing parents; this also
    /// carries over empty ones. Files are copied without overwriting, so the target must not
    /// already hold them.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            System.IO.File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

[Collection(VirtualScreenCollection.Name)]
public sealed class DemoPackageTests(DemoFolder demo) : IClassFixture<DemoFolder>
{
    [Fact]
    public void The_pattern_reads_back_with_plain_and_long_notes_on_every_lane_and_both_tempos()
    {
        // Built in memory with the demo's own length, this song supplies the expected notes for
        // the file read below. Another length would make the counts disagree.
        var song = new DemoSong(6);
        var data = ScoreLoadDataBytesParser.Parse(System.IO.File.ReadAllBytes(DemoPackage.PatternPath(demo.Root)), "demo", DemoPackage.PatternPath(demo.Root), true, demo.File("song"));
        Assert.Equal(["music.ogg", "key_0.ogg", "key_1.ogg", "key_2.ogg", "key_3.ogg"], data.Instruments.Select(i => i.Name));
        for (var lane = 0; lane < DemoSong.Lanes; lane++)
        {
            var onLane = song.Notes.Where(n => n.Lane == lane).ToList();
            Assert.Contains(onLane, n => n.IsLong);
            Assert.Contains(onLane, n => !n.IsLong);
            Assert.Equal(onLane.Count, data.Tracks[lane].Events.Count);
        }
        Assert.Equal(4, data.Tracks[DemoSong.SoundTrack].Events.Count);
        // The music is decoded through its ".opus" twin; every key sound is there as named.
        Assert.True(System.IO.File.Exists(demo.File("song/music.opus")));
        foreach (var key in DemoSong.KeyFiles)
            Assert.True(System.IO.File.Exists(demo.File("song/" + key)));
        // 192 ticks in 1920 ms is 10 ms a tick. After ChangeTick 10 ticks take 80 ms, or 8 ms
        // each, so the second tempo is 1.25 times the first.
        Assert.Equal(1920L, song.MsOf(192));
        Assert.Equal(song.MsOf(song.ChangeTick) + 80, song.MsOf(song.ChangeTick + 10));
    }

    [Fact]
    public void The_two_packaged_atlases_bind_through_the_real_loader()
    {
        using var rig = new DlcRig(realLoader: true);
        var nk = rig.Write("r/d_nk00.marl3d", System.IO.File.ReadAllBytes(demo.File("assets/r/d_nk00.marl3d")), NFLU.PATH_T.StreamingAssets);
        var i0 = rig.Write("r/d_i0.marl3d", System.IO.File.ReadAllBytes(demo.File("assets/r/d_i0.marl3d")), NFLU.PATH_T.StreamingAssets);
        // The two atlases are registered under different management types, and each is then
        // requested by its own route: SettingAtlas for the managed one, OpenUnmanagedDlcAtlas for
        // the other.
        Assert.True(RegistDlcAtlas("d_nk00", 0, nk, MANAGE_TYPE.Unmanaged, null));
        Assert.True(RegistDlcAtlas("d_i0", 0, i0, MANAGE_TYPE.Managed, null));
        Lumo2UIAtlas? items = null, skin = null;
        SettingAtlas("d_i0", SETTING_OPTION.Enable, a => items = a);
        Assert.True(OpenUnmanagedDlcAtlas("d_nk00", a => skin = a));
        // The atlases arrive through callbacks, so the rig is pumped until both variables are set;
        // the lookups below rely on that.
        Assert.True(rig.Pump(() => items != null && skin != null));
        Assert.NotNull(items!.GetSprite(DemoPackage.ItemAtlasSprite));
        foreach (var (name, _) in KVBNoteSkin.Records())
            Assert.True(skin!.GetSprite(name) != null, "the note skin has no sprite " + name);
    }

    [Fact]
    public void The_start_files_and_the_item_table_open_in_the_game_readers()
    {
        var strings = new Vantor.Data.Table.Loader.StringTable();
        // The language is static state shared with other tests. It is set before the string table
        // opens and put back in the finally block, even when opening throws.
        var language = LanguageDefine.Language;
        try
        {
            LanguageDefine.Language = LanguageDefine.Languages.us;
            strings.Open(System.IO.File.ReadAllBytes(demo.File("assets/" + DemoTables.Strings)));
        }
        finally
        {
            LanguageDefine.Language = language;
        }
        Assert.Equal(DemoTexts.English("LOADING_TIP_001"), strings.GetLocalizeString("LOADING_TIP_001"));
        Assert.Equal(DemoTexts.English("LOADING_TIP_030"), strings.GetLocalizeString("LOADING_TIP_030"));
        Assert.Equal("OK", strings.GetLocalizeString("COMMON_MB_001_OK"));

        var currencies = new FallbackProductCurrencyTable();
        currencies.Open(System.IO.File.ReadAllBytes(demo.File("assets/" + DemoTables.Currencies)));
        Assert.Equal(3, currencies.GetFallbackCurrencyList().Count);

        var view = new IngameViewTable();
        view.Open(System.IO.File.ReadAllBytes(demo.File("assets/" + DemoTables.IngameView)));
        view.CalcGameRectPaddingAndBGA(5, 1920, 1080, new OptionData { IngamePatternPadding = -1 }, 1920, 1080, out var padding, out _);
        Assert.Equal(40, padding);

        foreach (var lang in DemoTables.Languages)
        {
            var items = data.TableRows.Load<IngameItemTable>(System.IO.File.ReadAllText(demo.File("data/table/" + lang + "/" + DemoTables.IngameItemsFile), Encoding.UTF8));
            Assert.Equal(3, items.inGameItemList.Count);
        }
    }

    [Fact]
    public void A_second_write_gives_the_same_bytes_and_replaces_the_old_folder_whole()
    {
        // A sibling of the demo's root, not a child, so the second write does not show up in the
        // first folder's listing.
        var again = demo.Root + "-again";
        try
        {
            // The leftover file shows that writing replaces an existing folder instead of merging
            // into it.
            Directory.CreateDirectory(again);
            System.IO.File.WriteAllText(Path.Combine(again, "stale.txt"), "old");
            DemoPackage.Write(again, seconds: 6);
            Assert.False(System.IO.File.Exists(Path.Combine(again, "stale.txt")));
            // No working folder with the ".part" suffix may remain beside the result.
            Assert.False(Directory.Exists(again + ".part"));
            // Relative paths are compared before contents, so a missing or extra file fails as a
            // list difference and the byte loop can count on each file existing on both sides.
            var files = Directory.GetFiles(demo.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(demo.Root, f)).Order().ToList();
            Assert.Equal(files, Directory.GetFiles(again, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(again, f)).Order());
            foreach (var f in files)
                Assert.True(System.IO.File.ReadAllBytes(Path.Combine(demo.Root, f)).AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(Path.Combine(again, f))), f);
        }
        finally
        {
            // If the write failed and left no folder, an unconditional delete would throw here and
            // hide the real failure.
            if (Directory.Exists(again))
                Directory.Delete(again, recursive: true);
        }
    }

    /// <summary>
    /// 3.9 lies just under the four-second limit and -1 is a negative length. Assert.Throws wants
    /// exactly this exception type, not a derived one.
    /// </summary>
    [Theory]
    [InlineData(3.9)]
    [InlineData(-1)]
    public void A_demo_shorter_than_four_seconds_is_refused(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new DemoSong(seconds));
}
