/*
 * Exercises StartPopup and its four-line variant through creation, picture download, opening and
 * closing. The rig supplies a local server that can hold a picture back, so a test can look at the
 * popup before, during and after the download. Settings are written before Create is called, since
 * creating the popup is what starts the fetch. StartPopup.IsOpened is static and also reports the
 * variant.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using static Kvw.Game.Tests.common_ui.MenuPopupRig;

namespace Kvw.Game.Tests.common_ui;

[Collection(ShellCollection.Name)]
public sealed class StartPopupTests : IDisposable
{
    private readonly MenuPopupRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("Y", true)]
    [InlineData("y", false)]
    [InlineData("YES", false)]
    [InlineData(" Y", false)]
    [InlineData(null, false)]
    public void Only_an_exact_Y_switches_the_offer_on(string? value, bool active)
    {
        // The null case leaves the setting unwritten, which must count as switched off.
        if (value != null)
            Setting("package_popup", value);
        Assert.Equal(active, StartPopup.ServerOptionActive());
    }

    [Fact]
    public void The_picture_is_fetched_before_showing_confirm_calls_back_then_closes_and_the_picture_goes()
    {
        Setting("package_url", rig.Picture("/offer.png", size: 2, hold: true));
        var confirmed = 0;
        var popup = StartPopup.Create(() => confirmed++);
        Assert.False(popup.Owner.ActiveSelf);
        // Waiting until the server has seen the request proves that the download is under way
        // while the texture is still null.
        rig.PumpHeld(() => rig.Server.Requests.Contains("/offer.png"));
        Assert.Null(popup.texture!.MainTexture);
        rig.Server.Release("/offer.png");
        rig.Pump(() => popup.texture.MainTexture != null);
        var picture = (Texture2D)popup.texture.MainTexture!;
        // The picture was made with size 2, so its width is two atlas cells.
        Assert.Equal(2 * AtlasBundles.Cell, picture.Width);

        Assert.False(StartPopup.IsOpened);
        popup.Open();
        Assert.True(StartPopup.IsOpened);
        Assert.True(Sounded(CommonSfxs.ID.Popup));

        popup.OnClickConfirm();
        Assert.Equal(1, confirmed);
        // Confirming destroys the downloaded texture at once, while the popup itself is only gone
        // after the next frame.
        Assert.True(picture.IsDestroyed);
        Assert.Null(popup.texture.MainTexture);
        rig.Host.RunFrame();
        Assert.True(popup.IsDestroyed);
        Assert.Equal(0, rig.WebErrors);
    }

    [Fact]
    public void A_failed_or_missing_picture_still_shows_the_popup_and_the_back_key_closes_without_confirming()
    {
        Setting("package_url", rig.Server.Host + "/missing.png");
        var confirmed = 0;
        var failed = StartPopup.Create(() => confirmed++);
        // The counted web error is the sign that the download has ended, so the popup is opened
        // with the failure already known.
        rig.Pump(() => rig.WebErrors == 1);
        failed.Open();
        Assert.True(failed.IsOpen);
        Assert.Null(failed.texture!.MainTexture);
        // Returning true means the popup took the back key. The confirm callback must not have
        // run.
        Assert.True(failed.OnBack());
        Assert.False(failed.IsOpen);
        Assert.Equal(0, confirmed);

        // No address: nothing is fetched and the popup shows an empty picture.
        Setting("package_url", string.Empty);
        var before = rig.Server.Requests.Length;
        var empty = StartPopup.Create(null);
        rig.Host.RunFrames(3);
        empty.Open();
        Assert.True(empty.IsOpen);
        Assert.Null(empty.texture!.MainTexture);
        // Confirming with a null callback still closes the popup.
        empty.OnClickConfirm();
        Assert.False(empty.IsOpen);
        Assert.Equal(before, rig.Server.Requests.Length);
    }

    [Fact]
    public void A_picture_arriving_after_the_popup_closed_is_not_shown()
    {
        Setting("package_url", rig.Picture("/late.png", hold: true));
        var popup = StartPopup.Create(null);
        // The request has to reach the server before the popup closes, otherwise there would be no
        // late picture to test.
        rig.PumpHeld(() => rig.Server.Requests.Contains("/late.png"));
        popup.Open();
        popup.Close();
        rig.Host.RunFrame();
        Assert.True(popup.IsDestroyed);
        rig.Server.Release("/late.png");
        // Only entries logged after the release are checked, so earlier warnings cannot fail the
        // test.
        var before = rig.Log.Entries.Count;
        // The destroyed popup's Download can still be read, and its end shows that the late answer
        // has been handled.
        rig.Pump(() => !popup.Download!.IsRunning);
        Assert.Null(popup.texture!.MainTexture);
        Assert.DoesNotContain(rig.Log.Entries.Skip(before), e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_four_line_variant_downloads_nothing_and_marks_the_offer_shown()
    {
        // This value stands where an address would, and the variant must not send a request for
        // it.
        Setting("package_url", "4LINE");
        var confirmed = 0;
        var popup = StartPopup4Line.Create(() => confirmed++);
        rig.Host.RunFrames(3);
        Assert.Empty(rig.Server.Requests);
        popup.Open();
        Assert.True(StartPopup.IsOpened);
        Assert.True(Sounded(CommonSfxs.ID.Popup));
        popup.OnClickConfirm();
        Assert.Equal(1, confirmed);
        Assert.False(popup.IsOpen);
        Assert.Equal(0, rig.WebErrors);
    }
}
