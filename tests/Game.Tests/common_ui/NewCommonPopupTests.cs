/*
 * Checks what the three message box types share and where they differ: labels, button answers,
 * sounds, the input lock and clean-up. Each test makes its own MessageBoxRig, creates boxes
 * through the static Create methods, and opens them directly or through a PopupTrack. Theories
 * pass a Kind, which a switch turns into the generic box type. The lock tests first hold the lock
 * with LockInput(true), so an override shows as LockInputState turning false and its end as the
 * state turning true again.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public class NewCommonPopupTests
{
    /// <summary>
    /// Stands for the box type in theory data. Buttons lists every member, while the switches send
    /// anything but Standard and Mute to BigCommonPopup, so a new member needs its own case.
    /// </summary>
    public enum Kind
    {
        Standard,
        Mute,
        Big,
    }

    [Fact]
    public void One_button_box_is_made_hidden_under_the_camera_root_with_the_table_text_and_no_close_button()
    {
        using var rig = new MessageBoxRig();
        // The C# literal holds a backslash followed by n, not a line break. Creation turns that
        // pair into a real line break and a null title into an empty one.
        var box = NewCommonPopup.CreateOne(null, "first line\\nsecond line", null);

        Assert.False(box.Owner.ActiveSelf);
        Assert.Same(rig.CameraRoot, box.Transform.Parent);
        Assert.Equal(Vector3.Zero, box.Transform.LocalPosition);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
        Assert.Equal("", box.titleLabel!.Text);
        Assert.Equal("first line\nsecond line", box.contentLabel!.Text);
        Assert.Equal("Okay", box.centerButtonText!.Text);
        Assert.False(box.closeButtonObj!.ActiveSelf);

        box.Open();
        Assert.True(box.centerButton!.Owner.ActiveSelf);
        Assert.False(box.leftButton!.Owner.ActiveSelf);
        Assert.False(box.rightButton!.Owner.ActiveSelf);

        // Replacing the text while it shows takes it exactly as given.
        box.ApplyText("first line\\nsecond line");
        box.ApplyTitle("Notice");
        Assert.Equal("first line\\nsecond line", box.contentLabel.Text);
        Assert.Equal("Notice", box.titleLabel.Text);
    }

    [Fact]
    public void Two_button_box_labels_left_and_right_and_the_ex_forms_keep_template_labels_and_may_keep_the_close_button()
    {
        using var rig = new MessageBoxRig();
        var two = NewCommonPopupOpenMute.CreateTwo("Title", "Sure?", null);
        Assert.Equal("Okay", two.leftButtonText!.Text);
        Assert.Equal("Back", two.rightButtonText!.Text);
        Assert.False(two.closeButtonObj!.ActiveSelf);
        two.Open();
        Assert.False(two.centerButton!.Owner.ActiveSelf);
        Assert.True(two.leftButton!.Owner.ActiveSelf && two.rightButton!.Owner.ActiveSelf);

        // An empty button text leaves the template's label as it is: the centre one keeps its
        // preset text here, and the right one below stays empty because the template gives it
        // none. The true argument keeps the close button.
        var one = BigCommonPopup.CreateOneEx("", "text", "", true, null);
        Assert.Equal(MessageBoxRig.TemplateCenterText, one.centerButtonText!.Text);
        Assert.True(one.closeButtonObj!.ActiveSelf);

        var ex = NewCommonPopup.CreateTwoEx("", "text", "Yes", "", true, null);
        Assert.Equal("Yes", ex.leftButtonText!.Text);
        Assert.Equal("", ex.rightButtonText!.Text);
        Assert.True(ex.closeButtonObj!.ActiveSelf);
    }

    public static TheoryData<Kind, string> Buttons()
    {
        var data = new TheoryData<Kind, string>();
        // Three kinds with three buttons each give nine cases.
        foreach (var kind in Enum.GetValues<Kind>())
        {
            data.Add(kind, "center");
            data.Add(kind, "right");
            data.Add(kind, "left");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_plays_its_sound_then_calls_back_then_closes_and_the_next_box_on_the_track_opens_at_the_frame_end(Kind kind, string button)
    {
        switch (kind)
        {
            case Kind.Standard:
                Press<NewCommonPopup>(button);
                break;
            case Kind.Mute:
                Press<NewCommonPopupOpenMute>(button);
                break;
            default:
                Press<BigCommonPopup>(button);
                break;
        }
    }

    /// <summary>
    /// Presses one button inside a frame and checks the order of effects. The callback sees the
    /// sound started and the box still open; right after the click the box is closed, and the next
    /// box opens only once the frame has ended.
    /// </summary>
    private static void Press<TBox>(string button)
        where TBox : CommonMessageBox<TBox>
    {
        // The left button answers OK but plays the Esc sound, while centre and right share Ok2.
        var (sound, expected) = button switch
        {
            "center" => (CommonSfxs.ID.Ok2, CommonMessageBox<TBox>.POPUP_RESULT.RESULT_CENTER_OK),
            "right" => (CommonSfxs.ID.Ok2, CommonMessageBox<TBox>.POPUP_RESULT.RESULT_RIGHT_CANCEL),
            _ => (CommonSfxs.ID.Esc, CommonMessageBox<TBox>.POPUP_RESULT.RESULT_LEFT_OK),
        };
        using var rig = new MessageBoxRig();
        var results = new List<CommonMessageBox<TBox>.POPUP_RESULT>();
        // Declared before the callback because the lambda captures it; it is assigned before any
        // click can run the callback.
        TBox box = null!;
        CommonMessageBox<TBox>.OnResultCallBack callback = r =>
        {
            results.Add(r);
            Assert.True(MessageBoxRig.Sounded(sound));
            Assert.True(box.IsOpen);
        };
        // The centre button shows only in a one-button box, left and right only in a two-button
        // one, so the form has to follow the button under test.
        box = button == "center" ? CommonMessageBox<TBox>.CreateOne("", "one", callback) : CommonMessageBox<TBox>.CreateTwo("", "two", callback);
        var next = CommonMessageBox<TBox>.CreateOne("", "next", null);
        var track = new PopupTrack();
        track.Show(box);
        // Queued behind the box already showing, so it must wait for that one to close.
        track.Add(next);

        rig.Frame(() =>
        {
            var pressed = button switch { "center" => box.centerButton, "right" => box.rightButton, _ => box.leftButton };
            pressed!.Click();
            Assert.False(box.IsOpen);
            Assert.False(next.IsOpen);
        });

        Assert.Equal([expected], results);
        // The Popup sound is left out because opening plays it for some kinds and not for the mute
        // one; exactly one button sound must remain.
        Assert.Equal([sound], MessageBoxRig.SoundedIds().Where(id => id != CommonSfxs.ID.Popup));
        Assert.True(box.Owner.IsDestroyed);
        Assert.True(next.IsOpen);
        Assert.Same(next, track.CurrentPopup);
    }

    [Theory]
    [InlineData(Kind.Standard, true, true)]
    [InlineData(Kind.Mute, true, false)]
    [InlineData(Kind.Big, false, true)]
    public void Opening_lifts_the_held_lock_only_for_the_overriding_boxes_and_the_back_key_closes_without_an_answer(Kind kind, bool overrides, bool sounds)
    {
        using var rig = new MessageBoxRig();
        InternalSceneLocker.LockInput(true);
        var answers = 0;
        // Filled by the open listener, so it records the state at that moment: the buttons are
        // already arranged, the lock already lifted and the sound already started.
        var seenAtOpen = new List<string>();
        Popup box;
        switch (kind)
        {
            case Kind.Standard:
                var s = NewCommonPopup.CreateOne("", "text", _ => answers++);
                s.SetOpenListener(() => seenAtOpen.Add(s.centerButton!.Owner.ActiveSelf + "/" + InternalSceneLocker.LockInputState + "/" + MessageBoxRig.Sounded(CommonSfxs.ID.Popup)));
                box = s;
                break;
            case Kind.Mute:
                var m = NewCommonPopupOpenMute.CreateOne("", "text", _ => answers++);
                m.SetOpenListener(() => seenAtOpen.Add(m.centerButton!.Owner.ActiveSelf + "/" + InternalSceneLocker.LockInputState + "/" + MessageBoxRig.Sounded(CommonSfxs.ID.Popup)));
                box = m;
                break;
            default:
                var b = BigCommonPopup.CreateOne("", "text", _ => answers++);
                b.SetOpenListener(() => seenAtOpen.Add(b.centerButton!.Owner.ActiveSelf + "/" + InternalSceneLocker.LockInputState + "/" + MessageBoxRig.Sounded(CommonSfxs.ID.Popup)));
                box = b;
                break;
        }
        var track = new PopupTrack();
        track.Show(box);

        // Each entry reads button shown, lock state, popup sound. Standard gives
        // "True/False/True", Mute "True/False/False" and Big "True/True/True".
        Assert.Equal(["True/" + !overrides + "/" + sounds], seenAtOpen);
        Assert.Equal(!overrides, InternalSceneLocker.LockInputState);
        Assert.True(track.OnBack());
        Assert.False(box.IsOpen);
        Assert.Equal(0, answers);
        // The override only covers the lock while the box is open. The lock taken at the start is
        // still held afterwards and needs its own release.
        Assert.True(InternalSceneLocker.LockInputState);
        InternalSceneLocker.LockInput(false);
        Assert.False(InternalSceneLocker.LockInputState);
    }

    [Fact]
    public void The_override_is_one_flag_closing_either_of_two_open_boxes_clears_it()
    {
        using var rig = new MessageBoxRig();
        InternalSceneLocker.LockInput(true);
        var first = NewCommonPopup.CreateOne("", "first", null);
        var second = NewCommonPopupOpenMute.CreateOne("", "second", null);
        first.Open();
        second.Open();
        Assert.False(InternalSceneLocker.LockInputState);
        // Both boxes raised the same flag and it is not counted, so closing the first brings the
        // lock back although the second is still open.
        first.Close();
        Assert.True(second.IsOpen);
        Assert.True(InternalSceneLocker.LockInputState);
    }

    [Fact]
    public void A_box_destroyed_by_other_code_while_open_lowers_its_override_and_never_answers()
    {
        using var rig = new MessageBoxRig();
        InternalSceneLocker.LockInput(true);
        var answers = 0;
        var box = NewCommonPopup.CreateTwo("", "text", _ => answers++);
        box.Open();
        Assert.False(InternalSceneLocker.LockInputState);

        // Destroys the object without going through Close; the frame that follows carries out the
        // destruction, and the override must end with it.
        EngineObject.Destroy(box.Owner);
        rig.Frame();

        Assert.True(box.Owner.IsDestroyed);
        Assert.True(InternalSceneLocker.LockInputState);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void A_none_content_raises_naming_the_template_and_leaves_no_box_and_no_override()
    {
        using var rig = new MessageBoxRig();
        InternalSceneLocker.LockInput(true);
        // The message must contain the mold path, so the failing template can be identified. The
        // checks after it show that the failed creation left no child under the camera root and
        // did not lift the held lock.
        var e = Assert.Throws<ArgumentNullException>(() => NewCommonPopupOpenMute.CreateTwo("title", null!, null));
        Assert.Contains(NewCommonPopupOpenMute.MoldPath, e.Message);
        Assert.Equal(0, rig.CameraRoot.ChildCount);
        Assert.True(InternalSceneLocker.LockInputState);
    }
}
