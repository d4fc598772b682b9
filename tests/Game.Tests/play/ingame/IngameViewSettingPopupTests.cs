/*
 * Tests how the in-game view setting popup reads, edits and stores three options, using a real
 * option file. Each test calls Open, which puts option values into the shared
 * MyInfo.OPTION_INSTANCE before the popup is created, then drives the popup through its toggles,
 * padding input and buttons. The popup's two callbacks append to answers, so a test sees which one
 * ran and how often. Because the option object is static, Dispose has to return it to its defaults
 * for the tests that follow.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using static Kvw.Game.Tests.common_ui.MenuPopupRig;

namespace Kvw.Game.Tests.play;

[Collection(ShellCollection.Name)]
public sealed class IngameViewSettingPopupTests : IDisposable
{
    private readonly MenuPopupRig rig = new();
    /// <summary>
    /// The GUID gives each test a file of its own that does not exist yet, so the file's presence
    /// later shows that something was saved.
    /// </summary>
    private readonly string path = Path.Combine(Application.PersistentDataPath, "opt-" + Guid.NewGuid().ToString("N") + ".bin");
    private readonly List<string> answers = [];

    public IngameViewSettingPopupTests()
    {
        Options.Open(path);
    }

    private static OptionData Options => MyInfo.OPTION_INSTANCE;

    public void Dispose()
    {
        Options.Close();
        Options.SetDefault();
        // File.Delete accepts a missing file, so tests that never save need no special case.
        File.Delete(path);
        rig.Dispose();
    }

    private IngameViewSettingPopup Open(int viewType = 1, bool onLoading = true, int padding = -1, int toggles = TutorialPopupMolds.ViewTypes)
    {
        Options.IngameViewType = viewType;
        Options.OpenIngameViewOnLoadingTime = onLoading;
        Options.IngamePatternPadding = padding;
        var popup = IngameViewSettingPopup.Create(v => answers.Add("confirm " + v), () => answers.Add("cancel"))!;
        // Walks from the end so that a removal does not shift the indexes still to visit. With
        // toggles 1, only index 0 is left. The trimming comes before popup.Open, which picks the
        // toggle to switch on.
        for (var i = popup.viewList.Count - 1; i >= toggles; i--)
        {
            popup.viewList[i].Owner.SetActive(false);
            popup.viewList.RemoveAt(i);
        }
        popup.Open();
        return popup;
    }

    private static int[] On(IngameViewSettingPopup popup) => [.. Enumerable.Range(0, popup.viewList.Count).Where(i => popup.viewList[i].Value)];

    /// <summary>
    /// Stored 3 with two toggles has no match, so index 1 goes on; stored 5 with a single toggle
    /// has no second one to fall back to, so none does.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 0 })]
    [InlineData(2, 3, new[] { 2 })]
    [InlineData(3, 2, new[] { 1 })]
    [InlineData(-4, 3, new[] { 1 })]
    [InlineData(5, 1, new int[0])]
    public void The_open_switches_on_the_stored_type_or_else_the_second_toggle_and_keeps_the_stored_selection(int stored, int toggles, int[] on)
    {
        var popup = Open(viewType: stored, toggles: toggles);
        Assert.Equal(on, On(popup));
        Assert.Equal(stored, popup.selectedViewTypeValue);
        Assert.True(Sounded(CommonSfxs.ID.Popup));
        // Ok1 marks a selection made by switching a toggle, so switching one on while opening must
        // not play it.
        Assert.False(Sounded(CommonSfxs.ID.Ok1));
        Assert.Equal(Enumerable.Range(0, toggles), popup.viewList.Select(t => t.GetComponent<IngameViewSettingPopup.IngameViewType>()!.typeValue));
    }

    [Fact]
    public void A_toggle_switched_on_with_another_type_selects_it_with_the_ok_sound()
    {
        // Type 3 matches neither toggle: toggle 1 is lit but the selection is still 3, so
        // switching on toggle 0 is a real change.
        var popup = Open(viewType: 3, toggles: 2);
        popup.viewList[0].Set(true);
        Assert.True(Sounded(CommonSfxs.ID.Ok1));
        Assert.Equal(0, popup.selectedViewTypeValue);
        Assert.Equal([0], On(popup));
        popup.viewList[1].Set(true);
        Assert.Equal(1, popup.selectedViewTypeValue);
    }

    [Fact]
    public void Confirming_with_not_on_loading_on_stores_the_options_saves_them_and_answers_false()
    {
        var popup = Open(viewType: 0, onLoading: true, padding: -1);
        // The toggle holds the negation of the option, so onLoading true shows as off.
        Assert.False(popup.notOpenIngameViewOnLoadingTimeToggle!.Value);
        popup.viewList[2].Set(true);
        popup.notOpenIngameViewOnLoadingTimeToggle.Set(true);
        Assert.True(popup.notOpenIngameViewOnLoadingTime);
        popup.nextPadding!.Value = "-12";
        popup.OnClickSetPadding();
        Assert.Equal("-12", popup.currentPadding!.Text);

        popup.OnClickConfirm();
        Assert.Equal(["confirm False"], answers);
        Assert.True(Sounded(CommonSfxs.ID.Ok2));
        Assert.False(popup.IsOpen);

        // A second OptionData reads the file back, which proves the values reached the disk and
        // not only the shared object.
        var stored = new OptionData();
        stored.Open(path);
        Assert.Equal((2, false, -12), (stored.IngameViewType, stored.OpenIngameViewOnLoadingTime, stored.IngamePatternPadding));
        stored.Close();
    }

    [Theory]
    [InlineData("-12", -12)]
    [InlineData(" 40 ", 40)]
    [InlineData("12abc", 7)]
    [InlineData("", 7)]
    [InlineData("2147483648", 7)]
    [InlineData("-2147483648", int.MinValue)]
    public void A_padding_text_that_is_not_a_whole_int32_changes_nothing(string text, int padding)
    {
        // Starts from 7 so a refused text is visible as 7. 2147483648 is one above int.MaxValue
        // and is refused, while -2147483648 is exactly int.MinValue and is taken.
        var popup = Open(padding: 7);
        popup.nextPadding!.Value = text;
        popup.OnClickSetPadding();
        Assert.Equal(padding, popup.paddingValue);
        Assert.Equal(padding.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.currentPadding!.Text);
    }

    [Fact]
    public void Closing_any_other_way_cancels_with_the_escape_sound_and_writes_nothing()
    {
        var popup = Open(viewType: 1, padding: 5);
        popup.viewList[0].Set(true);
        Assert.True(popup.OnBack());
        Assert.Equal(["cancel"], answers);
        Assert.True(Sounded(CommonSfxs.ID.Esc));
        Assert.Equal((1, 5), (Options.IngameViewType, Options.IngamePatternPadding));
        Assert.False(File.Exists(path));
    }
}
