/*
 * Tests IngameScene.ReadParams, which turns a positional object array into typed play parameters.
 * The first ten entries are required, the later ones are optional with defaults, and a bad array
 * gives null plus an error text. Ten builds the valid base array that the tests extend, cut or
 * spoil.
 */
using Kvw.Play;

namespace Kvw.Game.Tests.play;

public class PlayParamsTests
{
    /// <summary>
    /// Position is meaning here: the order must match the indexes ReadParams uses. The start tick
    /// is written 96u because a boxed int is not accepted as a uint, and disable sits at index 5.
    /// </summary>
    private static object?[] Ten(object? disable = null) =>
        ["song", "/p/a.bytes", true, 96u, true, disable, true, true, "/p/", false];

    [Fact]
    public void Ten_entries_read_alike_with_one_time_play_off_and_every_item_on()
    {
        var p = IngameScene.ReadParams(Ten(), out var error)!;
        Assert.Equal(string.Empty, error);
        Assert.Equal("song", p.DiscName);
        Assert.Equal("/p/a.bytes", p.PatternFilePath);
        Assert.True(p.TestMode);
        Assert.Equal(96u, p.StartTick);
        Assert.True(p.VideoMode && p.NeedSetIngameView && p.IsGuestMode);
        Assert.Equal("/p/", p.PatternAudioFolderPath);
        Assert.False(p.UseKeySound);
        Assert.Null(p.Disables);
        Assert.False(p.IsOneTimePlayMode);
        Assert.True(p.UseIngameItem1 && p.UseIngameItem2 && p.UseIngameItem3);
    }

    [Theory]
    [InlineData(11, true, true, true, true)]
    [InlineData(12, true, false, true, true)]
    [InlineData(14, true, false, false, false)]
    public void Later_entries_are_read_only_when_present(int length, bool oneTime, bool item1, bool item2, bool item3)
    {
        // Index 10 is one-time play and 11 to 13 are the three items. Length 12 therefore reaches
        // only the first item's false, and the other two keep their default of true.
        object?[] full = [.. Ten(), true, false, false, false];
        var p = IngameScene.ReadParams(full[..length], out _)!;
        Assert.Equal(oneTime, p.IsOneTimePlayMode);
        Assert.Equal([item1, item2, item3], new[] { p.UseIngameItem1, p.UseIngameItem2, p.UseIngameItem3 });
    }

    [Fact]
    public void A_disable_mode_entry_is_copied()
    {
        var p = IngameScene.ReadParams(Ten(new IngameScene.DisableMode { DisableBgm = true, DisableNote = true }), out _)!;
        Assert.True(p.Disables!.Value.DisableBgm);
        Assert.True(p.Disables.Value.DisableNote);
        Assert.False(p.Disables.Value.DisableKeySound);
        // Value returns a copy of the struct, so Clear works on the local and leaves p.Disables as
        // it was.
        var cleared = p.Disables.Value;
        cleared.Clear();
        Assert.Equal(default, cleared);
    }

    [Theory]
    [InlineData(-1, null, "10 play parameters")]
    [InlineData(2, "yes", "parameter 2 must be a bool")]
    [InlineData(3, -5, "parameter 3 must be a uint")]
    [InlineData(5, "none", "parameter 5 must be a DisableMode")]
    [InlineData(0, 7, "parameter 0 must be a string")]
    [InlineData(12, 1, "parameter 12 must be a bool")]
    public void A_short_array_or_an_entry_of_the_wrong_type_is_refused_naming_the_index(int idx, object? value, string message)
    {
        object?[] p = [.. Ten(), false, true, true, true];
        // Index -1 stands for the short array: it is cut to nine entries, one below the required
        // ten. Other cases spoil one entry of a valid array of fourteen, so only that index can be
        // named in the error.
        if (idx < 0)
            p = p[..9];
        else
            p[idx] = value;
        Assert.Null(IngameScene.ReadParams(p, out var error));
        Assert.Contains(message, error);
    }
}
