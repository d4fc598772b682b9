/*
 * Compares captures of the item shop and of the equip popup with stored pictures. The rigs and
 * their cleanup are shared with ItemShopTests and EquipItemPopupTests, so a change to the
 * catalogue or the texts there can alter these pictures too.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using Kvw.Shell;
using Kvw.Shop;
using static Kvw.Game.Tests.shop.ItemShopFixture;

namespace Kvw.Game.Tests.shop;

[Collection(ShellCollection.Name)]
public sealed class ItemShopGoldenTests
{
    private static SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    [Fact]
    public void The_vex_tab_with_its_locked_ticket_and_the_first_item_selected()
    {
        var rig = ItemShopTests.Rig();
        try
        {
            // Started without a parameter, the shop opens on the Vex tab with its first ticket
            // selected.
            rig.Start(GameDefine.ENUM_SCENE_SHOP2, new Shop2Scene());
            GoldenImage.AssertMatches("shop_item_shop_vex", rig.Capture());
        }
        finally
        {
            ItemShopTests.Done(rig);
        }
    }

    [Fact]
    public void The_equip_popup_with_the_equipped_partner_selected()
    {
        // Owning sets the equipped partner, which the popup then opens with as its selection.
        var rig = EquipItemPopupTests.Owning();
        try
        {
            rig.Start();
            var popup = EquipItemPopupTests.Open(rig, ItemInfo.TYPE.Partner);
            GoldenImage.AssertMatches("menus_equip_item_popup_partners", rig.Capture());
        }
        finally
        {
            ItemShopTests.Done(rig);
        }
    }
}
