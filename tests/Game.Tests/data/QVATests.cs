/*
 * Checks the life cycle of the static QVA class: opening loads the tables and creates the player
 * model and play selection over several frames, then runs a callback, and Close drops the model
 * and selection again. The tests write a table file, call Open and pump frames until the callback
 * has run. QVA's state is static, so a test clears what an earlier one may have left, and Dispose
 * closes QVA before the fixture and folder it ran on are disposed.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.files.loader;
using Kvw.Play;
using Vantor.Foundation.Patch;
using Xunit;

namespace Kvw.Game.Tests.data;

[Collection(nameof(LoaderCollection))]
public sealed class QVATests : IDisposable
{
    private const string IngameItems = "item_type,item_level,product_id\r\n1,1,100\r\n1,2,101\r\n2,1,200\r\n";

    private readonly LoaderFixture f = new();
    private readonly OwnDocumentFolder folder = new("qva");
    private readonly string tableFile;

    public QVATests()
    {
        // Field initialisers run before this body, so the fixture and the folder already exist
        // when the document root is read.
        tableFile = Path.Combine(PathHelper.DocumentRootPath, QVA.TableFolder + "ingameitem_ingameitem.csv");
        MyInfo.SetupOption();
    }

    public void Dispose()
    {
        QVA.Close();
        f.Dispose();
        folder.Dispose();
    }

    private void WriteTable(string csv)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(tableFile)!);
        File.WriteAllText(tableFile, csv);
    }

    [Fact]
    public void An_open_in_test_mode_loads_its_tables_and_makes_the_player_model_and_play_selection()
    {
        WriteTable(IngameItems);
        // The table outlives Close, so it is cleared here. Otherwise a table left by an earlier
        // test could pass for one loaded now.
        QVA.IngameItemTable = null;
        Preferences.DeleteKey(MyInfo.MyQuests.PrefsIsNew);
        var before = QVA.LoadCount;
        var called = 0;
        QVA.Open(testMode: true, () => called++);
        Assert.True(QVA.IsOpened);
        // QVA counts as opened as soon as Open returns, so a second call is refused even though
        // loading has not finished.
        var ex = Assert.Throws<InvalidOperationException>(() => QVA.Open(true, null));
        Assert.Equal("already open QVA", ex.Message);

        var start = f.Host.Clock.Elapsed;
        Assert.True(f.Pump(() => called > 0));
        // The player model's three steps each wait a tenth of a second.
        Assert.True(f.Host.Clock.Elapsed - start >= 0.3);
        Assert.Equal(3, QVA.IngameItemTable!.inGameItemList.Count);
        // LoadCount runs on across opens, so it is compared with its earlier value. One table was
        // loaded, which raises it by one.
        Assert.Equal(before + 1, QVA.LoadCount);
        Assert.Equal(0f, QVA.LoadAmount);
        Assert.Same(MyInfo.OPTION_INSTANCE, QVA.My!.Option);
        Assert.NotNull(QVA.My.ItemCollection);
        Assert.NotNull(QVA.My.FreePass);
        Assert.All(new object?[] { QVA.My.DiscCollection, QVA.My.RecordCollection, QVA.My.Achievement, QVA.My.Memo, QVA.My.AdSong }, Assert.NotNull);
        // With nothing stored the quest flag starts set.
        Assert.True(QVA.My.Quests!.IsNew);
        Assert.Equal(3, QVA.My.Quests.Array.Length);
        Assert.NotNull(QVA.PlayInfo);
        Assert.Null(QVA.LocalData);

        // The extra frames would reveal a callback that runs more than once.
        f.Host.RunFrames(30);
        Assert.Equal(1, called);
        QVA.Close();
        Assert.False(QVA.IsOpened);
        Assert.Null(QVA.My);
        Assert.Null(QVA.PlayInfo);
        Assert.NotNull(QVA.IngameItemTable);
        // Closing twice must be harmless, and Dispose relies on that when it closes once more.
        QVA.Close();
    }

    [Fact]
    public void A_table_that_fails_is_logged_by_name_and_the_open_still_completes()
    {
        using var capture = new LogCapture();
        // The first row lacks its third field and the second has a level that is not a number. The
        // table must end up null and uncounted, yet the callback must still run.
        WriteTable("item_type,item_level,product_id\r\n1,1\r\n1,x,2\r\n");
        QVA.IngameItemTable = null;
        var before = QVA.LoadCount;
        var called = false;
        QVA.Open(true, () => called = true);
        Assert.True(f.Pump(() => called));
        Assert.Null(QVA.IngameItemTable);
        Assert.NotNull(QVA.My);
        Assert.Equal(before, QVA.LoadCount);
        Assert.Contains(capture.Entries, e => e.Message.Contains("ingameitem_ingameitem.csv", StringComparison.Ordinal));
    }

    [Fact]
    public void A_close_during_the_open_stops_its_callback_even_when_a_new_open_follows()
    {
        WriteTable(IngameItems);
        var first = 0;
        var second = 0;
        QVA.Open(true, () => first++);
        // Two frames let the first open begin without reaching its callback. The 60 frames after
        // the second open has finished give a leftover of the first time to show itself.
        f.Host.RunFrames(2);
        QVA.Close();
        QVA.Open(true, () => second++);
        Assert.True(f.Pump(() => second > 0));
        f.Host.RunFrames(60);
        Assert.Equal((0, 1), (first, second));
        Assert.NotNull(QVA.My);
    }

    [Fact]
    public void An_open_that_cannot_start_its_task_stays_closed()
    {
        using var capture = new LogCapture();
        using var bare = new HeadlessHost();
        // The current world is shared state, so the finally block puts the fixture's world back
        // before the bare host is disposed.
        bare.World.MakeCurrent();
        try
        {
            QVA.Open(true, null);
            Assert.False(QVA.IsOpened);
            Assert.Contains(capture.Entries, e => e.Message.Contains("no task host", StringComparison.Ordinal));
        }
        finally
        {
            f.Host.World.MakeCurrent();
        }
    }

    /// <summary>
    /// The leading slash of the sub path is dropped, and the slang file sits in one folder whatever
    /// the language.
    /// </summary>
    [Theory]
    [InlineData("", LanguageDefine.Languages.kr, "table/kr/", "table/slang/slang.csv")]
    [InlineData("/res", LanguageDefine.Languages.us, "res/table/us/", "res/table/slang/slang.csv")]
    public void The_table_folder_follows_the_patch_and_the_language(string sub, LanguageDefine.Languages language, string folder, string slang)
    {
        var saved = LanguageDefine.Language;
        var savedSub = PathHelper.DocumentSubPath;
        try
        {
            PathHelper.DocumentSubPath = sub;
            LanguageDefine.Language = language;
            Assert.Equal(folder, QVA.TableFolder);
            Assert.Equal(slang, QVA.SlangFilePath);
        }
        finally
        {
            LanguageDefine.Language = saved;
            PathHelper.DocumentSubPath = savedSub;
        }
        Assert.Equal((int)NFLU.PATH_T.Cache, QVA.GetPathType(true));
        Assert.Equal((int)NFLU.PATH_T.CacheOrSA, QVA.GetPathType(false));
        // The plain numbers are checked as well as the enum names, so renumbering the enum fails
        // here.
        Assert.Equal(1, QVA.GetPathType(true));
        Assert.Equal(4, QVA.GetPathType(false));
    }
}
