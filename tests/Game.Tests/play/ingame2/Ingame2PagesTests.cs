/*
 * Tests the HUD's pause, count-down and game-over pages on Ingame2HudRig, without a running play.
 * Catalogue fills the static shop tables and texts, Start then initializes both pages from them,
 * and the tests call the button handlers and HUD events directly. Forget must run after each use
 * of Catalogue, since the tables are static. A last class checks how the scene's loading block
 * reads the one-time play flag.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.files.loader;
using Kvw.Game.Tests.shell;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using Web;
using ItemEffect = Kvw.Data.ItemEffect;

namespace Kvw.Game.Tests.play;

/// <summary>The pause, count-down and game-over pages as the HUD drives them, and their button guards.</summary>
[Collection(ShellCollection.Name)]
public sealed class Ingame2PagesTests
{
    /// <summary>The catalogue with or without the offered item 40001 (25 Vex, five uses), and the texts its offer shows.</summary>
    internal static void Catalogue(bool withOffer)
    {
        List<Item> items = [new() { ItemId = 40001, ItemType = "C", RepeatCount = 5, ImgUrl_1 = "i0_gauge" }];
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(withOffer ? items : []);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        // The offer is found through linked rows: category 101 lists product 700, which sells item
        // 40001 for 25. Without the offer the tables are still there but hold no rows, so the page
        // meets a missing item and not a missing table.
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(withOffer ? [new Product { ProductId = 700, ItemId = 40001, CostGameCash = 25 }] : []);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(withOffer ? [new CategoryProduct { CategoryId = 101, ProductId = 700 }] : []);
        var table = new ItemDescTable();
        QVA.ItemDescTable = table;
        // The description holds a backslash and the letter n as two characters, not a line break;
        // the page is expected to show a space in their place.
        table.Open(TableSetFiles.Lines("id,name,description,summary", withOffer ? [["40001", "Gauge Up", "Refills the life gauge\\nonce per play", ""]] : []));
        // The {0} patterns give the expected texts: RepeatCount 5 becomes "5 uses" and the cost 25
        // becomes "25 Vex".
        QVA.StringTable.Open(Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            "SHOP_002_ITEMSTAMINA,{0} uses,{0} uses,{0} uses,{0} uses,{0} uses\nSHOP_009_PRICE_VEX,{0} Vex,{0} Vex,{0} Vex,{0} Vex,{0} Vex\n"));
    }

    /// <summary>
    /// Restarting the game state manager also drops the pattern cost that a test may have bubbled
    /// into it.
    /// </summary>
    internal static void Forget()
    {
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.ProductTable = null;
        QVA.CategoryProductData = null;
        QVA.ItemDescTable = null;
        QVA.StringTable.Close();
        GameStateManager.Restart();
    }

    /// <summary>
    /// Call it after Catalogue, because the description table is handed over as it stands at that
    /// moment. It may be called again on the same rig to initialize the pages afresh.
    /// </summary>
    private static void Start(Ingame2HudRig rig, bool onetime)
    {
        var my = new MyInfo { ItemCollection = new MyInfo.MyItemCollection() };
        rig.Hud.pausePage!.Initialize(new Ingame2PausePageInitData { MyInfo = my, Onetime = onetime });
        rig.Hud.gameOverPage!.Initialize(new Ingame2GameOverPageInitData { MyInfo = my, ItemTable = QVA.ItemDescTable, Onetime = onetime });
    }

    [Fact]
    public void The_game_over_page_offers_item_40001_with_its_description_on_one_line_and_without_it_hides_the_offer()
    {
        using var rig = new Ingame2HudRig();
        try
        {
            Catalogue(withOffer: true);
            Start(rig, onetime: false);
            var v = rig.Hud.gameOverPage!.view;
            Assert.True(v.OfferRoot!.ActiveSelf);
            Assert.Equal(("Gauge Up", "Refills the life gauge once per play", "5 uses", "25 Vex"), (v.ItemName!.Text, v.ItemDesc!.Text, v.ItemStamina!.Text, v.ItemPrice!.Text));

            Catalogue(withOffer: false);
            // The same page is initialized again, so this also shows that an offer shown before
            // does not linger.
            Start(rig, onetime: false);
            Assert.False(v.OfferRoot.ActiveSelf);
        }
        finally
        {
            Forget();
        }
    }

    [Fact]
    public void One_time_play_shows_retry_disabled_and_ignores_it_on_both_pages()
    {
        using var rig = new Ingame2HudRig();
        try
        {
            Catalogue(withOffer: true);
            Start(rig, onetime: true);
            var pause = rig.Hud.pausePage!;
            var over = rig.Hud.gameOverPage!;
            Assert.False(pause.view.Retry!.enabledFlag);
            Assert.False(over.view.Retry!.enabledFlag);
            // Calling the handlers directly goes past the disabled buttons, so the guard inside
            // each handler is what gets tested. No lock and no popup means that nothing was
            // started.
            pause.OnClickGameRestart();
            over.OnClickRestart();
            Assert.False(pause.ProcessLock || over.ProcessLock);
            Assert.Null(rig.Hud.ScenePopupTrack.CurrentPopup);

            // The same pages must enable retry again, so the disabled state does not stick from
            // one play to the next.
            Start(rig, onetime: false);
            Assert.True(pause.view.Retry.enabledFlag && over.view.Retry.enabledFlag);
        }
        finally
        {
            Forget();
        }
    }

    [Fact]
    public void While_the_replay_check_asks_a_second_button_does_nothing_and_pause_is_not_shown_again()
    {
        using var rig = new Ingame2HudRig();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        StringTable.Open(null);
        try
        {
            Catalogue(withOffer: true);
            // Point type 1 with value 10 is the cost of a replay, shown on the pause page as "ORB"
            // and "10".
            GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState { SelectedPatternUsePointData = new GetPatternUsePoint { PointType = 1, PointValue = 10 } });
            Start(rig, onetime: false);
            var pause = rig.Hud.pausePage!;
            rig.Hud.OnGamePause();
            Assert.True(pause.IsShow());

            // Ten Orb with none: the shortage is asked; song selection meanwhile is ignored.
            pause.OnClickGameRestart();
            // The lock stays on for as long as the question is open, and it is what makes the
            // other buttons do nothing.
            Assert.True(pause.ProcessLock);
            Assert.NotNull(rig.Hud.ScenePopupTrack.CurrentPopup);
            pause.OnClickSelectMusic();
            Assert.True(pause.ProcessLock);

            // The page is hidden by hand first; otherwise it would still be showing and the check
            // could not tell whether OnGamePause had shown it again.
            pause.Hide();
            rig.Hud.OnGamePause();
            Assert.False(pause.IsShow());
            // The restart report starts the pages afresh.
            rig.Hud.OnRestart();
            Assert.False(pause.ProcessLock);
            Assert.Equal(("ORB", "10"), (pause.view.RetryPatternPointView.PointType!.Text, pause.view.RetryPatternPointView.PointValue!.Text));
        }
        finally
        {
            // Popups are closed while the text tables are still open.
            rig.Hud.ScenePopupTrack.CloseAll();
            StringTable.Close();
            Forget();
        }
    }

    [Theory]
    [InlineData(QVR.STATE.Exception_Network)]
    [InlineData(QVR.STATE.None)]
    public void A_purchase_ending_otherwise_than_bought_or_to_the_cash_shop_only_releases_the_lock(QVR.STATE state)
    {
        using var rig = new Ingame2HudRig();
        var over = rig.Hud.gameOverPage!;
        // Set by hand to stand for a purchase under way, since the shop itself is not run here.
        over.ProcessLock = true;
        over.OnShopResultCallback(state);
        Assert.False(over.ProcessLock);
        Assert.Null(rig.Hud.ScenePopupTrack.CurrentPopup);
    }

    [Fact]
    public void The_count_down_shown_again_counts_from_three()
    {
        using var rig = new Ingame2HudRig();
        rig.Hud.OnStartPuaseCount();
        var number = rig.Hud.countDownFrame!.Transform.Find("Number")!.Owner.GetComponent<WidgetLabel>()!;
        // The host steps 1/60 s, so 90 frames are 1.5 s: one full second has passed and the number
        // has gone from 3 to 2.
        for (var i = 0; i < 90; i++)
            rig.Host.RunFrame();
        Assert.Equal("2", number.Text);
        Assert.True(rig.Hud.IsPlayingPauseCount());

        // Started again in the middle of a count, it must go back to 3 and not continue from 2.
        rig.Hud.OnStartPuaseCount();
        rig.Host.RunFrame();
        Assert.Equal("3", number.Text);
        // 200 frames are about 3.3 s, a little more than the three-second count, so a count that
        // never ends fails the next check instead of hanging the test.
        for (var i = 0; i < 200 && rig.Hud.IsPlayingPauseCount(); i++)
            rig.Host.RunFrame();
        Assert.False(rig.Hud.IsPlayingPauseCount());
        rig.Hud.OnFinishPauseCount();
        Assert.False(rig.Hud.countDownFrame.Owner.ActiveSelf);
    }
}

/// <summary>
/// Checks that MakeSceneInitData takes one-time play from the scene's parameter array and treats a
/// missing entry as off.
/// </summary>
public sealed class Ingame2SceneLoadingBlockTests
{
    [Theory]
    [InlineData(10, true, false)]
    [InlineData(11, true, true)]
    [InlineData(14, false, false)]
    [InlineData(0, true, false)]
    public void One_time_play_is_entry_10_of_an_array_long_enough_to_hold_it(int length, bool flag, bool onetime)
    {
        var param = new object?[length];
        // Length 10 ends at index 9, so the flag cannot be written and the result must be false
        // even though the case passes true. Length 11 is the shortest array that holds it.
        if (length > IngameScene.N_IDX_ONETIME)
            param[IngameScene.N_IDX_ONETIME] = flag;
        var data = Assert.IsType<Ingame2SceneInitData>(new Ingame2SceneLoadingBlock().MakeSceneInitData(param));
        Assert.Equal(onetime, data.Onetime);
        // A null array is accepted too and counts as no one-time play.
        Assert.False(((Ingame2SceneInitData)new Ingame2SceneLoadingBlock().MakeSceneInitData(null)!).Onetime);
    }
}
