/*
 * Checks how PackagePopup rates a pack by what the player owns and what it reports when a button
 * is pressed. Each test creates a MainMenuRig for the catalogue, fills the owned lists of
 * CGameSystem, and only then calls Create, because the status is already settled when Create
 * returns. The popup stays inactive until Open is called, and an unusable id closes it straight
 * away.
 */
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Shop;
using OwnItem = Web.OwnItem;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// The tests write to the static CGameSystem, so they share a collection, whose tests xUnit does
/// not run in parallel with each other.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class PackagePopupTests
{
    // The pack 10001 holds two songs, a status-bar skin, a note skin, a partner and an id the catalogue does not know.
    [Theory]
    [InlineData(new int[0], new int[0], PackagePopup.Status.None)]
    [InlineData(new[] { 1007, 1008 }, new[] { 400, 401 }, PackagePopup.Status.Purchased)]
    [InlineData(new[] { 1007 }, new int[0], PackagePopup.Status.Have)]
    [InlineData(new int[0], new[] { 401 }, PackagePopup.Status.Have)]
    [InlineData(new[] { 1007, 1008 }, new[] { 400 }, PackagePopup.Status.Have)]
    // The partner is neither listed nor counted, and a song id in the item list does not own the song.
    [InlineData(new int[0], new[] { 301 }, PackagePopup.Status.None)]
    [InlineData(new int[0], new[] { 1007, 1008 }, PackagePopup.Status.None)]
    public void The_status_counts_owned_songs_and_skins_among_the_listed_ones(int[] songs, int[] items, PackagePopup.Status status)
    {
        using var rig = new MainMenuRig();
        CGameSystem.Instance.mySongList = [.. songs];
        CGameSystem.Instance.myItemList = items.Select(id => new OwnItem { ItemId = id }).ToList();
        var popup = PackagePopup.Create(10001, null);

        // Four entries count here: songs 1007 and 1008, skins 400 and 401. Owning 1007, 1008 and
        // 400 makes three of four, which is Have; all four make Purchased.
        Assert.Equal(status, popup.status);
        // Only a fully owned pack changes the button; Have still offers the purchase at the full
        // price.
        var button = status == PackagePopup.Status.Purchased ? "SHOP_016_PURCHASED_BUTTON" : "SHOP_004_PURCHASE_BUTTON(150 Vex)";
        Assert.Equal((button, button), (popup.buttonDefaultText!.Text, popup.buttonPressText!.Text));
        // Every song name is followed by a line break, the last one included.
        Assert.Equal("Seven\nEight\n", popup.musicLabel!.Text);
        Assert.Equal(("Night bar", "Star notes"), (popup.skinLabel!.Text, popup.noteLabel!.Text));
        Assert.Equal(MainMenuRig.PackProduct, popup.productInfo!.Id);
        Assert.False(popup.Owner.ActiveSelf);
        popup.Close();
    }

    [Fact]
    public void A_pack_without_listed_songs_or_skins_is_none()
    {
        using var rig = new MainMenuRig();
        CGameSystem.Instance.myItemList = [new OwnItem { ItemId = 301 }];
        var popup = PackagePopup.Create(MainMenuRig.PartnersOnlyPack, null);
        // Nothing owned out of nothing listed must give None and not pass for a complete pack.
        Assert.Equal(PackagePopup.Status.None, popup.status);
        Assert.Equal(string.Empty, popup.musicLabel!.Text);
        popup.Close();
    }

    [Theory]
    [InlineData(MainMenuRig.PartnerItem)]
    [InlineData(MainMenuRig.UnsoldPack)]
    [InlineData(0)]
    public void An_id_that_is_no_bundle_or_a_bundle_nothing_sells_closes_the_popup_at_once(int itemId)
    {
        using var rig = new MainMenuRig();
        var popup = PackagePopup.Create(itemId, null);
        Assert.False(popup.IsOpen);
        // The popup reports itself closed at once, but its object is destroyed only as frames run.
        rig.Frames();
        Assert.True(popup.Owner.IsDestroyed);
    }

    [Fact]
    public void Purchase_reports_the_status_product_and_pack_then_closes_and_cancel_only_closes()
    {
        using var rig = new MainMenuRig();
        CGameSystem.Instance.mySongList = [1007, 1008];
        CGameSystem.Instance.myItemList = [new OwnItem { ItemId = 400 }, new OwnItem { ItemId = 401 }];
        var told = new List<(PackagePopup.Status, int, int)>();
        var popup = PackagePopup.Create(10001, (s, p, b) => told.Add((s, p!.Id, b.Id)));
        popup.Open();
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Popup));
        popup.OnClickPurchase();
        Assert.Equal([(PackagePopup.Status.Purchased, MainMenuRig.PackProduct, 10001)], told);
        Assert.False(popup.IsOpen);

        var other = PackagePopup.Create(10001, (s, p, b) => told.Add((s, 0, 0)));
        other.Open();
        // Clears the sounds heard so far, so the Esc sound below must come from the cancel.
        MainMenuRig.Hush();
        other.OnClickCancel();
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Esc));
        // The one entry is from the first popup, so cancelling did not call back.
        Assert.Single(told);
        Assert.False(other.IsOpen);
    }
}
