/*
 * Checks the slide popup against a server run by the rig: which setting value switches it on, how
 * slides download, how the arrows page, and when the pictures are destroyed. Settings have to be
 * written before HowToPlayPopup.Create, since Create itself starts the downloads.
 * OpenWithMixedSlides then pumps frames until these have ended, well or badly, and only after that
 * opens the popup. Each test gets its own rig, which Dispose takes down again.
 */
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Play;
using static Kvw.Game.Tests.common_ui.MenuPopupRig;

namespace Kvw.Game.Tests.play;

[Collection(ShellCollection.Name)]
public sealed class HowToPlayPopupTests : IDisposable
{
    private readonly MenuPopupRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("Y", true)]
    [InlineData("y", false)]
    [InlineData("N", false)]
    [InlineData(null, false)]
    public void Only_an_exact_Y_switches_the_slides_on(string? value, bool active)
    {
        // Null leaves the setting unwritten, so the last case checks a missing key and not an
        // empty value.
        if (value != null)
            Setting("howtoplay_popup", value);
        Assert.Equal(active, HowToPlayPopup.ServerOptionActive());
    }

    /// <summary>Slide 1 good, 2 missing on the server, 3 not a picture, 4 with no address at all.</summary>
    private HowToPlayPopup OpenWithMixedSlides()
    {
        Setting("howtoplay_img_1", rig.Picture("/slide1.png", size: 2));
        Setting("howtoplay_img_2", rig.Server.Host + "/slide2.png");
        rig.Server.PutText("/slide3.png", "not a picture");
        Setting("howtoplay_img_3", rig.Server.Host + "/slide3.png");
        var popup = HowToPlayPopup.Create()!;
        // Create returns the popup still inactive but with its downloads under way. There are
        // three and not four, because slide 4 has no address setting.
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Equal(3, popup.Downloads.Count);
        // A failed download also stops running, so this wait ends for the missing and the
        // unreadable slide too.
        rig.Pump(() => popup.Downloads.All(d => !d.IsRunning));
        popup.Open();
        return popup;
    }

    [Fact]
    public void Each_addressed_slide_downloads_its_picture_and_a_failure_leaves_the_slide_empty_with_a_warning()
    {
        var popup = OpenWithMixedSlides();

        Assert.IsType<Texture2D>(popup.slotList[0].Texture!.MainTexture);
        // The size passed to rig.Picture counts cells, so size 2 must arrive 2 × AtlasBundles.Cell
        // pixels wide.
        Assert.Equal(2 * AtlasBundles.Cell, popup.slotList[0].Texture!.MainTexture!.Width);
        Assert.All(popup.slotList.Skip(1), s => Assert.Null(s.Texture!.MainTexture));
        // One error is for slide 2, where the server has nothing, and one for slide 3, whose bytes
        // do not decode. Slide 4 starts no download and adds none.
        Assert.Equal(2, rig.WebErrors);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Contains("slide4", StringComparison.Ordinal));
        Assert.True(Sounded(CommonSfxs.ID.Popup));
    }

    [Fact]
    public void The_arrows_page_and_centre_the_slides_and_show_only_where_a_slide_lies_beyond()
    {
        var popup = OpenWithMixedSlides();
        var panel = popup.Transform.Find("ScrollView")!.Owner.GetComponent<WidgetPanel>()!;

        // The index, the arrows and the centred object must be right as soon as a turn is asked
        // for. The position is compared only after the spring has stopped, because the panel is
        // still moving until then.
        void AssertPage(int page)
        {
            Assert.Equal(page, popup.PageIndex);
            Assert.Equal(page > 0, popup.LeftButton!.ActiveSelf);
            Assert.Equal(page < popup.slotList.Count - 1, popup.RightButton!.ActiveSelf);
            Assert.Same(popup.slotList[page].Root!.Owner, popup.centerOnChild!.CenteredObject);
            rig.Pump(() => !popup.centerOnChild.IsSpringing);
            var centre = panel.FinalClipRegion;
            var at = panel.Transform.InverseTransformPoint(popup.slotList[page].Root!.Position);
            // Both sides are rounded to whole units, so the spring may come to rest a small
            // fraction off the centre.
            Assert.Equal(centre.X, at.X, 0);
        }

        AssertPage(0);
        popup.OnClickPrev();
        AssertPage(0);
        for (var page = 1; page < popup.slotList.Count; page++)
        {
            popup.OnClickNext();
            AssertPage(page);
        }
        // A turn past the last slide must leave the page where it is, as the turn back from page 0
        // did above.
        popup.OnClickNext();
        AssertPage(popup.slotList.Count - 1);
        popup.OnClickPrev();
        AssertPage(popup.slotList.Count - 2);
    }

    [Fact]
    public void With_no_slides_both_arrows_hide_and_paging_does_nothing()
    {
        var popup = HowToPlayPopup.Create()!;
        // The slots go before Open, so the arrows are worked out from an empty list.
        popup.slotList.Clear();
        popup.Open();
        Assert.False(popup.LeftButton!.ActiveSelf);
        Assert.False(popup.RightButton!.ActiveSelf);
        popup.OnClickNext();
        popup.OnClickPrev();
        Assert.Equal(0, popup.PageIndex);
    }

    [Fact]
    public void Closing_drops_the_pictures_at_once_and_destroys_them_after_the_frame_ends()
    {
        var popup = OpenWithMixedSlides();
        // Close clears the slot, so the picture has to be held here to be checked afterwards.
        var picture = popup.slotList[0].Texture!.MainTexture!;

        popup.Close();
        Assert.Null(popup.slotList[0].Texture!.MainTexture);
        // Destruction waits for the end of the frame: the picture has left the slot but stays
        // alive until RunFrame.
        Assert.False(picture.IsDestroyed);
        rig.Host.RunFrame();
        Assert.True(picture.IsDestroyed);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void A_picture_arriving_after_the_close_is_destroyed_and_not_shown()
    {
        Setting("howtoplay_img_1", rig.Picture("/late.png", hold: true));
        var popup = HowToPlayPopup.Create()!;
        // With hold set, the server takes the request and keeps back the answer until Release. The
        // wait is therefore for the request to arrive, not for the download to end.
        rig.PumpHeld(() => rig.Server.Requests.Contains("/late.png"));
        popup.Open();
        popup.Close();
        // This frame completes the close, so the answer released next meets a popup that is
        // already gone.
        rig.Host.RunFrame();
        rig.Server.Release("/late.png");
        rig.Pump(() => !popup.Downloads[0].IsRunning);
        Assert.Null(popup.slotList[0].Texture!.MainTexture);
        Assert.Equal(0, rig.WebErrors);
    }

    [Fact]
    public void A_missing_template_opens_nothing_and_names_its_path()
    {
        // The path is freed first so that an object of the wrong kind can take it. Create must
        // then return null and warn, not throw.
        Kvw.Engine.Resources.Unregister(HowToPlayPopup.MoldPath);
        // Something that is no template stands at the path.
        Kvw.Engine.Resources.Register(HowToPlayPopup.MoldPath, () => new Texture2D(1, 1));
        try
        {
            Assert.Null(HowToPlayPopup.Create());
            Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(HowToPlayPopup.MoldPath, StringComparison.Ordinal));
        }
        finally
        {
            // Resources is static, so the texture would otherwise stay at the path for later
            // tests.
            Kvw.Engine.Resources.Unregister(HowToPlayPopup.MoldPath);
        }
    }
}
