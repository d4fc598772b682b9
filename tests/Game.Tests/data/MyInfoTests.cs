/*
 * Exercises MyInfo and its nested free pass, play history and item collection against the real
 * config file, Preferences and the shared CGameSystem.Instance. The usual path is to put a stored
 * value or server reply in place, construct or load the object, then read it back through a second
 * instance or straight from storage. Because that state outlives a test, the constructor and
 * Dispose both clear the counter file and the history key, and the tests run inside one
 * collection. Replies must be set before the object that reads them is built or loaded.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Game.Tests.foundation;
using Kvw.Shell;
using Web;
using Xunit;

namespace Kvw.Game.Tests.data;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which matters here
/// because they share one config file, one Preferences key and one CGameSystem instance.
/// </summary>
[Collection(nameof(LoaderCollection))]
public sealed class MyInfoTests : IDisposable
{
    /// <summary>
    /// Listed in the order in which the counters are saved. The tests compare this array with the
    /// saved keys position by position, so reordering it breaks them.
    /// </summary>
    private static readonly string[] CounterKeys = ["_ingameview_play_count", "_total_play_count", "_total_stage_clear_count"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so this also clears what an earlier,
    /// interrupted run left on disk.
    /// </summary>
    public MyInfoTests()
    {
        File.Delete(MyInfo.STR_MYCONFIG_FILE);
        Preferences.DeleteKey(MyInfo.MyPlaySongIdHistory.Key);
    }

    public void Dispose()
    {
        File.Delete(MyInfo.STR_MYCONFIG_FILE);
        Preferences.DeleteKey(MyInfo.MyPlaySongIdHistory.Key);
        CGameSystem.Instance.userFreePassResponse = null;
    }

    /// <summary>
    /// Values fill the keys from the left. Fewer than three leave the later keys out of the file,
    /// which is how the one-value case tests absent counters; more than three would run past
    /// CounterKeys.
    /// </summary>
    private static void WriteCounters(params string[] values)
    {
        var config = LocalConfig.LoadEmpty();
        for (var i = 0; i < values.Length; i++)
            config.SetData(CounterKeys[i], values[i]);
        LocalConfig.Save(MyInfo.STR_MYCONFIG_FILE, config);
    }

    [Fact]
    public void Counters_save_in_order_stop_at_the_limit_and_reset_keeps_game_starts()
    {
        // The limit is 9999999. The first counter starts one below it, so the first
        // AddTutorialCount reaches it and the second changes nothing; the third counter starts on
        // it and stays.
        var my = new MyInfo { IngameViewCount = 9999998, TotalPlayCount = 41, TotalStageClearCount = 9999999 };
        my.AddTutorialCount();
        my.AddTutorialCount();
        my.AddTotalStageClearCount();
        my.AddTotalPlayCount();
        Assert.Equal((9999999u, 42u, 9999999u), (my.IngameViewCount, my.TotalPlayCount, my.TotalStageClearCount));

        // No save is called here: the Add methods have already written the file.
        var saved = LocalConfig.Load(MyInfo.STR_MYCONFIG_FILE);
        Assert.Equal(CounterKeys, saved.Datas.Keys);
        Assert.Equal(["9999999", "42", "9999999"], saved.Datas.Values);

        my.ResetCounts();
        // A fresh instance holds no counts of its own, so 9999999, 0, 0 must come from the file.
        // That proves ResetCounts saved its result and spared IngameViewCount.
        var again = new MyInfo();
        again.LoadConfigCache();
        Assert.Equal((9999999u, 0u, 0u), (again.IngameViewCount, again.TotalPlayCount, again.TotalStageClearCount));
    }

    /// <summary>
    /// Each counter is parsed by itself and falls back to 0. 4294967296 is one more than a uint can
    /// hold, so it reads as 0 while the 3 beside it survives. A leading plus, surrounding spaces
    /// and "-0" are accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "5", "abc", "7" }, 5u, 0u, 7u)]
    [InlineData(new[] { "5", "-1", "7" }, 5u, 0u, 7u)]
    [InlineData(new[] { "4294967296", "3", "" }, 0u, 3u, 0u)]
    [InlineData(new[] { "12" }, 12u, 0u, 0u)]
    [InlineData(new[] { "+5", " 6 ", "-0" }, 5u, 6u, 0u)]
    public void A_count_that_does_not_read_costs_only_itself_and_the_file_stays(string[] values, uint views, uint plays, uint clears)
    {
        WriteCounters(values);
        var my = new MyInfo();
        my.LoadConfigCache();
        Assert.Equal((views, plays, clears), (my.IngameViewCount, my.TotalPlayCount, my.TotalStageClearCount));
        Assert.True(File.Exists(MyInfo.STR_MYCONFIG_FILE));
    }

    [Fact]
    public void Truncated_and_mutated_counter_files_never_throw()
    {
        var my = new MyInfo { IngameViewCount = 123, TotalPlayCount = 4567, TotalStageClearCount = 89 };
        my.SaveConfigCache();
        var good = File.ReadAllBytes(MyInfo.STR_MYCONFIG_FILE);
        foreach (var bytes in DamagedFiles.Of(good, seed: 2025))
        {
            File.WriteAllBytes(MyInfo.STR_MYCONFIG_FILE, bytes);
            var read = new MyInfo();
            read.LoadConfigCache();
            // Adding a play saves again, so whatever the damage did to the load, the file must end
            // up with the three keys in order. The values aren't compared, since damage may change
            // them.
            read.AddTotalPlayCount();
            Assert.Equal(CounterKeys, LocalConfig.Load(MyInfo.STR_MYCONFIG_FILE).Datas.Keys);
        }
    }

    /// <summary>
    /// The pass is active when end minus server time is above zero: 1000 - 400 is, 400 - 400 isn't.
    /// Text that doesn't read on either side, including an exponent such as "1e3", makes it
    /// inactive. The 30-digit end time is too long for a 64-bit integer and must still count as
    /// lying ahead.
    /// </summary>
    [Theory]
    [InlineData("1000", "400", true)]
    [InlineData("400", "400", false)]
    [InlineData("100", "400", false)]
    [InlineData("x", "400", false)]
    [InlineData("1000", "", false)]
    [InlineData("999999999999999999999999999999", "0", true)]
    [InlineData("1e3", "0", false)]
    public void The_free_pass_is_active_while_the_servers_remaining_time_lies_ahead(string end, string server, bool active)
    {
        var clock = new ManualClock();
        // The constructor takes its times from this reply, so it has to be set first.
        CGameSystem.Instance.userFreePassResponse = new GetUserFreePassResponse { EndTime = end, ServerTime = server };
        var pass = new MyInfo.MyFreePass(clock);
        Assert.Equal(active, pass.AcceptedCash);
        Assert.Equal((end, server), (pass.expirationTimeRaw, pass.serverTimeRaw));
    }

    [Fact]
    public void The_free_pass_without_a_reply_is_inactive_and_an_active_one_holds_until_it_is_refreshed()
    {
        var clock = new ManualClock();
        CGameSystem.Instance.userFreePassResponse = null;
        var pass = new MyInfo.MyFreePass(clock);
        Assert.False(pass.AcceptedCash);

        // The remaining time is 160 - 100 = 60 seconds, added to the local clock to get
        // ExpirationTime. The server's times themselves are never compared with the local clock.
        pass.ApplyExpirationTimeRaw("160", "100");
        Assert.True(pass.AcceptedCash);
        Assert.Equal(clock.UtcNow.AddSeconds(60), pass.ExpirationTime);
        // At 61 seconds the pass is one second past its end, yet AcceptedCash keeps its stored
        // answer. UpdateAcceptedCash is what compares with the clock again.
        clock.Advance(61);
        Assert.True(pass.AcceptedCash);
        Assert.False(pass.UpdateAcceptedCash());
    }

    [Fact]
    public void The_play_history_keeps_each_song_once_most_recent_first()
    {
        var history = MyInfo.MyPlaySongIdHistory.Load();
        Assert.Empty(history.List);
        history.WriteHistory(3);
        history.WriteHistory(5);
        // Writing 3 again moves it to the front instead of adding a second entry: [5, 3] becomes
        // [3, 5].
        history.WriteHistory(3);
        Assert.Equal([3, 5], MyInfo.MyPlaySongIdHistory.Load().List);

        // The id that is already first saves nothing.
        Preferences.SetString(MyInfo.MyPlaySongIdHistory.Key, "[9]");
        // The list in memory still starts with 3, so the "[9]" planted behind its back stays; any
        // save would have overwritten it.
        history.WriteHistory(3);
        Assert.Equal("[9]", Preferences.GetString(MyInfo.MyPlaySongIdHistory.Key));
    }

    /// <summary>
    /// One element of the wrong type discards the whole list: the 1 in [1,"two"] isn't kept. The
    /// next write replaces the unreadable text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,\"two\"]")]
    public void A_stored_history_this_game_did_not_write_starts_empty(string stored)
    {
        using var capture = new LogCapture();
        Preferences.SetString(MyInfo.MyPlaySongIdHistory.Key, stored);
        var history = MyInfo.MyPlaySongIdHistory.Load();
        Assert.Empty(history.List);
        Assert.True(capture.Contains(LogLevel.Warning, "MyPlaySongIdHistory"));
        history.WriteHistory(8);
        Assert.Equal([8], MyInfo.MyPlaySongIdHistory.Load().List);
    }

    [Fact]
    public void Items_before_login_are_none_and_the_equipped_slots_follow_the_asset_reply()
    {
        var items = new MyInfo.MyItemCollection();
        CGameSystem.Instance.myAsset = null;
        items.LoadAll();
        Assert.True(items.IsLoadDone);
        Assert.Equal(0, items.FindMyItemCount());
        Assert.Null(items.FindMyItem(100));
        // Slots run from 0 to 3; -1 and 4 probe just outside and must give 0 rather than throw.
        for (var slot = -1; slot <= 4; slot++)
            Assert.Equal(0, items.GetEquipId(slot));

        CGameSystem.Instance.myAsset = new GetUserAssetResponse { PartnerId = 11, EquipAddOnId = 22, EquipNoteSkinId = 33, EquipStatusBarSkinId = 44 };
        try
        {
            items.LoadEquipItem();
            Assert.Equal([11, 22, 33, 44, 0], new[] { items.GetEquipId(0), items.GetEquipId(1), items.GetEquipId(2), items.GetEquipId(3), items.GetEquipId(4) });
        }
        finally
        {
            CGameSystem.Instance.myAsset = null;
        }

        // AddItem below needs the id to resolve in an item table, which isn't open until here.
        OwnedItemCatalogue.Open();
        try
        {
            const int id = OwnedItemCatalogue.Partner;
            var added = items.AddItem(id, nowPurchased: true);
            // A second add of the same id makes a second entry. FindMyItem returns the first one,
            // index 2 is past the end, and RemoveItem takes out just the first, leaving the entry
            // that was not marked new.
            items.AddItem(id, nowPurchased: false);
            Assert.Same(added, items.FindMyItem(id));
            Assert.True(added.IsNew);
            Assert.Equal(0, items.FindMyItemIdx(id));
            Assert.Null(items.FindMyItemByIdx(2));
            items.RemoveItem(id);
            Assert.Equal(1, items.FindMyItemCount());
            Assert.False(items[0].IsNew);
        }
        finally
        {
            OwnedItemCatalogue.Close();
            File.Delete(MyInfo.MyItemCollection.STR_NEWITEM_FILE);
        }
    }
}
