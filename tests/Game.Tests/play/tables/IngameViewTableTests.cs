/*
 * Checks how IngameViewTable picks the padding of the game area from a JSON layout. The player's
 * own padding comes first; otherwise a fixed row matching the rectangle size is used, and failing
 * that the rows around the device's height-to-width ratio, interpolated between two of them.
 * Anything not found gives 0. Most tests go through the Padding helper, while the rounding test
 * calls the interpolation step directly with rows of its own.
 */
using System.Text;
using System.Text.Json;
using Kvw.Data;
using Kvw.Play;

namespace Kvw.Game.Tests.play;

public class IngameViewTableTests
{
    // Note type 0: a fixed 1280x720 row and two aspect rows (0.5 and 0.6); note type 1 has no screen list.
    private const string View =
        """
        {"note_type_list":[
          {"name":"normal","screen_list":[
            {"name":"wide","width":1000,"height":500,"fixed":false,"full_bga":true,"padding_list":[
              {"name":"4 line","line_value":5,"top_padding":40,"side_padding":100},
              {"name":"2 line","line_value":3,"top_padding":10,"side_padding":20}]},
            {"name":"exact","width":1280,"height":720,"fixed":true,"padding_list":[
              {"line_value":5,"top_padding":7,"side_padding":8}]},
            {"name":"less wide","width":1000,"height":600,"fixed":false,"padding_list":[
              {"line_value":5,"top_padding":60,"side_padding":200}]}]},
          {"name":"big"}
        ]}
        """;

    private static IngameViewTable Open()
    {
        var table = new IngameViewTable();
        table.Open(Encoding.UTF8.GetBytes(View));
        return table;
    }

    /// <summary>
    /// A padding of -1 means the player set none, so by default the table decides.
    /// </summary>
    private static OptionData Options(int viewType = 0, int noteSize = 0, int padding = -1, bool fullBga = true) =>
        new() { IngameViewType = viewType, IngameNoteSizeType = noteSize, IngamePatternPadding = padding, VideoRatioFull = fullBga };

    private static int Padding(IngameViewTable table, OptionData options, int line, int rectWidth, int rectHeight, int deviceWidth, int deviceHeight)
    {
        table.CalcGameRectPaddingAndBGA(line, rectWidth, rectHeight, options, deviceWidth, deviceHeight, out var padding, out _);
        return padding;
    }

    [Theory]
    // Between the two aspect rows: 0.52 gives t = 0.2 of the way from 40 to 60.
    [InlineData(0, 5, 2000, 1040, 44)]
    [InlineData(1, 5, 2000, 1040, 120)]
    // Outside 0.5..0.6 the closest row is used alone.
    [InlineData(0, 5, 2000, 1400, 60)]
    [InlineData(0, 5, 2000, 900, 40)]
    [InlineData(1, 3, 2000, 900, 20)]
    // Line 3 exists on one of the two rows only.
    [InlineData(0, 3, 2000, 1040, 0)]
    [InlineData(0, 4, 2000, 900, 0)]
    public void Aspect_rows(int viewType, int line, int deviceWidth, int deviceHeight, int expected) =>
        Assert.Equal(expected, Padding(Open(), Options(viewType), line, 1920, 1080, deviceWidth, deviceHeight));

    [Fact]
    public void An_exact_fixed_row_wins_whatever_the_aspect()
    {
        var table = Open();
        Assert.Equal(7, Padding(table, Options(), 5, 1280, 720, 2000, 1040));
        Assert.Equal(8, Padding(table, Options(viewType: 1), 5, 1280, 720, 2000, 1040));
        Assert.Equal(0, Padding(table, Options(), 3, 1280, 720, 2000, 1040));
    }

    /// <summary>
    /// Zero is a real choice by the player and must not be taken for "not set"; without an override
    /// this case would give 44.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(33)]
    public void The_players_padding_overrides_the_rows(int padding) =>
        Assert.Equal(padding, Padding(Open(), Options(padding: padding), 5, 1920, 1080, 2000, 1040));

    /// <summary>
    /// Type 1 exists but has no screen list, 2 is past the end of the list and -1 before its start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_note_size_type_without_screens_gives_zero(int noteSize) =>
        Assert.Equal(0, Padding(Open(), Options(noteSize: noteSize), 5, 1920, 1080, 2000, 1040));

    /// <summary>
    /// The "wide" row says full_bga is true, yet the option's false wins. With note size 9, which
    /// has no entry, the option still comes through.
    /// </summary>
    [Fact]
    public void Full_background_comes_from_the_options()
    {
        var table = Open();
        table.CalcGameRectPaddingAndBGA(5, 1920, 1080, Options(fullBga: false), 2000, 1040, out _, out var fullBga);
        Assert.False(fullBga);
        table.CalcGameRectPaddingAndBGA(5, 1920, 1080, Options(noteSize: 9, fullBga: true), 2000, 1040, out _, out fullBga);
        Assert.True(fullBga);
    }

    /// <summary>
    /// Covers a failed load both before and after a good one. With no table loaded the padding is
    /// 0, though the player's own value still applies.
    /// </summary>
    [Fact]
    public void A_file_that_does_not_parse_leaves_the_table_as_it_was()
    {
        var table = new IngameViewTable();
        Assert.ThrowsAny<JsonException>(() => table.Open(Encoding.UTF8.GetBytes("""{"note_type_list":[{"screen_list":[{"width":"wide"}]}]}""")));
        Assert.Null(table.info);
        Assert.Equal(0, Padding(table, Options(), 5, 1280, 720, 2000, 1040));
        Assert.Equal(12, Padding(table, Options(padding: 12), 5, 1280, 720, 2000, 1040));
        table.Open(Encoding.UTF8.GetBytes(View));
        // This JSON is cut short; the 44 below shows that the rows loaded just before are still in
        // use.
        Assert.ThrowsAny<JsonException>(() => table.Open(Encoding.UTF8.GetBytes("{\"note_type_list\":[")));
        Assert.Equal(44, Padding(table, Options(), 5, 1920, 1080, 2000, 1040));
    }

    /// <summary>
    /// Each pair of paddings meets at an exact half: 41.5 becomes 42, 43.5 becomes 44 and 42.5
    /// becomes 42.
    /// </summary>
    [Fact]
    public void Interpolated_halves_round_to_even()
    {
        var table = new IngameViewTable();
        var row0 = new ScreenPaddingInfo { Width = 4, Height = 2, LinePaddingList = [new LinePaddingInfo { LineValue = 4, TopPadding = 41 }] };
        var row1 = new ScreenPaddingInfo { Width = 4, Height = 3, LinePaddingList = [new LinePaddingInfo { LineValue = 4, TopPadding = 42 }] };
        // Aspects 0.5 and 0.75: the midpoint 0.625 is exact in binary, so t is exactly 0.5.
        Assert.Equal(42, table.CalcGameRectPaddingOffset(4, 0.625f, row0, row1, Options()));
        row1.LinePaddingList[0].TopPadding = 44;
        row0.LinePaddingList[0].TopPadding = 43;
        Assert.Equal(44, table.CalcGameRectPaddingOffset(4, 0.625f, row0, row1, Options()));
        // The case that tells the rounding modes apart: rounding halves up would give 43 here,
        // whereas the two pairs above come out the same either way.
        row0.LinePaddingList[0].TopPadding = 42;
        row1.LinePaddingList[0].TopPadding = 43;
        Assert.Equal(42, table.CalcGameRectPaddingOffset(4, 0.625f, row0, row1, Options()));
    }
}
