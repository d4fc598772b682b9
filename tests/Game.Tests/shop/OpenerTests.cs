/*
 * Exercises the popup-track openers by opening boxes on a PopupTrack, pressing the buttons of
 * whichever box the track reports as current, and reading what reaches the callback. Make picks
 * the opener for a theory case, while Current and Press fetch the box under the exact type that
 * opener should have produced. A MessageBoxRig has to stay alive for the whole test, since its
 * Frame calls move the track on from one box to the next and refresh a download box. Nothing is
 * answered by the passing of frames alone.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.shell;
using Kvw.Shell;
using Kvw.Shop;

namespace Kvw.Game.Tests.shop;

/// <summary>The popup-track openers: result records, the hold-back queue and the live download box.</summary>
[Collection(ShellCollection.Name)]
public sealed class OpenerTests
{
    /// <summary>
    /// Stands in for a running download: the test changes the text between frames and watches the
    /// open box pick it up.
    /// </summary>
    private sealed class Progress : CommonPopup.DownloadInterface
    {
        /// <summary>
        /// A writable field, so a test can move the progress on while the box is already open.
        /// </summary>
        public string Text = "0%";

        /// <summary>
        /// Stays true, so a changed text is due on the next frame without the test having to signal
        /// it.
        /// </summary>
        public bool IsRepaint => true;

        public string MakeDetailText => Text;
    }

    /// <summary>
    /// Any kind other than "mute" yields the plain opener. The false given to the mute opener turns
    /// its hold-back off, so both kinds open their boxes at once.
    /// </summary>
    private static QVRMessagePopupOpener Make(string kind, PopupTrack track) => kind == "mute"
        ? new QVRMessageNewCommonPopupOpenMuteOpener(track, false)
        : new QVRMessageNewCommonPopupOpener(track);

    /// <summary>
    /// IsType accepts the exact class only, so a null popup or a box of the other opener's type
    /// fails here before any button is touched.
    /// </summary>
    private static T Current<T>(PopupTrack track)
        where T : CommonMessageBox<T> => Assert.IsType<T>(track.CurrentPopup);

    /// <summary>
    /// Any name other than "left" or "right" presses the centre button.
    /// </summary>
    private static void Press<T>(PopupTrack track, string button)
        where T : CommonMessageBox<T>
    {
        var box = Current<T>(track);
        if (button == "left")
            box.OnClickedLeft();
        else if (button == "right")
            box.OnClickedRight();
        else
            box.OnClickedCenter();
    }

    [Theory]
    [InlineData("new", "left", true)]
    [InlineData("new", "right", false)]
    [InlineData("new", "center", true)]
    [InlineData("mute", "left", true)]
    [InlineData("mute", "right", false)]
    [InlineData("mute", "center", true)]
    public void A_button_reports_ok_for_anything_but_the_right_one(string kind, string button, bool ok)
    {
        using var rig = new MessageBoxRig();
        var track = new PopupTrack();
        var opener = Make(kind, track);
        var answers = new List<CommonPopup.PopupData>();
        // The one-button box is opened with id 5 and the tag "tag" on purpose: the answer checked
        // below must not carry them.
        if (button == "center")
            opener.OpenOneBtnEx(5, "tag", "T", "one", true, true, true, true, true, "Fine", CommonPopup.BUTTON_TYPE.Green, answers.Add);
        else
            opener.OpenTwoBtnAnim("T", "two", true, "Yes", "No", answers.Add);

        // Each opener has its own box class, so the type to expect follows from the kind.
        if (kind == "mute")
            Press<NewCommonPopupOpenMute>(track, button);
        else
            Press<NewCommonPopup>(track, button);

        // Single also proves that one press answers once.
        var answer = Assert.Single(answers);
        // The id comes back as 0 and the tag as null, even in the centre cases that opened with 5
        // and "tag".
        Assert.Equal((ok, true, 0, (object?)null), (answer.ok, answer.userAction, answer.id, answer.tag));
    }

    [Theory]
    [InlineData("new")]
    [InlineData("mute")]
    public void Any_popup_on_the_track_counts_as_a_download_box_and_close_immediate_closes_it_unanswered(string kind)
    {
        using var rig = new MessageBoxRig();
        var track = new PopupTrack();
        var opener = Make(kind, track);
        var progress = new Progress();
        var answers = new List<CommonPopup.PopupData>();
        // With an empty track there is nothing to count as open and nothing to close, so both
        // calls return false.
        Assert.False(opener.IsDownloadPopupOpened(progress));
        Assert.False(opener.CloseImmediate());

        opener.OpenOneBtnAnim("T", "plain", true, "Ok", answers.Add);
        // The progress object was never handed to the opener, yet the plain box counts: the answer
        // depends on the track being in use and not on the object passed.
        Assert.True(opener.IsDownloadPopupOpened(progress));
        Assert.True(opener.CloseImmediate());
        // The closing is given two frames before the track is expected to have stopped.
        rig.Frame();
        rig.Frame();
        Assert.False(track.Running);
        Assert.False(opener.IsDownloadPopupOpened(progress));
        Assert.Empty(answers);
    }

    [Fact]
    public void Held_back_opens_show_in_order_on_flush_and_are_dropped_by_close_immediate()
    {
        using var rig = new MessageBoxRig();
        var track = new PopupTrack();
        // The true turns the hold-back on: opens are queued and reach the track only through
        // FlushDelayAction.
        var opener = new QVRMessageNewCommonPopupOpenMuteOpener(track, true);
        var answers = new List<string>();
        opener.OpenOneBtnAnim("", "first", true, "Ok", d => answers.Add("first " + d.ok));
        opener.OpenTwoBtn("", "second", true, "Yes", "No", d => answers.Add("second " + d.ok));
        opener.OpenTwoBtnAnim("", "third", true, "Yes", "No", d => answers.Add("third " + d.ok));
        Assert.False(track.Running);
        // A queued open already counts as an open download box, although the track is still idle.
        Assert.True(opener.IsDownloadPopupOpened(new Progress()));

        opener.FlushDelayAction();
        var shown = new List<string>();
        // One box is current at a time, so each must be answered and a frame run before the next
        // can be read. The first has only a centre button and answers True; the other two are
        // declined with the right button and answer False.
        for (var i = 0; i < 3; i++)
        {
            var box = Current<NewCommonPopupOpenMute>(track);
            shown.Add(box.contentLabel!.Text);
            if (i == 0)
                box.OnClickedCenter();
            else
                box.OnClickedRight();
            rig.Frame();
        }
        Assert.Equal(["first", "second", "third"], shown);
        Assert.Equal(["first True", "second False", "third False"], answers);

        // Dropped before the flush: nothing shows, nothing answers, and nothing counted as open.
        answers.Clear();
        // The earlier flush did not end the hold-back, so these three opens wait in the queue
        // again.
        opener.OpenOneBtnAnim("", "a", true, "Ok", d => answers.Add("a"));
        opener.OpenDownload(0, true, "b", "Stop", CommonPopup.BUTTON_TYPE.Grey, new Progress(), d => answers.Add("b"));
        opener.OpenOneBtnEx(0, null, "", "c", true, true, true, true, false, "Ok", CommonPopup.BUTTON_TYPE.None, d => answers.Add("c"));
        // The result is false because no box was on the track, but the call still empties the
        // queue, which the flush after it proves.
        Assert.False(opener.CloseImmediate());
        opener.FlushDelayAction();
        rig.Frame();
        Assert.Null(track.CurrentPopup);
        Assert.Empty(answers);

        // Turned off, an open shows at once.
        opener.SetDelayAction(false);
        opener.OpenOneBtnAnim("", "now", true, "Ok", d => answers.Add("now"));
        Assert.Equal("now", Current<NewCommonPopupOpenMute>(track).contentLabel!.Text);
    }

    [Theory]
    [InlineData("new")]
    [InlineData("mute")]
    public void A_download_box_shows_the_detail_text_every_frame_until_its_button_is_pressed(string kind)
    {
        using var rig = new MessageBoxRig();
        using var log = new LogCapture();
        var track = new PopupTrack();
        var opener = Make(kind, track);
        var progress = new Progress { Text = "10%" };
        var answers = new List<CommonPopup.PopupData>();
        // The text "starting" never shows, since the progress object's detail text takes its place
        // from the first moment.
        opener.OpenDownload(3, true, "starting", "Stop", CommonPopup.BUTTON_TYPE.Grey, progress, answers.Add);

        // Both openers use the mute box class for downloads, so the type expected here does not
        // vary with the kind.
        var box = Current<NewCommonPopupOpenMute>(track);
        Assert.Equal("10%", box.contentLabel!.Text);
        Assert.Equal("", box.titleLabel!.Text);
        Assert.Equal("Stop", box.centerButtonText!.Text);
        progress.Text = "20%";
        rig.Frame();
        Assert.Equal("20%", box.contentLabel.Text);
        progress.Text = "30%";
        rig.Frame();
        Assert.Equal("30%", box.contentLabel.Text);

        box.OnClickedCenter();
        Assert.True(Assert.Single(answers).ok);
        Assert.True(log.Contains(LogLevel.Info, "ABCDEFG"));
        progress.Text = "40%";
        rig.Frame();
        // The press ends the updates: the text is now "40%" and a frame has passed, but the label
        // keeps "30%".
        Assert.Equal("30%", box.contentLabel.Text);
    }

    [Fact]
    public void An_open_without_a_result_callback_is_refused()
    {
        using var rig = new MessageBoxRig();
        var track = new PopupTrack();
        Assert.Throws<ArgumentNullException>(() => new QVRMessageNewCommonPopupOpener(track).OpenTwoBtn("", "x", true, "a", "b", null!));
        // With the hold-back on, the missing callback is refused at the open call itself and not
        // later at the flush.
        Assert.Throws<ArgumentNullException>(() => new QVRMessageNewCommonPopupOpenMuteOpener(track, true).OpenOneBtnAnim("", "x", true, "a", null!));
        Assert.Throws<ArgumentNullException>(() => new QVRMessageNewCommonPopupOpener(track).OpenDownload(0, true, "x", "a", CommonPopup.BUTTON_TYPE.None, new Progress(), null!));
        // None of the refused calls may leave a box behind on the track.
        Assert.False(track.Running);
    }
}
