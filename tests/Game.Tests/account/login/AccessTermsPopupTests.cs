/*
 * Drives both terms popups on a headless rig. Opened puts the two policy files in place, opens the
 * file layer, starts AccessTermsPopup and runs frames until its callback has reported; the
 * returned list keeps the reports in order, so the tests can check how often the callback ran as
 * well as with what. The popups, their acceptance flags and the file layer are static and outlast
 * a test, so each test calls CleanUp in a finally block while its rig is still alive.
 */
using System.Text;
using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.play;
using Kvw.Game.Tests.shell;

namespace Kvw.Game.Tests.account.login;

[Collection(ShellCollection.Name)]
public sealed class AccessTermsPopupTests
{
    /// <summary>
    /// The US suffix is fixed, so the tests rely on the popup asking for the US texts:
    /// "access_terms" becomes policy/access_terms_us.txt.
    /// </summary>
    private static string Policy(string name) => Path.Combine(Application.StreamingAssetsPath, "policy", name + "_us.txt");

    /// <summary>
    /// Null bytes stand for a missing file. The folder is created even then, because File.Delete
    /// accepts a missing file but throws on a missing folder.
    /// </summary>
    private static void Write(string name, byte[]? bytes)
    {
        var path = Policy(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (bytes == null)
            File.Delete(path);
        else
            File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reads the blocks back from the built widgets: the text of each label below the object that
    /// owns the list's sorter, in the order the search returns them.
    /// </summary>
    private static string[] Blocks(Kvw.Uikit.Lumo2UIDraggableWidgetList? list) =>
        list!.ListSorter!.Owner.GetComponentsInChildren<Kvw.Uikit.Lumo2UILabel>(true).Select(l => l.text).ToArray();

    /// <summary>
    /// The files must be written before Open, which starts the reads. The rig comes back undisposed
    /// and belongs to the caller.
    /// </summary>
    private static (List<bool> States, OlderPopupRig Rig) Opened(byte[]? terms, byte[]? privacy)
    {
        var rig = new OlderPopupRig();
        Kvw.Files.NFL.Open(typeof(Kvw.Files.NFLU));
        Write("access_terms", terms);
        Write("privacy_policy", privacy);
        var states = new List<bool>();
        AccessTermsPopup.Open(false, states.Add);
        // The files are read on the loader's workers; each frame waits for the reads started before it.
        Assert.True(rig.Host.RunUntilSettled(() => states.Count > 0, TimeSpan.FromSeconds(60)), "the popup did not open");
        return (states, rig);
    }

    /// <summary>
    /// Runs after every outcome, so Close is also called on a popup that was not opened or has
    /// already closed itself.
    /// </summary>
    private static void CleanUp()
    {
        AccessTermsPopup.Close();
        AccessTermsPopup2.Close();
        Kvw.Files.NFL.Close();
        Write("access_terms", null);
        Write("privacy_policy", null);
    }

    [Theory]
    [InlineData("\r\n", true)]
    [InlineData("\r", false)]
    [InlineData("\n", true)]
    [InlineData("\n", false)]
    public void A_policy_text_is_split_at_the_block_line_of_its_own_line_breaks_and_keeps_its_first_letters_without_a_mark(string eol, bool mark)
    {
        // The line breaks around the block line belong to the separator and vanish; the one inside
        // the first block stays as it was written.
        var text = "Article 1" + eol + "first" + eol + "@BLOCK@" + eol + "Article 2";
        var bytes = Encoding.UTF8.GetBytes(text);
        // These three bytes are the UTF-8 byte order mark. The cases without it show that a reader
        // may not skip three bytes blindly, which would turn "Article 1" into "icle 1".
        if (mark)
            bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        var (states, rig) = Opened(bytes, Encoding.UTF8.GetBytes("Privacy"));
        using (rig)
        {
            try
            {
                var popup = AccessTermsPopup.Inst!;
                Assert.Equal(["Article 1" + eol + "first", "Article 2"], Blocks(popup.AccessTermsTextList));
                Assert.Equal(["Privacy"], Blocks(popup.PrivacyPolicyTextList));
                Assert.Equal([true], states);
                Assert.True(AccessTermsPopup.IsOpened);
            }
            finally
            {
                CleanUp();
            }
        }
    }

    [Fact]
    public void A_missing_policy_file_leaves_its_list_empty_names_the_path_and_the_popup_still_opens()
    {
        var (states, rig) = Opened(null, Encoding.UTF8.GetBytes("Privacy"));
        using (rig)
        {
            try
            {
                Assert.Empty(Blocks(AccessTermsPopup.Inst!.AccessTermsTextList));
                // The warning is matched on the path relative to the streaming assets folder, with
                // forward slashes.
                Assert.True(rig.Warned("policy/access_terms_us.txt"));
                Assert.Equal([true], states);
            }
            finally
            {
                CleanUp();
            }
        }
    }

    [Fact]
    public void One_popup_at_a_time_accepting_both_closes_it_and_the_callback_hears_false()
    {
        var (states, rig) = Opened(Encoding.UTF8.GetBytes("Terms"), Encoding.UTF8.GetBytes("Privacy"));
        using (rig)
        {
            try
            {
                var first = AccessTermsPopup.Inst!;
                // The second Open passes the same list, so another popup or another report would
                // show up as a second entry after the three frames.
                AccessTermsPopup.Open(false, states.Add);
                rig.Frames(3);
                Assert.Same(first, AccessTermsPopup.Inst);
                Assert.Equal([true], states);

                first.ChkAccessTerms!.OnUserToggle();
                Assert.True(AccessTermsPopup.IsAcceptAccessTerms);
                Assert.True(AccessTermsPopup.IsOpened);
                // The second tick completes the pair, which closes the popup without a confirm
                // button and adds the false to the list.
                first.ChkPrivacyPolicy!.OnUserToggle();
                Assert.Null(AccessTermsPopup.Inst);
                Assert.Equal([true, false], states);
            }
            finally
            {
                // The acceptance flags are static and survive the close; left set, they would make
                // a later test start with accepted terms.
                AccessTermsPopup.IsAcceptAccessTerms = false;
                AccessTermsPopup.IsAcceptPrivacyPolicy = false;
                CleanUp();
            }
        }
    }

    [Fact]
    public void The_short_form_confirms_only_with_both_ticked_and_its_close_reports_false()
    {
        using var rig = new OlderPopupRig();
        try
        {
            var states = new List<bool>();
            AccessTermsPopup2.Open(states.Add);
            rig.Frames(2);
            var popup = AccessTermsPopup2.Inst!;
            // With nothing ticked, and later with one box ticked, a confirm is ignored and the
            // popup stays open.
            popup.OnClickConfirm();
            Assert.True(AccessTermsPopup2.IsOpened);
            popup.AccessTermsCheckbox!.OnUserToggle();
            Assert.True(popup.ConfirmButtonDisable!.ActiveSelf);
            popup.OnClickConfirm();
            Assert.True(AccessTermsPopup2.IsOpened);
            popup.PrivacyPolicyCheckbox!.OnUserToggle();
            Assert.False(popup.ConfirmButtonDisable.ActiveSelf);
            popup.OnClickConfirm();
            Assert.False(AccessTermsPopup2.IsOpened);
            // Unlike the long form, which reports true on opening, the short form reports just
            // once, at its close.
            Assert.Equal([false], states);
        }
        finally
        {
            CleanUp();
        }
    }
}
