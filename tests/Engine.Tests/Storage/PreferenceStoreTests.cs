/*
 * Checks that PreferenceStore keeps typed values across a save and a load, and what it holds after
 * a failed save or a damaged file. Values are read back through a second store on the same path,
 * which proves that they came from disk and not from memory. The test framework makes a new
 * instance of the class for each case, so each gets its own randomly named folder, which Dispose
 * removes. The last test uses the shared Preferences instead, hence its random key and the delete
 * at its end.
 */
namespace Kvw.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kvw-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, "preferences.json");

    public void Dispose()
    {
        // The folder can be missing here: the field only composes a path, and the last test writes
        // nothing below it.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_a_fresh_load()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("count", -42);
        store.SetFloat("volume", 0.1f);
        // JSON has no number literal for infinity, so this value checks that the store has another
        // way to write it.
        store.SetFloat("odd", float.NegativeInfinity);
        store.SetString("name", "Ünïcode \"quoted\"\n");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = new PreferenceStore(FilePath);
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("odd"));
        Assert.Equal("Ünïcode \"quoted\"\n", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        // Asking for another kind than the stored one gives the fallback.
        Assert.Equal(7, again.GetInt("name", 7));
        Assert.Equal("dflt", again.GetString("count", "dflt"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_interrupted_after_the_temporary_file_leaves_the_previous_values()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("level", 3);
        store.SetString("who", "before");
        Assert.True(store.Save());

        store.SetInt("level", 4);
        store.SetString("who", "after");
        // Throws once the temporary file is written but has not yet replaced the real one. Save
        // must turn the exception into false and a logged warning instead of letting it out.
        store.BeforeRename = () => throw new IOException("power cut");
        using (var capture = new LogCapture())
        {
            Assert.False(store.Save());
            Assert.True(capture.Contains(LogLevel.Warning, "power cut"));
        }
        Assert.True(File.Exists(FilePath + ".tmp"));
        // Still in memory for this run.
        Assert.Equal(4, store.GetInt("level"));

        var restarted = new PreferenceStore(FilePath);
        Assert.Equal(3, restarted.GetInt("level"));
        Assert.Equal("before", restarted.GetString("who"));

        // The next good save replaces both files.
        restarted.SetInt("level", 5);
        Assert.True(restarted.Save());
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\": {\"int\": 1}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": {\"int\": \"not a number\"}, \"b\": {\"string\": \"kept\"}}")]
    public void A_damaged_file_reads_as_no_values_without_a_crash(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        var store = new PreferenceStore(FilePath);
        // The first three contents are not a readable object of values. The last is valid JSON
        // with text where the int belongs, and it must end in the same fallback of 0.
        Assert.Equal(0, store.GetInt("a"));
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void The_player_preferences_live_under_the_data_root()
    {
        Assert.Equal(Path.Combine(Application.DataRoot, Preferences.FileName), Preferences.Store.FilePath);
        var key = "pref-" + Guid.NewGuid().ToString("N");
        Preferences.SetString(key, "v");
        Assert.True(Preferences.HasKey(key));
        Preferences.DeleteKey(key);
        Assert.False(Preferences.HasKey(key));
    }
}
