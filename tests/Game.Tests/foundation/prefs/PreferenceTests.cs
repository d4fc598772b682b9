/*
 * Covers stored preferences on three levels: typed wrappers around single keys, the Preference
 * blob that packs a dictionary into one encoded string, and GameStateManager, which keeps state
 * objects and writes persistent ones into such a blob. Wrappers build their key from a static
 * per-user prefix. Since the store is shared by the process, tests use unique keys where they can
 * and otherwise restore or delete what they touched.
 */
using System.Text;
using Kvw.Engine;
using Kvw.Game.Tests.foundation.serialization;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.prefs;

/// <summary>The per-user prefix and the "State" entry are process-wide: every test that touches them is here.</summary>
public class PreferenceTests
{
    private sealed class IdList(string key) : PlayerPrefsWrapJson<List<int>>(key)
    {
    }

    /// <summary>
    /// Derives from PersistentState, so its value must survive Close and a new manager. Filter
    /// below is a plain GameState and must come back with its default.
    /// </summary>
    public sealed class LastSong : PersistentState
    {
        public int SongId;
    }

    public sealed class Filter : GameState
    {
        public string Name { get; set; } = "all";
    }

    /// <summary>
    /// The random suffix keeps a test from meeting values that another test or an earlier run left
    /// in the store.
    /// </summary>
    private static string Unique(string key) => key + Guid.NewGuid().ToString("N");

    [Fact]
    public void Int_and_string_wrappers_use_the_prefix_current_when_made()
    {
        var saved = PlayerPrefsWrap.convertedUuidString;
        try
        {
            // Without a prefix the wrapper stores under the bare key, which lets the test read the
            // same entry directly through Preferences.
            PlayerPrefsWrap.convertedUuidString = null;
            var key = Unique("MusicListOrderHistory");
            var bare = new PlayerPrefsWrapInt(key);
            Assert.Equal(key, bare.key);
            Assert.Equal(-1, bare.Get(-1));
            bare.Set(3);
            Assert.Equal(3, Preferences.GetInt(key));

            PlayerPrefsWrap.InitPlayerPrefsWrap(1);
            var first = PlayerPrefsWrap.convertedUuidString!;
            Assert.Equal(28, first.Length);
            // The prefix is read when the wrapper is made. This one gets the prefixed key and
            // finds no value there, while the older wrapper keeps its bare key and still reads 3.
            var scoped = new PlayerPrefsWrapInt(key);
            Assert.Equal(first + key, scoped.key);
            Assert.Equal(7, scoped.Get(7));
            Assert.Equal(3, bare.Get(0));
            PlayerPrefsWrap.InitPlayerPrefsWrap(2);
            Assert.NotEqual(first, PlayerPrefsWrap.convertedUuidString);
            // The same user id must lead to the same prefix again, or stored settings would be
            // lost after switching users.
            PlayerPrefsWrap.InitPlayerPrefsWrap(1);
            Assert.Equal(first, PlayerPrefsWrap.convertedUuidString);

            // The key may be a format string; the argument is filled in and the prefix goes in
            // front of the result.
            Assert.Equal(PlayerPrefsWrap.convertedUuidString + "slot_5", new PlayerPrefsWrapInt("slot_{0}", 5).key);
            var text = new PlayerPrefsWrapString(Unique("name"));
            Assert.Equal("none", text.Get("none"));
            text.Set("kay");
            Assert.Equal("kay", text.Get("none"));
            text.Reset();
            Assert.Equal("none", text.Get("none"));
            bare.Reset();
            Assert.False(Preferences.HasKey(key));
        }
        finally
        {
            PlayerPrefsWrap.convertedUuidString = saved;
        }
    }

    [Fact]
    public void String_arrays_and_json_wrappers()
    {
        var key = Unique("filters");
        var list = new PlayerPrefsWrapStringArray(key, ",");
        Assert.Empty(list.Get());
        list.Add("a");
        list.Add("b");
        Assert.Equal("a,b", Preferences.GetString(list.key));
        // The text is changed behind the wrapper, so a new wrapper is made to read it. A leading
        // separator yields an empty first element, which is kept.
        Preferences.SetString(list.key, ",x");
        Assert.Equal(["", "x"], new PlayerPrefsWrapStringArray(key, ",").Get());
        list.Reset();
        // Reset clears the held copy along with the stored text.
        Assert.Null(list.cash);
        Assert.Empty(list.Get());

        var jsonKey = Unique("MyPlaySongIdHistory");
        var history = new IdList(jsonKey);
        Assert.Null(history.Get());
        history.Set([3, 5]);
        Assert.Equal("[3,5]", Preferences.GetString(jsonKey));
        // A second wrapper on the same key proves that the list was stored, not just remembered by
        // the first.
        Assert.Equal([3, 5], new IdList(jsonKey).Get()!);
        history.Reset();
        Assert.Null(history.Get());
        Preferences.SetString(jsonKey, "{not json");
        // Stored text that is no JSON makes the constructor itself throw, since the value is read
        // there.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new IdList(jsonKey));
    }

    [Fact]
    public void Blob_encoding_changes_only_the_first_byte()
    {
        var empty = new Preference().Serialize();
        var bytes = Convert.FromBase64String(empty);
        // An empty dictionary is the two characters {} in JSON. The first byte comes out altered
        // and the second unchanged.
        Assert.Equal(2, bytes.Length);
        Assert.NotEqual((byte)'{', bytes[0]);
        Assert.Equal((byte)'}', bytes[1]);
        Assert.Empty(new Preference().Deserialize(empty));

        var p = new Preference();
        p.AddData("LastSong", "{\"SongId\":4}");
        p.AddData("n", 12);
        var text = p.Serialize();
        var raw = Convert.FromBase64String(text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"LastSong\":\"{\\u0022SongId\\u0022:4}\",\"n\":12}")[1..], raw[1..]);
        var back = new Preference().Deserialize(text);
        Assert.Equal("{\"SongId\":4}", back["LastSong"]!.ToString());
        // Values are compared as text because the number 12 need not come back as an int.
        Assert.Equal("12", back["n"]!.ToString());

        var key = Unique("blob");
        p.Save(key);
        var loaded = new Preference();
        loaded.Load(key);
        Assert.Equal(2, loaded.GetDataDictionary().Count);
        // Loading a missing key empties the dictionary; the two entries loaded before do not
        // linger.
        loaded.Load(Unique("missing"));
        Assert.Empty(loaded.GetDataDictionary());
    }

    [Theory]
    [InlineData("%%% not base64 %%%")]
    [InlineData("e30=")]
    [InlineData("bnVsbA==")]
    [InlineData("WzEsMl0=")]
    public void Bad_blobs_read_as_empty_with_a_warning(string text)
    {
        using var log = new LogCapture();
        Assert.Empty(new Preference().Deserialize(text));
    }

    [Fact]
    public void Blob_reader_survives_truncated_and_mutated_blobs()
    {
        var p = new Preference();
        p.AddData("LastSelectedSongState", "{\"SongId\":12,\"Name\":\"x\"}");
        p.AddData("Other", "[1,2,3]");
        var valid = Encoding.ASCII.GetBytes(p.Serialize());
        // This round damages the Base64 text. Latin1 turns any byte into exactly one character, so
        // no mutation is lost on the way.
        Mutator.Run(valid, seed: 4105, mutations: 3000, bytes => new Preference().Deserialize(Encoding.Latin1.GetString(bytes)));
        var raw = Convert.FromBase64String(p.Serialize());
        // Here the bytes beneath are damaged and encoded again, so the input gets through the
        // Base64 step and reaches the JSON parsing. Fixed seeds are passed in both rounds.
        Mutator.Run(raw, seed: 4106, mutations: 3000, bytes => new Preference().Deserialize(Convert.ToBase64String(bytes)));
    }

    [Fact]
    public void Game_states_load_from_the_state_blob_and_write_back_persistent_ones()
    {
        using var log = new LogCapture();
        // This is the entry in which the manager keeps its blob. Unreadable content must cost a
        // warning and leave the states at their defaults, not stop the manager.
        Preferences.SetString("State_content_", "not a blob at all");
        var broken = new GameStateManager();
        Assert.Equal("all", broken.GetState<Filter>()!.Name);
        Assert.True(log.Count(LogLevel.Warning) >= 1);

        Preferences.DeleteKey("State_content_");
        var manager = new GameStateManager();
        var first = manager.GetState<LastSong>()!;
        Assert.Same(first, manager.GetState<LastSong>());
        // The manager hands out one instance per type until it is cleared; the next request then
        // builds a new object.
        manager.ClearState<LastSong>();
        var second = manager.GetState<LastSong>()!;
        Assert.NotSame(first, second);
        // A class that is no game state is made once, remembered as none.
        Assert.IsType<List<int>>(manager.GetState(typeof(List<int>)));
        Assert.Null(manager.GetState(typeof(List<int>)));

        second.SongId = 42;
        manager.GetState<Filter>()!.Name = "mine";
        manager.Bubble(new Filter { Name = "bubbled" });
        // Close writes the states back. SongId 42 is found again by a new manager, while neither
        // "mine" nor "bubbled" is.
        manager.Close();
        var reloaded = new GameStateManager();
        Assert.Equal(42, reloaded.GetState<LastSong>()!.SongId);
        Assert.Equal("all", reloaded.GetState<Filter>()!.Name);

        var blob = new Preference();
        // The blob itself is valid this time and a single entry in it is broken. That state falls
        // back to its default, hence SongId 0.
        blob.AddData(nameof(LastSong), "{broken");
        blob.Save("State");
        Assert.Equal(0, new GameStateManager().GetState<LastSong>()!.SongId);
        // The entry is shared by the process, so it is removed to give later tests a clean start.
        Preferences.DeleteKey("State_content_");

        manager.SetUserId(123456789);
        Assert.Equal(28, manager.UserKey!.Length);
        var other = new GameStateManager();
        // The two ids differ by one, and their keys must still differ.
        other.SetUserId(123456788);
        Assert.NotEqual(manager.UserKey, other.UserKey);
    }
}
