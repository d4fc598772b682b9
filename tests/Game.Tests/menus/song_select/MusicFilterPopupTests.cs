/*
 * Opens the song filter popup from a page with one free, one owned and one locked song, and checks
 * what its boxes, sort order and buttons do to the page and the stored preferences. Rig only
 * builds the page, so a test can write preferences before rig.Start reads them. Open goes through
 * the page's own click handler, and Switch and Boxes then set and read the condition boxes.
 */
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Vantor.Foundation;
using static Kvw.Menus.MusicFilterAttributeType;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class MusicFilterPopupTests
{
    private static SongPageRig Rig() => new(
        new SongSpec(1, "Alpha") { Free = true },
        new SongSpec(2, "Beta") { Owned = true },
        new SongSpec(3, "Gamma"));

    private static MusicFilterPopup Open(SongPageRig rig)
    {
        rig.Page.OnClickMusicFilter();
        rig.Main.Frames(2);
        return Assert.IsType<MusicFilterPopup>(rig.Main.Shown);
    }

    private static bool[] Boxes(MusicFilterPopup popup) => [.. popup.conditionHolders.Select(h => h.Toggle!.Value)];

    /// <summary>
    /// Single throws when no box, or more than one, stands for the condition, so a mistyped value
    /// fails here and not in a later assertion.
    /// </summary>
    private static void Switch(MusicFilterPopup popup, MusicFilterAttributeType type, int value, bool on) =>
        popup.conditionHolders.Single(h => h.Condition.Equals(new MusicFilterAttributeCondition(type, value))).Toggle!.Set(on);

    [Fact]
    public void The_popup_opens_on_the_page_conditions_and_confirms_the_switched_on_boxes_into_both_preferences()
    {
        using var rig = Rig();
        rig.Start();
        Assert.Equal(MusicFilterAttributeConditionListHistory.CreateDefaultCondition(), rig.Page.conditionSet);
        Assert.True(rig.Page.songNameSortOrderAsc);
        var popup = Open(rig);
        Assert.All(Boxes(popup), Assert.True);
        Assert.Equal((true, false), (popup.sortOrderAsc!.Value, popup.sortOrderDesc!.Value));

        Switch(popup, PURCHASED, 0, false);
        Switch(popup, NOT_PURCHASED, 0, false);
        popup.sortOrderDesc.Set(true);
        popup.OnClickConfirm();
        rig.Main.Frames(2);

        Assert.Null(rig.Main.Shown);
        // With both other purchase kinds off only FREE is left, so Beta and Gamma drop out.
        Assert.Equal([[1]], rig.PageIds);
        Assert.False(rig.Page.songNameSortOrderAsc);
        var stored = Preferences.GetString(MusicFilterAttributeConditionListHistory.Key, string.Empty);
        Assert.StartsWith("[{\"FilterType\":\"FREE\",\"FilterValue\":0},{\"FilterType\":\"LINE\",\"FilterValue\":3},", stored);
        // The argument is what comes back when nothing is stored, so 0 is a written value and
        // means descending; the cancel test gets -1 from the same call.
        Assert.Equal(0, new MusicListOrderHistory().Get(-1));

        // The next visit reads both back.
        Assert.Equal(14, MusicFilterAttributeConditionListHistory.LoadOrDefault().Count);
        Assert.False(new MusicListOrderHistory().IsAscending);
    }

    [Theory]
    [InlineData(FREE, 0)]
    [InlineData(LINE, 0)]
    [InlineData(DIFFICULTY, 0)]
    public void Confirm_needs_a_purchase_kind_a_line_and_a_difficulty(MusicFilterAttributeType missing, int _)
    {
        using var rig = Rig();
        rig.Start();
        var popup = Open(rig);
        foreach (var holder in popup.conditionHolders)
        {
            // Folds the three purchase kinds into FREE, so a missing FREE turns all of them off.
            // For that case a PURCHASED box maps to FREE and goes off, while a LINE box keeps its
            // kind and goes on.
            var kind = holder.Condition.FilterType is LINE or DIFFICULTY ? holder.Condition.FilterType : FREE;
            holder.Toggle!.Set(kind != missing);
        }
        Assert.False(popup.confirmButton!.enabledFlag);
        var before = rig.Page.conditionSet;
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // refuses: the popup stays and the page keeps the very same list.
        popup.OnClickConfirm();
        Assert.Same(popup, rig.Main.Shown);
        Assert.Same(before, rig.Page.conditionSet);

        popup.OnClickDefaultFilter();
        Assert.True(popup.confirmButton.enabledFlag);
        Assert.All(Boxes(popup), Assert.True);
        popup.OnClickClearFilter();
        Assert.All(Boxes(popup), Assert.False);
        Assert.False(popup.confirmButton.enabledFlag);
    }

    [Fact]
    public void Cancel_changes_nothing()
    {
        using var rig = Rig();
        rig.Start();
        var before = rig.Page.conditionSet;
        var popup = Open(rig);
        // Leaves an unconfirmed change in the popup, so the cancel has something to discard.
        popup.OnClickClearFilter();
        popup.OnClickCancel();
        rig.Main.Frames(2);
        Assert.Null(rig.Main.Shown);
        Assert.Same(before, rig.Page.conditionSet);
        Assert.Equal(-1, new MusicListOrderHistory().Get(-1));
    }

    [Theory]
    [InlineData("not json", 16)]
    [InlineData("[{\"FilterType\":\"COLOUR\",\"FilterValue\":1}]", 16)]
    [InlineData("[{\"FilterType\":\"LINE\",\"FilterValue\":3}]", 1)]
    [InlineData("[{\"FilterType\":\"LINE\",\"FilterValue\":9}]", 1)]
    public void A_stored_list_that_does_not_read_falls_back_to_the_default_and_an_entry_no_box_stands_for_switches_nothing_on(string stored, int count)
    {
        using var rig = Rig();
        Preferences.SetString(MusicFilterAttributeConditionListHistory.Key, stored);
        rig.Start();
        Assert.Equal(count, rig.Page.conditionSet.Count);
        Assert.Equal(count == 16, rig.Main.Log.Contains(LogLevel.Warning, MusicFilterAttributeConditionListHistory.Key));
        var popup = Open(rig);
        Assert.Equal(count == 16 ? 16 : stored.Contains(":3}") ? 1 : 0, Boxes(popup).Count(b => b));
    }
}
