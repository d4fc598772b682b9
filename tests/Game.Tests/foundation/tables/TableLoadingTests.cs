/*
 * Tests table loading from file to typed rows: through TableManager and its coroutines, directly
 * on a ThreadedTableLoader, and for the localized StringTable. LoaderFixture supplies the files,
 * and its Pump runs frames until a condition holds, since the loading tasks move forward with the
 * frames. Tests start a load, pump until its task stops running, and only then look at the table.
 * Small subclasses expose loader state that the assertions need.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.files.loader;
using Vantor.Data.Serialization.Bsv;
using Vantor.Data.Table.Loader;
using Vantor.Data.Table.Managers;
using Vantor.Foundation.Patch;
using StringTable = Vantor.Data.Table.Loader.StringTable;

namespace Kvw.Game.Tests.foundation.tables;

public sealed class SongRow
{
    public int Id { get; set; }

    public string? Name { get; set; }
}

public sealed class SongTable : ThreadedTableLoader<SongRow>
{
    public List<SongRow>? Rows;
    /// <summary>
    /// Stays at -1 until PostProcess runs, and also when no ReadProgress is set, so it cannot be
    /// mistaken for real progress.
    /// </summary>
    public float ProgressAtPostProcess = -1;
    public Func<float>? ReadProgress;

    public byte[]? Buffer => tableBuffer;

    /// <summary>
    /// Takes the progress reading at this very moment, because a reading after the load could not
    /// show whether progress was complete before post-processing.
    /// </summary>
    protected override void PostProcess(List<SongRow>? rows)
    {
        Rows = rows;
        ProgressAtPostProcess = ReadProgress?.Invoke() ?? -1;
    }
}

public sealed class Manager : TableManager
{
    public readonly List<float> Reports = [];

    /// <summary>
    /// Records each amount the manager reports, so tests can look at the steps and not just the
    /// final total.
    /// </summary>
    public Manager() => loadAmountAccessor = Reports.Add;
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here as they
/// go through static state such as CoroutineTaskManager and PathHelper.
/// </summary>
[Collection(nameof(LoaderCollection))]
public class TableLoadingTests
{
    /// <summary>
    /// The two contents share no row, so the name that comes back, "one" or "seven", tells whether
    /// the CSV or the container was read.
    /// </summary>
    private const string Csv = "id,name\r\n1,one\r\n2,two\r\n";
    private const string ContainerCsv = "id,name\r\n7,seven\r\n";

    /// <summary>
    /// The run 1 to 8 in the first chunk is what the wipe test later searches the buffer for.
    /// </summary>
    private static byte[] Container(string csv) =>
        BCCFileWriter.Write(new byte[] { 1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 0 }, Encoding.UTF8.GetBytes(csv)).ToArray();

    [Fact]
    public void Three_concurrent_loads_finish_before_the_wait_ends()
    {
        using var f = new LoaderFixture();
        var m = new Manager();
        var set = new List<SongTable>();
        var a = f.Cache("a.csv", Encoding.UTF8.GetBytes(Csv));
        var b = f.Assets("b.csv", Encoding.UTF8.GetBytes(Csv));
        var c = f.Cache("c.csv", Encoding.UTF8.GetBytes("id,name\r\n3,three\r\n"));
        m.AddConcurrentTask(m.LoadAsync<SongTable>(NFLU.PATH_T.CacheOrSA, a, set.Add));
        m.AddConcurrentTask(m.LoadAsync<SongTable>(NFLU.PATH_T.CacheOrSA, b, set.Add));
        m.AddConcurrentTask(m.LoadAsync<SongTable>(NFLU.PATH_T.Cache, c, set.Add));
        var wait = m.WaitForConcurrentTask();
        // The wait is itself a task and needs frames to end, so it is pumped and not blocked on.
        Assert.True(f.Pump(() => !wait!.IsRunning));
        Assert.Equal(3, set.Count);
        Assert.Equal(3, m.LoadCount);
        // Each finished table adds 1 to the amount, so three loads give exactly 3.
        Assert.Equal(3f, m.LoadAmount);
        // Looks for the table by content, because the order in which the loads finish is not part
        // of the contract.
        Assert.Contains(set, t => t.Rows!.Count == 1 && t.Rows[0].Name == "three");
        Assert.All(set, t => Assert.Equal(1f, t.LoadProgress));
        Assert.Contains(1f, m.Reports);
    }

    [Fact]
    public void Waiting_with_nothing_started_ends_after_one_frame()
    {
        using var f = new LoaderFixture();
        var m = new Manager();
        var wait = m.WaitForConcurrentTask();
        Assert.True(wait!.IsRunning);
        // The wait counts as running until a frame has passed, even with no tasks, so one frame is
        // both needed and enough.
        f.Host.RunFrame();
        Assert.False(wait.IsRunning);
    }

    [Fact]
    public void A_csv_path_reads_its_container_sibling_and_wipes_both_chunks()
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture();
        var m = new Manager();
        // The custom root takes paths as they are, so the table's path is also its place in the file system.
        var path = Path.Combine(PathHelper.DocumentRootPath, f.Cache("song.csv", Encoding.UTF8.GetBytes(Csv)));
        // Same name with another extension, which is all that links the container to the CSV path
        // that is requested.
        f.Cache("song.bsv", Container(ContainerCsv));
        SongTable? table = null;
        var task = Vantor.Foundation.CoroutineTaskManager.AddTask(m.LoadAsync<SongTable>(NFLU.PATH_T.Custom, path, t => table = t));
        Assert.True(f.Pump(() => !task!.IsRunning));
        Assert.Equal("seven", Assert.Single(table!.Rows!).Name);
        Assert.True(capture.Contains(LogLevel.Info, "Fallback to csv"));
        // Dropping the last four characters removes ".csv", so the log must name song.bsv.
        Assert.True(capture.Contains(LogLevel.Info, "Bsv " + path[..^4] + ".bsv"));
        var buffer = table.Buffer!.AsSpan();
        // The rows were read from this buffer, yet neither the CSV text nor the bytes of the first
        // chunk may remain in it once loading has ended.
        Assert.Equal(-1, buffer.IndexOf("seven"u8));
        Assert.Equal(-1, buffer.IndexOf((ReadOnlySpan<byte>)[1, 2, 3, 4, 5, 6, 7, 8]));
    }

    [Fact]
    public void A_relative_path_finds_its_sibling_under_the_loaders_root()
    {
        using var f = new LoaderFixture();
        var m = new Manager();
        var path = f.Cache("root-only.csv", Encoding.UTF8.GetBytes(Csv));
        f.Cache("root-only.bsv", Container(ContainerCsv));
        // Nothing exists at this path relative to the working directory, so the sibling can only
        // be found if the loader puts its own root in front.
        Assert.False(File.Exists(path[..^4] + ".bsv"));
        foreach (var root in new[] { NFLU.PATH_T.Cache, NFLU.PATH_T.CacheOrSA })
        {
            SongTable? table = null;
            var task = Vantor.Foundation.CoroutineTaskManager.AddTask(m.LoadAsync<SongTable>(root, path, t => table = t));
            Assert.True(f.Pump(() => !task!.IsRunning));
            Assert.Equal("seven", table!.Rows![0].Name);
        }
    }

    [Theory]
    [InlineData(false, "one")]
    [InlineData(true, "seven")]
    public void Only_a_sibling_with_the_signature_counts_and_bsv_paths_read_as_containers(bool upperCaseBsv, string expected)
    {
        using var f = new LoaderFixture();
        var m = new Manager();
        string path;
        // The first case has a sibling without the signature, so the CSV is used. The second has
        // no CSV at all and shows that the extension is matched in any letter case.
        if (upperCaseBsv)
        {
            path = f.Cache("T.BSV", Container(ContainerCsv));
        }
        else
        {
            path = f.Cache("t.csv", Encoding.UTF8.GetBytes(Csv));
            f.Cache("t.bsv", Encoding.UTF8.GetBytes("not a container"));
        }
        SongTable? table = null;
        var full = Path.Combine(PathHelper.DocumentRootPath, path);
        var task = Vantor.Foundation.CoroutineTaskManager.AddTask(m.LoadAsync<SongTable>(NFLU.PATH_T.Custom, full, t => table = t));
        Assert.True(f.Pump(() => !task!.IsRunning));
        Assert.Equal(expected, table!.Rows![0].Name);
    }

    /// <summary>
    /// Null bytes mean that the file is never created, which differs from the empty file in the
    /// second case.
    /// </summary>
    public static TheoryData<string, byte[]?> BadTables => new()
    {
        { "missing.csv", null },
        { "empty.csv", [] },
        { "broken.bsv", [1, 2, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_missing_or_broken_table_fails_naming_the_file_and_runs_no_setter(string name, byte[]? bytes)
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture();
        var m = new Manager();
        var path = bytes == null ? f.Prefix + name : f.Cache(name, bytes);
        var set = 0;
        m.AddConcurrentTask(m.LoadAsync<SongTable>(NFLU.PATH_T.Cache, path, _ => set++));
        var wait = m.WaitForConcurrentTask();
        // A failed load still has to end the wait. The error shows up in the log and not as an
        // exception in the test.
        Assert.True(f.Pump(() => !wait!.IsRunning));
        Assert.Equal(0, set);
        Assert.Equal(0, m.LoadCount);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("ERROR: TableManager.LoadAsync failed.") && e.Message.Contains("path = " + path));
    }

    [Fact]
    public void A_parse_error_is_raised_with_the_stack_of_the_parse()
    {
        var table = new SongTable();
        // The "x" in the id column cannot become an int. HasError is read right after this call,
        // so the test needs the parse to be over when the call returns.
        table.StartLoadingAsync(Encoding.UTF8.GetBytes("id,name\r\nx,one\r\n"), TableType.Csv);
        Assert.True(table.HasError);
        var steps = table.CompleteLoading(null);
        var thrown = Assert.ThrowsAny<Exception>(() =>
        {
            // CompleteLoading returns an iterator, so the stored error is not raised until its
            // steps are run.
            while (steps.MoveNext())
            {
            }
        });
        // Throwing the stored exception object again with a plain throw would reset its trace to
        // this point and lose the parser's frames.
        Assert.Contains("CsvSerializer", thrown.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_reaches_one_before_post_process()
    {
        using var f = new LoaderFixture();
        var m = new Manager();
        var path = f.Cache("p.csv", Encoding.UTF8.GetBytes(Csv));
        SongTable? table = null;
        // ReadProgress returns the newest report, or -1 if there is none. PostProcess calls it, so
        // the value shows what had been reported by then.
        var task = Vantor.Foundation.CoroutineTaskManager.AddTask(m.LoadAsync<SongTable>(NFLU.PATH_T.Cache, path, () => new SongTable { ReadProgress = () => m.Reports.Count > 0 ? m.Reports[^1] : -1 }, t => table = t));
        Assert.True(f.Pump(() => !task!.IsRunning));
        Assert.Equal(1f, table!.ProgressAtPostProcess);
        // Once the load is done, the amount equals the count, with no fraction of progress left
        // over or counted twice.
        Assert.Equal(0f, m.LoadAmount - m.LoadCount);
    }
}

[Collection(nameof(LoaderCollection))]
public class StringTableTests
{
    /// <summary>
    /// Holds one good key, one text with escapes, one row without an id and one repeated key. The
    /// doubled backslashes put a literal backslash and letter in the file, not a line break.
    /// </summary>
    private const string Strings =
        "id,text_KR,text_US,text_JP,text_CN,text_TW\r\n" +
        "HELLO,annyeong,hello,konnichiwa,nihao,nihao-tw\r\n" +
        "LINES,a\\nb,first\\nsecond \\t kept,x,y,z\r\n" +
        ",skipped,skipped,skipped,skipped,skipped\r\n" +
        "HELLO,again,again,again,again,again\r\n";

    [Theory]
    [InlineData(LanguageDefine.Languages.kr, "annyeong")]
    [InlineData(LanguageDefine.Languages.us, "hello")]
    [InlineData(LanguageDefine.Languages.jp, "konnichiwa")]
    [InlineData(LanguageDefine.Languages.cn, "nihao")]
    [InlineData(LanguageDefine.Languages.tw, "nihao-tw")]
    [InlineData(LanguageDefine.Languages.NotSet, "hello")]
    public void Texts_come_from_the_current_language_s_column(LanguageDefine.Languages language, string expected)
    {
        using var capture = new LogCapture();
        // The language is static and outlives the test, so the old value is put back in the
        // finally block even when an assertion fails.
        var saved = LanguageDefine.Language;
        LanguageDefine.Language = language;
        try
        {
            var table = new StringTable();
            table.Open(Encoding.UTF8.GetBytes(Strings));
            // HELLO appears twice and the first text wins. With NotSet the US column is used.
            Assert.Equal(expected, table.GetLocalizeString("HELLO"));
            // Of the four data rows, the one without an id and the repeated HELLO add nothing.
            Assert.Equal(2, table.Count);
            Assert.True(capture.Contains(LogLevel.Warning, "Same Key : HELLO"));
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
    }

    [Fact]
    public void Backslash_n_becomes_a_line_break_and_missing_keys_warn()
    {
        using var capture = new LogCapture();
        var saved = LanguageDefine.Language;
        LanguageDefine.Language = LanguageDefine.Languages.us;
        try
        {
            var table = new StringTable();
            table.Open(Encoding.UTF8.GetBytes(Strings));
            // Only the \n escape is converted, while \t stays as two characters.
            Assert.Equal("first\nsecond \\t kept", table.GetLocalizeString("LINES"));
            // A fresh key cannot occur in the table, and it ties the warning to this lookup.
            var key = "NONE_" + Guid.NewGuid().ToString("N");
            Assert.Equal(string.Empty, table.GetLocalizeString(key));
            Assert.True(capture.Contains(LogLevel.Warning, "Check Localize : " + key));
            table.Close();
            Assert.Equal(0, table.Count);
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
    }

    [Fact]
    public void Start_up_string_table_loads_through_the_file_loader()
    {
        using var f = new LoaderFixture();
        var name = f.Assets("loc/global/table/strings_global.csv", Encoding.UTF8.GetBytes(Strings));
        var table = new StringTable();
        // The table is filled inside the callback, so it stays empty until the pumped frames have
        // completed the load.
        var task = NFLU.LoadYield(NFLU.PATH_T.CacheOrSA, NFLU.RES_T.Bytes, name, r => table.Open(r[0].Bytes!));
        Assert.True(f.Pump(() => !task!.IsRunning));
        Assert.Equal(2, table.Count);
        Assert.Equal(PathHelper.DocumentRootPath + "/", NFL.GetRootPath((int)NFLU.PATH_T.CacheOrSA));
    }
}
