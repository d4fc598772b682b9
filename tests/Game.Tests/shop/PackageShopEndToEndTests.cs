/*
 * Follows one purchase from the slot to the server and back: slot, detail, song choice, the
 * transaction's boxes, then the reloaded package information. The rig holds the client and the
 * game server's shop together, so the test can compare the player's songs and points on both
 * sides. Each step waits with Until for the box or state that the previous touch leads to, and the
 * order of the touches matters.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Game.Tests.shell;
using Kvw.Shop;
using Package2Type = Kvw.Shop.Package2SceneConfig.Package2Type;

namespace Kvw.Game.Tests.shop;

/// <summary>A package with a song choice bought by touch through the scene machine and the game server's shop.</summary>
[Collection(ShellCollection.Name)]
public sealed class PackageShopEndToEndTests
{
    /// <summary>
    /// OpenBox is looked up at each tap, so the touch lands on the box that is current now and not
    /// on an earlier one.
    /// </summary>
    private static void TapLeft(PackageShopRig rig) => rig.Tap(rig.OpenBox.leftButton!);

    private static void TapRight(PackageShopRig rig) => rig.Tap(rig.OpenBox.rightButton!);

    [Fact]
    public void Three_songs_chosen_by_touch_buy_the_package_whose_slot_then_shows_it_bought()
    {
        using var rig = PackageShopRig.Create(6);
        // The package lists songs 1 to 6 and the player owns 6, which brings up the duplicate
        // question later although 6 is not chosen.
        rig.Offer(Package2Type.HybridPack, 3, true, [1, 2, 3, 4, 5, 6]);
        rig.Offer(Package2Type.ChristmasPack, 2, false, [7, 8], period: true, start: "20261201000000", end: "20261226000000");
        rig.Open();
        Assert.Equal([Package2Type.HybridPack, Package2Type.ChristmasPack], rig.Shown);

        rig.Tap(rig.Slot(Package2Type.HybridPack));
        rig.TapButton(rig.Detail(Package2Type.HybridPack), "BuyButton");
        Assert.True(rig.Select.IsShow());
        foreach (var id in new[] { 1, 3, 4 })
            rig.Tap(rig.Row(id));
        Assert.Equal("(03/03)", rig.SelectCount);
        rig.TapButton(rig.Select, "BuyButton");

        rig.Main.Until(() => rig.Box == "Buy HybridPack for 90 Vex?", "the transaction's question");
        // The list runs by name and not by touch order: 4 is "Song E", 3 is "Song F" and 1 is
        // "Song H".
        Assert.Equal([4, 3, 1], Assert.IsType<List<int>>(QVR.ExtraParam));
        TapLeft(rig);
        // One of the package's songs is owned: the transaction asks once more.
        rig.Main.Until(() => rig.Box == "Some songs are yours already", "the duplicate question");
        TapLeft(rig);
        rig.Main.Until(() => rig.Box == "Bought; download now?", "the success box");
        // The transaction has ended and dropped its song choice by the time the success box shows.
        Assert.False(QVR.IsOpened);
        Assert.Null(QVR.ExtraParam);
        // The choice goes with the purchase call as its extra text, and the server grants exactly those songs.
        var buy = rig.Peer.Posts.SelectMany(p => p.Calls).Last(c => c.Method == "shop.buyProductByVexPoint");
        Assert.Equal(PackageShopRig.ProductOf(Package2Type.HybridPack).ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)buy.Params[1]);
        Assert.Equal("""{"type":"SELECT_SONG","song_ids":[4,3,1]}""", (string?)buy.Params[2]);
        // Song 6 was owned before; 1, 3 and 4 are the granted ones.
        Assert.Equal([1, 3, 4, 6], rig.Shop[Kvw.Peers.GameAnswers.Guid].Songs.Order());
        Assert.Equal([1, 3, 4, 6], Kvw.Shell.CGameSystem.Instance.mySongList!.Order());
        // The right button declines the download.
        TapRight(rig);

        // Both conditions are needed, as the slot must have its new data and the loading indicator
        // must be gone before the next touch.
        rig.Main.Until(() => rig.Slot(Package2Type.HybridPack).data?.IsPurchased == true && !LoadingIndicator2.IsOpened, "the package information after the purchase");
        var player = rig.Shop[Kvw.Peers.GameAnswers.Guid];
        Assert.Equal([PackageShopRig.ProductOf(Package2Type.HybridPack)], player.Packages);
        // One price is taken off: 300 - 90 = 210.
        Assert.Equal(PackageShopRig.Balance - PackageShopRig.Price, player.Vex);
        Assert.Equal(player.Vex, QVA.My!.Cash);
        Assert.False(rig.Slot(Package2Type.HybridPack).button!.enabledFlag);
        Assert.True(rig.Slot(Package2Type.ChristmasPack).button!.enabledFlag);
        Assert.Equal([Package2Type.HybridPack, Package2Type.ChristmasPack], rig.Shown);
        Assert.Contains(Kvw.Shell.CGameSystem.Instance.myItemList!, i => i.ItemId == 11002);

        // The bought slot still reacts to a touch, but with a message in place of its detail.
        rig.Tap(rig.Slot(Package2Type.HybridPack));
        Assert.Equal("Bought already", rig.Box);
        Assert.False(rig.Detail(Package2Type.HybridPack).IsShow());
    }
}
