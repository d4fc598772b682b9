/*
 * Drives the package shop by touch, from the slots through a package's detail and song choice up
 * to the transaction's question. A test creates a PackageShopRig with the songs the player owns,
 * sets the offers, and only then calls Open, since the shop shows what the server's reply held at
 * that time; a later change of offers needs Reload. Results are read from which frames are shown,
 * the text of the current box and the static state of QVR. After answering a box the tests usually
 * run two frames before the next touch.
 */
using Kvw.CommonUi;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using System.Text.Json.Nodes;
using Kvw.Media;
using Kvw.Peers;
using Kvw.Data;
using Kvw.Shell;
using Kvw.Shop;
using Package2Type = Kvw.Shop.Package2SceneConfig.Package2Type;

namespace Kvw.Game.Tests.shop;

/// <summary>The package shop: the packages on sale, their details, the song choice and its limits, and the back key.</summary>
[Collection(ShellCollection.Name)]
public sealed class PackageShopTests
{
    /// <summary>
    /// Both ends are exclusive: a period that starts or ends exactly now does not hold. A date that
    /// is null, empty, written with dashes or has a month 13 makes the answer false and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("20261201000000", "20270101000000", "2026-12-19T12:00:00", true)]
    [InlineData("20261219120000", "20270101000000", "2026-12-19T12:00:00", false)]
    [InlineData("20261201000000", "20261219120000", "2026-12-19T12:00:00", false)]
    [InlineData("20261201000000", "20261219115959", "2026-12-19T12:00:00", false)]
    [InlineData("20261219120001", "20270101000000", "2026-12-19T12:00:00", false)]
    [InlineData("2026-12-01", "20270101000000", "2026-12-19T12:00:00", false)]
    [InlineData("20261201000000", "", "2026-12-19T12:00:00", false)]
    [InlineData(null, "20270101000000", "2026-12-19T12:00:00", false)]
    [InlineData("20261301000000", "20270101000000", "2026-12-19T12:00:00", false)]
    public void A_sale_period_holds_only_strictly_between_its_two_readable_dates(string? start, string? end, string now, bool holds)
    {
        // Parse yields a time without a kind; SpecifyKind marks it as UTC without shifting the
        // hours.
        var utc = DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(holds, Package2SceneConfig.IsInPeriod(start, end, utc));
    }

    [Fact]
    public void The_packages_on_sale_show_in_table_order_with_price_and_end_and_a_bought_one_keeps_a_disabled_slot()
    {
        using var rig = PackageShopRig.Create();
        rig.Offer(Package2Type.NewStarterPack, 2, false, [1, 2]);
        rig.Offer(Package2Type.ChristmasPack, 2, false, [3, 4], period: true, start: "20261201000000", end: "20261226000000");
        rig.Offer(Package2Type.Line4StarterPack, 2, false, [5, 6]);
        rig.Bought(Package2Type.Line4StarterPack);
        // No catalogue product, a period over, not begun, and no offer at all: not shown.
        rig.Offer(Package2Type.DirectersChoicePack, 2, false, [1]);
        // This period ended one second before the rig's pinned time, and the next one begins a
        // minute after it.
        rig.Offer(Package2Type.OldNNewPack, 2, false, [1], period: true, start: "20261101000000", end: "20261219115959");
        rig.Offer(Package2Type.HybridPack, 2, false, [1], period: true, start: "20261219120100", end: "20270101000000");
        rig.Open();

        // The bought package keeps its place among those on sale.
        Assert.Equal([Package2Type.NewStarterPack, Package2Type.ChristmasPack, Package2Type.Line4StarterPack], rig.Shown);
        var christmas = rig.Slot(Package2Type.ChristmasPack);
        Assert.Equal("90 Vex", christmas.view.PriceList[0].Text);
        Assert.Equal("20261226000000", christmas.view.EndDateList[0].Text);
        // An offer without a period leaves the end date empty.
        Assert.Equal("", rig.Slot(Package2Type.NewStarterPack).view.EndDateList[0].Text);
        Assert.True(rig.Slot(Package2Type.NewStarterPack).button!.enabledFlag);
        Assert.False(rig.Slot(Package2Type.Line4StarterPack).button!.enabledFlag);
        // A slot that is not shown hangs under the scene's own transform, outside the grid.
        Assert.Equal(rig.Config.Transform, rig.Slot(Package2Type.OldNNewPack).Transform.Parent);

        // The disabled flag does not swallow the touch: it leads to a message, and the detail
        // stays closed.
        rig.Tap(rig.Slot(Package2Type.Line4StarterPack));
        Assert.Equal("Bought already", rig.Box);
        Assert.Equal("Close", rig.OpenBox.centerButtonText!.Text);
        Assert.False(rig.Detail(Package2Type.Line4StarterPack).IsShow());
        rig.OpenBox.OnClickedCenter();
        rig.Main.Frames(2);

        // The detail lists the songs by name and prices the buy button.
        rig.Tap(rig.Slot(Package2Type.ChristmasPack));
        var detail = rig.Detail(Package2Type.ChristmasPack);
        Assert.True(detail.IsShow());
        // Only active cells that hold data count as rows, and they are sorted by index so the
        // check does not depend on the order of the cell list.
        var rows = detail.view.Grid!.CellViewList.OfType<Package2DetailSongSlot>().Where(c => c.Owner.ActiveSelf && c.data != null).OrderBy(c => c.data!.Index);
        // Songs 3 and 4 are "Song F" and "Song E", so song 4 comes first.
        Assert.Equal(["Song E", "Song F"], rows.Select(r => r.view.Song!.Text));
        Assert.Equal("by Song E", rows.First().view.Artist!.Text);
        Assert.Equal("90 Vex", detail.view.BuyButtonText!.Text);

        // A package whose sale begins later comes back into the grid in the table's order.
        rig.Offer(Package2Type.HybridPack, 2, false, [1]);
        rig.Reload();
        // HybridPack lands between two slots that were already there, so the reload has to place
        // it by table order and not append it.
        Assert.Equal([Package2Type.NewStarterPack, Package2Type.HybridPack, Package2Type.ChristmasPack, Package2Type.Line4StarterPack], rig.Shown);

        // The back key closes the detail, then leaves the shop.
        rig.Main.Back();
        Assert.False(detail.IsShow());
        Assert.Equal(GameDefine.ENUM_SCENE_PACKAGE2, rig.Main.CurrentId);
        // With no frame left open, the same key now leaves the scene, which takes until Settle to
        // finish.
        rig.Main.Back();
        rig.Main.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.Main.CurrentId);
    }

    [Fact]
    public void A_reply_without_the_package_result_or_with_one_of_another_shape_shows_no_package()
    {
        using var rig = PackageShopRig.Create();
        rig.Offer(Package2Type.NewStarterPack, 2, false, [1, 2]);
        rig.Open();
        // Shows that the offer works first, so the empty shop below can only come from the
        // replies.
        Assert.Equal([Package2Type.NewStarterPack], rig.Shown);

        // Replaces the server's answer from here on; the offer itself stays in place.
        rig.Peer.Handle("shop.getPackageInfoByGuid", _ => GameReply.Error(GameShop.RefusedCode, "no packages today"));
        rig.Reload();
        // An error reply clears the packages shown before, and the player stays in the shop.
        Assert.Empty(rig.Shown);
        Assert.Equal(GameDefine.ENUM_SCENE_PACKAGE2, rig.Main.CurrentId);

        // The reply succeeds, but its packageInfo is a plain text, a shape the shop cannot read.
        rig.Peer.Handle("shop.getPackageInfoByGuid", _ => GameReply.Ok(new JsonObject { ["packageInfo"] = "none" }));
        rig.Reload();
        Assert.Empty(rig.Shown);
        // A misshapen reply must also leave a log entry.
        Assert.Contains(rig.Main.Log.Entries, e => e.Message.Contains("package information does not read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_without_a_song_choice_that_holds_an_owned_song_asks_before_the_purchase()
    {
        using var rig = PackageShopRig.Create(2);
        rig.Offer(Package2Type.NewStarterPack, 2, false, [1, 2]);
        rig.Open();
        rig.Tap(rig.Slot(Package2Type.NewStarterPack));
        rig.TapButton(rig.Detail(Package2Type.NewStarterPack), "BuyButton");
        // The detail closes before the question appears, so declining leads back to the slots.
        Assert.False(rig.Detail(Package2Type.NewStarterPack).IsShow());
        Assert.Equal("Some songs are yours already", rig.Box);
        // The transaction must not start while the question is unanswered.
        Assert.False(QVR.IsOpened);

        rig.OpenBox.OnClickedRight();
        rig.Main.Frames(2);
        Assert.False(QVR.IsOpened);

        // Declining leaves nothing behind that blocks a second try.
        rig.Tap(rig.Slot(Package2Type.NewStarterPack));
        rig.TapButton(rig.Detail(Package2Type.NewStarterPack), "BuyButton");
        rig.OpenBox.OnClickedLeft();
        rig.Main.Until(() => rig.Box == "Buy NewStarterPack for 90 Vex?", "the transaction's question");
        Assert.True(QVR.IsOpened);
        // Without a song choice, no song list goes along with the purchase.
        Assert.Null(QVR.ExtraParam);
    }

    /// <summary>Songs the package holds, of them owned, the songs it lets the buyer pick, and what follows.</summary>
    [Theory]
    [InlineData(5, 0, 3, 3, false, false)]
    [InlineData(2, 1, 3, 2, true, true)]
    [InlineData(2, 0, 2, 2, false, false)]
    [InlineData(4, 2, 2, 2, false, false)]
    public void The_song_choice_takes_as_many_unowned_songs_as_the_package_holds_or_are_left(int songs, int owned, int songCount, int limit, bool warnedFirst, bool askedAtBuy)
    {
        // The first ids are free and the last ones owned: with 2 songs and 1 owned the ids are 1,
        // 2 and 3, and the player has 3.
        var ids = Enumerable.Range(1, songs + owned).ToArray();
        using var rig = PackageShopRig.Create([.. ids.Skip(songs)]);
        rig.Offer(Package2Type.HybridPack, songCount, true, ids);
        rig.Open();
        rig.Tap(rig.Slot(Package2Type.HybridPack));
        rig.TapButton(rig.Detail(Package2Type.HybridPack), "BuyButton");
        // Only 2 free songs for a package of 3 bring this warning, and the choice opens after it
        // is accepted.
        if (warnedFirst)
        {
            Assert.Equal("Only " + songs + " songs left to choose", rig.Box);
            Assert.False(rig.Select.IsShow());
            rig.OpenBox.OnClickedLeft();
            rig.Main.Frames(2);
        }
        Assert.True(rig.Select.IsShow());
        // Remembers which package's detail comes back when the choice is closed.
        Assert.Equal(Package2Type.HybridPack, rig.Config.fallbackType);
        // The limit is the smaller of the package's song count and the free songs: 5 free with a
        // count of 3 gives 3, while 2 free with a count of 3 gives 2.
        Assert.Equal(limit, rig.Select.buyLimitCount);
        Assert.Equal($"(00/{limit:00})", rig.SelectCount);

        // An owned song does not tick.
        foreach (var id in ids.Skip(songs))
        {
            rig.Tap(rig.Row(id));
            Assert.False(rig.Row(id).data!.Check);
            Assert.True(rig.Row(id).view.Owned!.ActiveSelf);
        }
        // Before each tick the choice is still short, so only the disabled button shows, and
        // touching it names the full limit and not the number still missing. The last tick brings
        // the buy button.
        for (var i = 0; i < limit; i++)
        {
            Assert.False(rig.BuyShown);
            rig.TapButton(rig.Select, "BuyDisableButton");
            Assert.Equal("Choose " + limit + " songs", rig.Box);
            rig.OpenBox.OnClickedCenter();
            rig.Main.Frames(2);
            rig.Tap(rig.Row(ids[i]));
            Assert.True(rig.Row(ids[i]).view.Checked!.ActiveSelf);
        }
        Assert.True(rig.BuyShown);
        Assert.Equal($"({limit:00}/{limit:00})", rig.SelectCount);
        // Only the cases with more free songs than the limit have one left to refuse, such as the
        // fourth of 5 when the limit is 3. In the other cases ids[limit] would be an owned song or
        // lie past the end.
        if (songs > limit)
        {
            rig.Tap(rig.Row(ids[limit]));
            Assert.Equal("No more songs", rig.Box);
            Assert.False(rig.Row(ids[limit]).data!.Check);
            rig.OpenBox.OnClickedCenter();
            rig.Main.Frames(2);
        }

        // Unticking takes the buy button away again.
        MainMenuRig.Hush();
        rig.Tap(rig.Row(ids[0]));
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Unmount));
        Assert.False(rig.BuyShown);
        // Ticks the song again, since the purchase below needs the full count.
        rig.Tap(rig.Row(ids[0]));

        rig.TapButton(rig.Select, "BuyButton");
        Assert.False(rig.Select.IsShow());
        // Two chosen songs fall short of the package's 3, so the buyer is asked again before the
        // transaction starts.
        if (askedAtBuy)
        {
            Assert.Equal("Fewer songs than the package holds", rig.Box);
            Assert.Equal("Buy anyway", rig.OpenBox.leftButtonText!.Text);
            Assert.Equal("Close", rig.OpenBox.rightButtonText!.Text);
            Assert.False(QVR.IsOpened);
            rig.OpenBox.OnClickedLeft();
        }
        rig.Main.Until(() => rig.Box == "Buy HybridPack for 90 Vex?", "the transaction's question");
        // In the list's order, which is by name: the later ids have the earlier names.
        Assert.Equal(ids.Take(limit).OrderByDescending(i => i), Assert.IsType<List<int>>(QVR.ExtraParam));
    }

    [Fact]
    public void Closing_the_song_choice_by_its_button_or_the_back_key_reopens_the_detail_of_its_package()
    {
        using var rig = PackageShopRig.Create();
        rig.Offer(Package2Type.HybridPack, 3, true, [1, 2, 3, 4, 5]);
        rig.Offer(Package2Type.ChristmasPack, 2, true, [6, 7]);
        rig.Open();
        // Until a song choice has been opened this holds a starting value, here a package that is
        // not even on offer.
        Assert.Equal(Package2Type.SuperValue30Pack, rig.Config.fallbackType);

        rig.Tap(rig.Slot(Package2Type.ChristmasPack));
        rig.TapButton(rig.Detail(Package2Type.ChristmasPack), "BuyButton");
        Assert.True(rig.Select.IsShow());
        rig.TapButton(rig.Select, "CloseButton");
        Assert.False(rig.Select.IsShow());
        Assert.True(rig.Detail(Package2Type.ChristmasPack).IsShow());
        // Closing empties the choice's list, so nothing carries over to the next package.
        Assert.Empty(rig.Select.selectSongSlotDataList);

        // Closed by hand so that a ChristmasPack detail seen later could only have been reopened
        // by mistake.
        rig.TapButton(rig.Detail(Package2Type.ChristmasPack), "CloseButton");
        Assert.False(rig.Detail(Package2Type.ChristmasPack).IsShow());
        rig.Tap(rig.Slot(Package2Type.HybridPack));
        rig.TapButton(rig.Detail(Package2Type.HybridPack), "BuyButton");
        // Leaves one song ticked, which gives the count at the end something to have cleared.
        rig.Tap(rig.Row(2));
        rig.Main.Back();
        Assert.False(rig.Select.IsShow());
        Assert.True(rig.Detail(Package2Type.HybridPack).IsShow());
        // The package to return to has moved on from ChristmasPack to the one whose choice was
        // opened last.
        Assert.False(rig.Detail(Package2Type.ChristmasPack).IsShow());
        // The back key was used up by the song choice, so the shop itself stays open.
        Assert.Equal(GameDefine.ENUM_SCENE_PACKAGE2, rig.Main.CurrentId);

        // Opened again, the choice starts with nothing ticked.
        rig.TapButton(rig.Detail(Package2Type.HybridPack), "BuyButton");
        Assert.Equal("(00/03)", rig.SelectCount);
    }
}
