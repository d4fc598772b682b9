/*
 * Drives the static CommonPopup through its opening, answering and closing, and checks both what
 * the box shows and what its callback receives. Each test builds an OlderSceneRig first, because
 * the box hangs under that rig's camera and its frames drive animation and repainting. A box is
 * then opened by one of the Open methods and answered through OK, CANCEL, Close, OnEvent or a
 * button message. The results gather in answers, so a test reads there how often and with which
 * values the callback ran.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class CommonPopupTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so this list starts
    /// empty although CommonPopup itself is static.
    /// </summary>
    private readonly List<string> answers = [];

    /// <summary>
    /// Puts the whole result in one string, with "-" for a null tag, so one comparison checks all
    /// four values: OK on a plain box gives "ok=True user=True id=0 tag=-".
    /// </summary>
    private CommonPopup.OnResultCallback Record => d => answers.Add($"ok={d.ok} user={d.userAction} id={d.id} tag={d.tag ?? "-"}");

    private static string Text(Kvw.Uikit.Lumo2UILabel? label) => label!.text;

    /// <summary>
    /// Sends a button message as the scene would. The result tells whether the box took it, so
    /// false means that the message was not an answer.
    /// </summary>
    private static bool Message(SceneObject? pressed, int what = SceneButton.MSG_SCENEBTN_CLICK) => CommonPopup.OnMessage(what, pressed);

    [Fact]
    public void The_box_is_made_once_hidden_under_the_camera_and_overrides_the_older_lock_while_shown()
    {
        using var rig = new OlderSceneRig();
        // The older lock is set before the box is loaded, so useTouch shows who wins: it stays
        // false after loading, turns true while the box is open and falls back to false after the
        // answer.
        SceneMarlOld.LockInput(true);
        var box = CommonPopup.Load();
        Assert.Same(box, CommonPopup.Load());
        Assert.Equal("CommonPopup", box.Owner.Name);
        Assert.Same(rig.Screen.CameraTrans, box.Transform.Parent);
        Assert.False(CommonPopup.IsOpen);
        Assert.False(rig.EventCamera.useTouch);

        CommonPopup.OpenOneBtn("title", "text", true, "Fine", Record);
        Assert.True(CommonPopup.IsOpen && CommonPopup.IsTitleBox && CommonPopup.IsOneButton);
        Assert.True(box.Blind!.ActiveSelf);
        Assert.True(rig.EventCamera.useTouch);
        Assert.Equal("title", Text(box.TitleBoxTitle));
        Assert.Equal("Fine", Text(box.OneButtonText));
        Assert.True(box.OneButtonGreen!.ActiveSelf);
        Assert.False(box.OneButtonGray!.ActiveSelf);
        // The single button's base is moved to the title box's own button anchor.
        Assert.Equal(box.TitleBoxBtnTrans!.LocalPosition, box.OneButtonBase!.Transform.LocalPosition);

        Assert.True(CommonPopup.OK());
        Assert.False(rig.EventCamera.useTouch);
        Assert.Equal(["ok=True user=True id=0 tag=-"], answers);
        // The first OK closed the box, so a second one finds nothing to answer and returns false.
        Assert.False(CommonPopup.OK());

        // Destroy returns true only while a box is loaded, which is why the second call reports
        // false.
        Assert.True(CommonPopup.Destroy());
        Assert.False(CommonPopup.IsLoaded);
        Assert.False(CommonPopup.Destroy());
    }

    /// <summary>
    /// Only a null OK text falls back to "OK"; an empty one stays empty. Negative swaps the faces,
    /// not the meaning: with null and true the grey button reads "OK" and the green one "Cancel",
    /// and it is then the grey one that answers ok=True.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Cancel", "OK")]
    [InlineData("", false, "Cancel", "")]
    [InlineData("Yes", false, "Cancel", "Yes")]
    [InlineData(null, true, "OK", "Cancel")]
    public void Two_buttons_show_the_ok_text_or_OK_and_swap_when_negative(string? okText, bool negative, string grey, string green)
    {
        using var rig = new OlderSceneRig();
        CommonPopup.OpenTwoBtnEx(3, "t", null, "text", false, false, false, false, false, false, negative, okText, "Cancel", Record);
        var box = CommonPopup.Inst!;
        Assert.True(CommonPopup.IsTwoBtn);
        Assert.False(CommonPopup.IsTitleBox);
        Assert.Equal("text", Text(box.DefaultBoxText));
        Assert.Equal(grey, Text(box.TwoButtonGrayText));
        Assert.Equal(green, Text(box.TwoButtonGreenText));
        Assert.Equal(negative, CommonPopup.IsNegative);

        // The button that shows the OK text answers OK, in either arrangement.
        Assert.True(Message(negative ? box.TwoButtonGray : box.TwoButtonGreen));
        Assert.Equal(["ok=True user=True id=3 tag=t"], answers);
        CommonPopup.OpenTwoBtnEx(4, null, null, "text", false, false, false, false, false, false, negative, okText, "Cancel", Record);
        // The press message answers just as the click does, here on the button with the cancel
        // text.
        Assert.True(Message(negative ? box.TwoButtonGreen : box.TwoButtonGray, SceneButton.MSG_SCENEBTN_PRESS));
        Assert.Equal("ok=False user=True id=4 tag=-", answers[1]);
    }

    /// <summary>
    /// With no cancel text, a null and an empty OK text both lead to the form without buttons,
    /// where the full touch area gives the answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_button_texts_a_touch_anywhere_answers_ok(string? okText)
    {
        using var rig = new OlderSceneRig();
        CommonPopup.OpenTwoBtn(null, "wait", false, okText, null, Record);
        var box = CommonPopup.Inst!;
        Assert.True(CommonPopup.IsNoButton);
        Assert.False(CommonPopup.IsOneButton || CommonPopup.IsTwoBtn);
        Assert.True(Message(box.BtnAnythingTouch));
        Assert.Equal(["ok=True user=True id=0 tag=-"], answers);

        // While buttons show, the touch area is no answer.
        CommonPopup.OpenOneBtn(null, "x", false, "OK", Record);
        Assert.False(Message(box.BtnAnythingTouch));
        Assert.True(CommonPopup.IsOpen);
    }

    /// <summary>
    /// A one-button box has no way to refuse: the close button and the back key give the same
    /// ok=True user=True as the button itself.
    /// </summary>
    [Theory]
    [InlineData("green")]
    [InlineData("grey")]
    [InlineData("close")]
    [InlineData("back")]
    public void A_one_button_box_answers_ok_whichever_way_it_is_left(string how)
    {
        using var rig = new OlderSceneRig();
        var grey = how == "grey";
        CommonPopup.OpenOneBtnEx(7, null, null, "text", false, false, true, false, true, grey ? "Grey" : "Green", grey ? CommonPopup.BUTTON_TYPE.Grey : CommonPopup.BUTTON_TYPE.Green, Record);
        var box = CommonPopup.Inst!;
        // The grey face is active only for the Grey type, so each button case presses the face
        // that its type shows.
        Assert.Equal(grey, box.OneButtonGray!.ActiveSelf);
        switch (how)
        {
            case "green":
                Assert.True(Message(box.OneButtonGreen));
                break;
            case "grey":
                Assert.True(Message(box.OneButtonGray));
                break;
            case "close":
                Assert.True(Message(box.BtnClose));
                break;
            default:
                Assert.True(CommonPopup.OnEvent(Scene.EVENT_BACK));
                break;
        }
        Assert.Equal(["ok=True user=True id=7 tag=-"], answers);
    }

    [Fact]
    public void Close_reports_no_and_not_by_the_user_and_close_immediate_reports_nothing()
    {
        using var rig = new OlderSceneRig();
        CommonPopup.OpenTwoBtnEx(5, "tag", "t", "x", false, false, false, false, false, false, false, "Y", "N", Record);
        // Close still runs the callback, but with user=False, which lets a caller tell it from a
        // cancel by the player.
        Assert.True(CommonPopup.Close());
        Assert.Equal(["ok=False user=False id=5 tag=tag"], answers);
        Assert.False(CommonPopup.Close());

        CommonPopup.OpenTwoBtnEx(6, "tag", "t", "x", false, false, false, false, false, false, false, "Y", "N", Record);
        Assert.True(CommonPopup.CloseImmediate());
        Assert.False(CommonPopup.IsOpen);
        // The one entry is from the earlier Close; CloseImmediate added none, and it reset the
        // stored id from 6 to 0.
        Assert.Single(answers);
        Assert.Equal(0, CommonPopup.Inst!.TempData.id);
    }

    [Fact]
    public void Opening_over_an_open_box_replaces_it_and_a_callback_may_open_it_again()
    {
        using var rig = new OlderSceneRig();
        var first = new List<bool>();
        CommonPopup.OpenOneBtnAnim(null, "first", false, "OK", d => first.Add(d.ok));
        var box = CommonPopup.Inst!;
        Assert.True(box.Anim!.IsPlaying);
        // Eight frames are enough for the opening animation to end, so a later IsPlaying could
        // only come from the second opening.
        for (var i = 0; i < 8; i++)
            rig.Host.RunFrame();
        Assert.False(box.Anim.IsPlaying);

        // The box is already closed when the callback runs. Were it closed afterwards, the third
        // box opened here would be lost at once.
        CommonPopup.OpenTwoBtnAnim(null, "second", false, "OK", "No", d =>
        {
            Record(d);
            Assert.False(CommonPopup.IsOpen);
            CommonPopup.OpenOneBtn(null, "third", false, "OK", Record);
        });
        // Replacing a box that is already up does not play the opening animation again, even
        // through the Anim method.
        Assert.False(box.Anim.IsPlaying);
        Assert.Equal("second", Text(box.DefaultBoxText));
        Assert.True(CommonPopup.CANCEL());

        // The replaced box's callback is dropped without an answer.
        Assert.Empty(first);
        Assert.Equal(["ok=False user=True id=0 tag=-"], answers);
        Assert.True(CommonPopup.IsOpen);
        Assert.Equal("third", Text(box.DefaultBoxText));
        Assert.Null(box.TempDataSender.tag);
        Assert.Equal(0, box.TempDataSender.id);
    }

    [Fact]
    public void The_back_key_early_in_an_animated_opening_is_swallowed()
    {
        // At 0.125 s a frame the back key is still swallowed after two frames (0.25 s), and the
        // third (0.375 s) enables events.
        using var rig = new OlderSceneRig(step: 0.125);
        CommonPopup.OpenOneBtnEx(0, null, null, "text", false, false, false, true, false, "OK", CommonPopup.BUTTON_TYPE.Green, Record);
        Assert.False(CommonPopup.IsEventEnabled);
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        // True here means that the key was consumed, not that the box was answered; it keeps the
        // key from reaching the scene behind.
        Assert.True(CommonPopup.OnEvent(Scene.EVENT_BACK));
        Assert.True(CommonPopup.IsOpen);
        Assert.Empty(answers);
        Assert.False(CommonPopup.OnEvent(42));

        rig.Host.RunFrame();
        Assert.True(CommonPopup.IsEventEnabled);
        Assert.True(CommonPopup.OnEvent(Scene.EVENT_BACK));
        Assert.Equal(["ok=True user=True id=0 tag=-"], answers);
        Assert.False(CommonPopup.OnEvent(Scene.EVENT_BACK));
    }

    [Fact]
    public void Messages_other_than_its_buttons_are_not_the_boxs()
    {
        using var rig = new OlderSceneRig();
        Assert.False(Message(null));
        CommonPopup.OpenOneBtn(null, "text", false, "OK", Record);
        var box = CommonPopup.Inst!;
        // The right button with a code one above click or one below press is refused, which pins
        // both ends of the accepted range.
        Assert.False(CommonPopup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK + 1, box.OneButtonGreen));
        Assert.False(CommonPopup.OnMessage(SceneButton.MSG_SCENEBTN_PRESS - 1, box.OneButtonGreen));
        Assert.False(Message(new SceneObject("elsewhere")));
        Assert.False(CommonPopup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK, "not an object"));
        Assert.Empty(answers);
    }

    [Fact]
    public void The_download_form_repaints_its_detail_only_when_asked_and_knows_its_source()
    {
        using var rig = new OlderSceneRig();
        var source = new Progress { Detail = "0%" };
        CommonPopup.OpenDownload(9, false, "Downloading", "Stop", CommonPopup.BUTTON_TYPE.Grey, source, Record);
        var box = CommonPopup.Inst!;
        Assert.True(box.DownloadBase!.ActiveSelf);
        Assert.True(box.Blind!.ActiveSelf);
        Assert.Equal("Stop", Text(box.OneButtonText));
        Assert.Equal("0%", Text(box.DownloadDetail));
        Assert.True(CommonPopup.IsDownloadPopupOpened(source));
        Assert.False(CommonPopup.IsDownloadPopupOpened(new Progress()));

        // The new detail must wait while IsRepaint is false: the frame leaves "0%" on the label,
        // and "50%" appears only after the flag is raised.
        source.Repaint = false;
        source.Detail = "50%";
        rig.Host.RunFrame();
        Assert.Equal("0%", Text(box.DownloadDetail));
        source.Repaint = true;
        rig.Host.RunFrame();
        Assert.Equal("50%", Text(box.DownloadDetail));

        Assert.True(Message(box.OneButtonGray));
        // The source itself serves as the tag, so its ToString makes this "tag=progress".
        Assert.Equal(["ok=True user=True id=9 tag=" + source], answers);
        Assert.False(CommonPopup.IsDownloadPopupOpened(source));
    }

    [Fact]
    public void In_repaint_mode_an_answer_leaves_the_box_up_and_waiting()
    {
        using var rig = new OlderSceneRig();
        CommonPopup.BeginRepaint(true);
        try
        {
            CommonPopup.OpenOneBtn(null, "text", false, "OK", Record);
            var box = CommonPopup.Inst!;
            Assert.True(CommonPopup.OK());
            Assert.True(CommonPopup.IsOpen);
            // The answer has been reported, but the box only swaps its Visible part for the
            // Disable part and stays open until EndRepaint.
            Assert.False(box.Visible!.ActiveSelf);
            Assert.True(box.Disable!.ActiveSelf);
            Assert.Single(answers);
        }
        finally
        {
            // Repaint mode is static, so it must end even when an assertion fails, or later tests
            // would run in it. Ending it also closes the box, without a second answer.
            CommonPopup.EndRepaint();
        }
        Assert.False(CommonPopup.IsOpen);
        Assert.Single(answers);
    }

    private sealed class Progress : CommonPopup.DownloadInterface
    {
        public bool Repaint = true;
        public string Detail = string.Empty;

        public bool IsRepaint => Repaint;

        public string MakeDetailText => Detail;

        public override string ToString() => "progress";
    }
}
