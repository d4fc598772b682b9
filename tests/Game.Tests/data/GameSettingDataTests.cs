/*
 * Checks the two stores of GameSettingData, the default settings taken from a server reply and the
 * values set by key, and that a UserData record can be cleared.
 */
using System.Text.Json;
using Kvw.Data;
using Web;

namespace Kvw.Game.Tests.data;

public class GameSettingDataTests
{
    [Fact]
    public void Default_settings_from_a_reply_keep_the_last_value_of_a_key()
    {
        // The reply repeats the key "a", holds an entry without a key and carries a property the
        // type need not know.
        var reply = JsonSerializer.Deserialize<GetDefaultSetting>(
            """{"defaultKeyValue":[{"key":"a","value":"1"},{"key":"howtoplay_popup","value":"Y"},{"key":"a","value":"2"},{"value":"no key"}],"other":3}""")!;
        var settings = new GameSettingData();
        settings.SetDefaultSetting(reply.DefaultKeyValue);
        Assert.Equal("2", settings.GetDefaultSetting("a"));
        Assert.Equal("Y", settings.GetDefaultSetting("howtoplay_popup"));
        // Four entries leave two keys: the repeated "a" counts once and the entry without a key is
        // dropped.
        Assert.Equal(2, settings.defaultSettingDictionary.Count);
    }

    [Fact]
    public void Absent_keys_give_the_empty_text_and_the_default_value()
    {
        var settings = new GameSettingData();
        // A null list is accepted and simply leaves no defaults.
        settings.SetDefaultSetting(null);
        Assert.Equal(string.Empty, settings.GetDefaultSetting("package_popup"));
        Assert.Equal(7, settings.GetValue("missing", 7));
        settings.SetValue("limit", 3);
        settings.SetValue("limit", 4);
        // The last stored value, 4, wins over the default of 7 passed in.
        Assert.Equal(4, settings.GetValue("limit", 7));
    }

    [Fact]
    public void User_record_clears_to_zero()
    {
        var user = new UserData(1, 0, 1, 1);
        user.Clear();
        Assert.Equal((0, 0, 0, 0), (user.djLevel, user.mode, user.stageNo, user.songId));
    }
}
