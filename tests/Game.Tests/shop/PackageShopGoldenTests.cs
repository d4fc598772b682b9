/*
 * Compares a capture of the song choice, with song 5 owned and two of three places filled, against
 * a stored golden image.
 */
using Kvw.Game.Tests.shell;
using Package2Type = Kvw.Shop.Package2SceneConfig.Package2Type;

namespace Kvw.Game.Tests.shop;

[Collection(ShellCollection.Name)]
public sealed class PackageShopGoldenTests
{
    [Fact]
    public void The_song_choice_with_two_of_three_songs_ticked_beside_an_owned_one()
    {
        using var rig = PackageShopRig.Create(5);
        rig.Offer(Package2Type.NewStarterPack, 2, false, [1, 2]);
        rig.Offer(Package2Type.HybridPack, 3, true, [1, 2, 3, 4, 5]);
        rig.Open();
        rig.Tap(rig.Slot(Package2Type.HybridPack));
        rig.TapButton(rig.Detail(Package2Type.HybridPack), "BuyButton");
        rig.Tap(rig.Row(2));
        rig.Tap(rig.Row(4));
        // Checked before the capture, so a touch that missed fails here and not as a picture
        // difference.
        Assert.Equal("(02/03)", rig.SelectCount);
        GoldenImage.AssertMatches("shop_package_shop_select_songs", rig.Main.Capture());
    }
}
