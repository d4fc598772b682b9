/*
 * Checks the paged popup of the older screen: loading, turning pages by button, drag and held
 * press, and closing through its out clip. Most tests start from OpenToPages, which registers the
 * language atlas, loads the popup, runs a frame, opens it and runs on until the in clip is done.
 * Only one popup may be loaded at a time. While open it forces the input through the static
 * SceneMarlOld.LockInputDisable, so the closing tests also check that this is given back.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.play;

[Collection(VirtualScreenCollection.Name)]
public sealed class IngameTutorialPopupTests : IDisposable
{
    private readonly OlderPopupRig rig = new();

    public void Dispose() => rig.Dispose();

    private int Page(IngameTutorialPopup popup) => popup.PageList!.NextFirstIndex;

    /// <summary>Loaded, opened and run until the in clip has played and the list shows.</summary>
    private IngameTutorialPopup OpenToPages(List<string>? journal = null)
    {
        rig.TutorialAtlas();
        var popup = IngameTutorialPopup.Load()!;
        rig.Frame();
        // The state of the input lock is read inside the callback, to show whether the callback
        // comes before or after the release.
        popup.Open(() => journal?.Add("closed, input forced " + SceneMarlOld.LockInputDisable));
        rig.FramesUntil(() => popup.IsOpenCompleted);
        return popup;
    }

    [Fact]
    public void Loading_needs_the_language_atlas_and_gives_one_popup_at_a_time()
    {
        // The atlas is not registered yet. The failed load must leave IsLoaded false, or the load
        // below would be refused.
        Assert.Null(IngameTutorialPopup.Load());
        Assert.True(rig.Warned("Atlases/Outgame_optimization/IngameTutorial_us"));
        Assert.False(IngameTutorialPopup.IsLoaded);

        rig.TutorialAtlas();
        var popup = IngameTutorialPopup.Load()!;
        // While one popup is loaded a second call gives null, not the popup that exists.
        Assert.Null(IngameTutorialPopup.Load());
        Assert.Equal("IngameTutorialPopup", popup.Owner.Name);
        Assert.Same(rig.Screen.CameraTrans, popup.Transform.Parent);
        Assert.Equal("How to play", popup.TextTitle!.text);
        var pages = popup.PageList!.BasePositionTransfrom!;
        // Children count from 0 and sprite names from 1, so child 1 carries tutorial_page_2.
        Assert.Equal("tutorial_page_2", pages.GetChild(1).Owner.GetComponent<Lumo2UISprite>()!.spriteName);
        Assert.Equal("IngameTutorial_us", pages.GetChild(0).Owner.GetComponent<Lumo2UISprite>()!.atlas!.Name);
    }

    [Fact]
    public void The_pages_open_after_the_in_clip_with_the_input_forced_and_each_turn_moves_the_dot_and_the_tip()
    {
        var popup = OpenToPages();
        Assert.True(SceneMarlOld.LockInputDisable);
        Assert.True(popup.PageList!.Owner.ActiveSelf);
        Assert.Equal(5, popup.PageList.ItemCount);
        Assert.True(OlderPopupRig.Sounded(CommonSfxs.ID.Popup));
        Assert.Equal("Okay", popup.TextBtnClose!.text);

        // Checks what has to agree for a page: one lit dot, the tip, and the two buttons. With
        // five pages the last index is 4, where the next button hides.
        void AssertPage(int page, string tip)
        {
            Assert.Equal(page, Page(popup));
            for (var i = 0; i < popup.IconNavigation.Length; i++)
                Assert.Equal(i == page ? OlderPopupMolds.NaviOn : OlderPopupMolds.NaviOff, popup.IconNavigation[i].spriteName);
            Assert.Equal(tip, popup.TextTip!.text);
            Assert.Equal(page > 0, popup.BtnPrevPage!.ActiveSelf);
            Assert.Equal(page < 4, popup.BtnNextPage!.ActiveSelf);
        }

        AssertPage(0, OlderPopupRig.Tip1);
        popup.OnClickBtnPrevPage();
        AssertPage(0, OlderPopupRig.Tip1);
        popup.OnClickBtnNextPage();
        // One frame runs between a turn and the check, so the dot and the tip may be updated by
        // the frame rather than by the click.
        rig.Frame();
        AssertPage(1, "Hold the long notes");
        // True as the first argument turns forward and false turns back.
        popup.OnListDrag(true, false);
        rig.Frame();
        AssertPage(2, "Slide with the arrows");
        // Three turns back from page 2 with no frame between them: two reach page 0 and the third
        // has nowhere to go.
        popup.OnListDrag(false, false);
        popup.OnListDrag(false, false);
        popup.OnListDrag(false, false);
        rig.Frame();
        AssertPage(0, OlderPopupRig.Tip1);

        // Half a second of frames lets the list come to rest before the arrows are read.
        rig.Frames(30);
        Assert.False(popup.ArrowL_!.ActiveSelf);
        Assert.True(popup.ArrowR_!.ActiveSelf);
    }

    /// <summary>
    /// A share above 0 places the list at that part of its scroll range; otherwise the page number
    /// gives the place. The range of five pages is about four page widths, so 0.995 is 3.98 pages
    /// and 0.9 is 3.6. Both have page 3 as the first index, but only 3.98 is near enough to the end
    /// for the button.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, true)]
    [InlineData(3, 0.995f, true)]
    [InlineData(3, 0.9f, false)]
    [InlineData(0, 0f, false)]
    public void The_close_button_shows_on_the_last_page_and_near_the_end_of_the_second_to_last(int page, float share, bool shown)
    {
        var popup = OpenToPages();
        var list = popup.PageList!;
        list.SetScroll(share > 0f ? share * list.MaximumScrollBounds : page * list.ItemSize, true);
        Assert.Equal(page, list.CurrentFirstIndex);
        Assert.Equal(shown, popup.IsShowBtnClose());
        // IsShowBtnClose answers at once from the scroll position, while the button itself is
        // checked after a frame.
        rig.Frame();
        Assert.Equal(shown, popup.BtnClose!.ActiveSelf);
    }

    /// <summary>
    /// The press itself turns nothing. The first turn comes after 0.5 s, the second 0.3 s later at
    /// 0.8, and the next ones 0.2 s apart at 1.0 and 1.2. Four turns from page 0 just reach page 4,
    /// the last.
    /// </summary>
    [Fact]
    public void Holding_a_page_button_repeats_the_turn_after_half_a_second_then_three_tenths_then_every_fifth_until_release()
    {
        var popup = OpenToPages();
        var clock = rig.Host.World.Clock;
        var turns = new List<double>();
        var start = clock.Elapsed;
        popup.OnPressBtnNextPage();
        var last = Page(popup);
        while (turns.Count < 4)
        {
            rig.Frame();
            // A turn is noticed by the change of page, and its time is that of the frame in which
            // it shows.
            if (Page(popup) != last)
            {
                last = Page(popup);
                turns.Add(clock.Elapsed - start);
            }
        }
        double[] expected = [0.5, 0.8, 1.0, 1.2];
        // Turns happen on frames, so each may come up to one and a half frames after its due time.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(turns[i], expected[i] - 1e-6, expected[i] + 1.5 / 60);
        popup.OnReleaseBtnNextPage();
        rig.Frames(40);
        Assert.Equal(4, Page(popup));

        // A new press starts over: nothing for the first half second.
        popup.OnPressBtnPrevPage();
        // 27 frames are 0.45 s and 32 are about 0.53 s, so the first turn at 0.5 s falls between
        // the two checks.
        rig.Frames(27);
        Assert.Equal(4, Page(popup));
        rig.Frames(5);
        Assert.Equal(3, Page(popup));
        popup.OnReleaseBtnPrevPage();
    }

    [Fact]
    public void The_close_button_plays_the_out_clip_then_the_popup_goes_and_gives_the_input_back()
    {
        var journal = new List<string>();
        var popup = OpenToPages(journal);
        // The close button shows only near the end of the list, so the list is moved there first.
        popup.PageList!.SetScroll(popup.PageList.MaximumScrollBounds, true);
        rig.Frame();
        Assert.True(popup.BtnClose!.ActiveSelf);
        // The popup reports false for a click on an object it does not handle here, and such a
        // click must not start the close.
        Assert.False(popup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK, popup.BtnNextPage));
        Assert.True(popup.OnMessage(SceneButton.MSG_SCENEBTN_CLICK, popup.BtnClose));
        Assert.True(OlderPopupRig.Sounded(CommonSfxs.ID.Ok1));
        Assert.True(popup.IsClosing);
        Assert.False(popup.BtnClose.ActiveSelf);
        Assert.Equal(popup.AnimOut!.Name, popup.AnimState!.Name);
        // The in clip had finished, so the out clip runs from its start. The test below covers a
        // close in the middle.
        Assert.Equal(0f, popup.AnimState.NormalizedTime);

        rig.FramesUntil(() => journal.Count == 1);
        // The callback runs while the input is still forced; the lock is given back after it.
        Assert.Equal(["closed, input forced True"], journal);
        Assert.False(SceneMarlOld.LockInputDisable);
        Assert.False(IngameTutorialPopup.IsLoaded);
        // IsLoaded turns false at once, but the object itself lives until the next frame has run.
        rig.Frame();
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void A_close_during_the_in_clip_plays_the_out_clip_from_its_mirror()
    {
        rig.TutorialAtlas();
        var popup = IngameTutorialPopup.Load()!;
        rig.Frame();
        // No callback is given, so the close must also work without one.
        popup.Open(null);
        // Waiting past 0.2 makes the mirrored start clearly different from a start at 0 or at 1.
        rig.FramesUntil(() => popup.Anim!.IsPlaying && popup.AnimState!.NormalizedTime > 0.2f);
        var shown = popup.AnimState!.NormalizedTime;
        popup.CloseByAnimate();
        // If 0.25 of the in clip has been shown, the out clip starts at 0.75, so it takes back
        // only the part already shown.
        Assert.Equal(1f - shown, popup.AnimState!.NormalizedTime, 3);
        rig.FramesUntil(() => !IngameTutorialPopup.IsLoaded);
        Assert.False(SceneMarlOld.LockInputDisable);
    }
}
