/*
 * Covers the two nickname checks: CheckNickname judges a whole name and shows a popup when it
 * refuses, while OnValidate filters a single character. xUnit builds a new instance for each data
 * row, so a row gets its own menu rig and popup track. The slang table is static, so the
 * constructor fills it before the row runs and Dispose clears it again.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using Kvw.Shell;

namespace Kvw.Game.Tests.account;

[Collection(ShellCollection.Name)]
public sealed class NicknameProcessorTests : IDisposable
{
    private readonly MainMenuRig rig = new();
    private readonly PopupTrack track = new();

    public NicknameProcessorTests()
    {
        QVA.SlangTable = TableRows.Of<SlangTable, Slang>([new Slang { Text = "bad" }, new Slang { Text = "" }, new Slang { Text = "worse" }]);
    }

    public void Dispose()
    {
        track.CloseAll();
        QVA.SlangTable = null;
        rig.Dispose();
    }

    /// <summary>
    /// Null when the current popup is missing or is not a NewCommonPopup, which is how a passing
    /// name reads as no refusal.
    /// </summary>
    private string? Told => (track.CurrentPopup as NewCommonPopup)?.contentLabel?.Text;

    /// <summary>
    /// Sixteen letters pass and seventeen fail. The slang search is a case-sensitive substring
    /// match: "notbadname" contains "bad" and is refused, while "NotBadName" holds only "Bad" and
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("a", "RENAME_FAIL_LETTERS")]
    [InlineData("abcdefghijklmnopq", "RENAME_FAIL_LETTERS")]
    [InlineData("", "RENAME_FAIL_LETTERS")]
    [InlineData("ab", null)]
    [InlineData("abcdefghijklmnop", null)]
    [InlineData("\uAC00\uAC01", null)]
    [InlineData("notbadname", "RENAME_FAIL")]
    [InlineData("bad", "RENAME_FAIL")]
    [InlineData("itsworse", "RENAME_FAIL")]
    [InlineData("NotBadName", null)]
    [InlineData("BAD", null)]
    public void A_name_passes_at_2_to_16_units_without_a_slang_word_of_the_same_case(string name, string? refusal)
    {
        var processor = new NicknameProcessor(track);
        Assert.Equal(refusal == null, processor.CheckNickname(name));
        Assert.Equal(refusal, Told);
    }

    /// <summary>
    /// Several rows sit on range edges: U+3131 passes but U+3130 does not, U+9FD5 passes but U+9FD6
    /// does not. Surrogate halves are refused one at a time.
    /// </summary>
    [Theory]
    [InlineData('\u3131', true)]
    [InlineData('\u318F', true)]
    [InlineData('\u1100', true)]
    [InlineData('\u11FF', true)]
    [InlineData('\uAC00', true)]
    [InlineData('\uD7A3', true)]
    [InlineData('\u3042', true)]
    [InlineData('\u30A2', true)]
    [InlineData('\u31F0', true)]
    [InlineData('\u6F22', true)]
    [InlineData('\u9FD5', true)]
    [InlineData('A', true)]
    [InlineData('z', true)]
    [InlineData('7', true)]
    [InlineData(' ', false)]
    [InlineData('_', false)]
    [InlineData('\u00E9', false)]
    [InlineData('\u9FD6', false)]
    [InlineData('\u3040', false)]
    [InlineData('\u30FD', false)]
    [InlineData('\u3130', false)]
    [InlineData('\uD83D', false)]
    [InlineData('\uDE00', false)]
    [InlineData('@', false)]
    [InlineData('[', false)]
    public void The_filter_lets_hangul_kana_ideographs_letters_and_digits_through_and_turns_the_rest_into_nothing(char c, bool permitted)
    {
        var processor = new NicknameProcessor(track);
        Assert.Equal(permitted ? c : '\0', processor.OnValidate("ab", 2, c));
    }
}
