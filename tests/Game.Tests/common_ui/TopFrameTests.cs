/*
 * Presses the top bar's buttons inside running scenes and checks which scene or popup follows.
 * Four scenes are opened from templates registered in the constructor, each holding a scene config
 * and a TopFrame, with the main menu as the first one shown. Buttons are pressed by calling their
 * handlers, after which frames are run until the change has settled. The more-games tests point
 * the list host at a loopback server and wait for the popup its answer leads to.
 */
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Shop;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// Takes the real menu's scene id, so that navigation by id ends up in this light scene. The two
/// scenes below do the same for my page and the ranking.
/// </summary>
public sealed class TopMenuTestScene() : SceneKVW(GameDefine.ENUM_SCENE_MAIN_MENU2);

public sealed class TopMyPageTestScene() : SceneKVW(GameDefine.ENUM_SCENE_MYPAGE2);

public sealed class TopRankTestScene() : SceneKVW(GameDefine.ENUM_SCENE_TOTAL_RANK2);

/// <summary>The top bar's buttons in running newer scenes, and the more-games list from a loopback peer.</summary>
[Collection(ShellCollection.Name)]
public sealed class TopFrameTests : IDisposable
{
    private const string FailedText = "Network failed";

    /// <summary>
    /// The constructor registers a template for each of these types and Dispose removes it again,
    /// so a scene added here also has to be opened below.
    /// </summary>
    private static readonly Type[] Own = [typeof(TopMenuTestScene), typeof(TopMyPageTestScene), typeof(TopRankTestScene), typeof(Shop2Scene)];

    private readonly NewerSceneRig rig = new();
    /// <summary>
    /// A field initialiser cannot await, so the start is waited for here and the server is up
    /// before the constructor runs.
    /// </summary>
    private readonly MoreGamesServer server = MoreGamesServer.StartAsync().GetAwaiter().GetResult();

    public TopFrameTests()
    {
        // Templates have to be in place before the scenes open, as that is when they are loaded by
        // path.
        foreach (var type in Own)
            Kvw.Engine.Resources.Register(NewerSceneRig.PathOf(type), () => Template(type));
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            $"NETWORK_FAILED_001,{FailedText},{FailedText},{FailedText},{FailedText},{FailedText}\n"));
        SceneManager.Open([new TopMenuTestScene(), new TopMyPageTestScene(), new TopRankTestScene(), new Shop2Scene()], GameDefine.ENUM_SCENE_MAIN_MENU2, null);
        rig.Settle();
    }

    public void Dispose()
    {
        QVA.StringTable.Close();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        rig.Dispose();
        foreach (var type in Own)
            Kvw.Engine.Resources.Unregister(NewerSceneRig.PathOf(type));
    }

    /// <summary>
    /// The shop gets its real config because a test reads its tab, while the others make do with a
    /// plain one. The bar is a child of the config's object and finds the config from there.
    /// </summary>
    private static SceneObject Template(Type scene)
    {
        var root = new SceneObject(scene.Name);
        if (scene == typeof(Shop2Scene))
            root.AddComponent<Shop2SceneConfig>();
        else
            root.AddComponent<NewerTestConfig>();
        var frame = new SceneObject("TopFrame");
        frame.Transform.SetParent(root.Transform, false);
        frame.AddComponent<TopFrame>();
        return root;
    }

    /// <summary>
    /// Looked up anew at each read, as is Bar, so both follow the current scene. A reference kept
    /// across a scene change would point at the previous scene.
    /// </summary>
    private static SceneMarlConfig Config => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    private static TopFrame Bar => Config.Owner.GetComponentInChildren<TopFrame>(true)!;

    private int CurrentId => SceneManager.GetCurrentScene()!.SceneId;

    /// <summary>
    /// Settling after the press matters because a scene change takes frames, and CurrentId would
    /// still give the old scene without it.
    /// </summary>
    private void Press(Action<TopFrame> button)
    {
        button(Bar);
        rig.Settle();
    }

    [Fact]
    public void The_buttons_lead_to_my_page_the_ranking_and_the_shop_whose_premium_tab_the_charge_button_shows_inside_it()
    {
        Assert.Same(Config, Bar.sceneConfig);
        Press(b => b.OnClickMyInfo());
        Assert.Equal(GameDefine.ENUM_SCENE_MYPAGE2, CurrentId);
        Press(b => b.OnClickRank());
        Assert.Equal(GameDefine.ENUM_SCENE_TOTAL_RANK2, CurrentId);
        Press(b => b.OnClickChargeCredit());
        Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, CurrentId);

        var shop = Assert.IsType<Shop2SceneConfig>(Config);
        // Starting on another tab makes the switch to the premium tab visible.
        shop.tabType = Shop2SceneConfig.TabType.NoteSkin;
        Press(b => b.OnClickChargeCredit());
        // The same config instance shows that the shop was not opened a second time.
        Assert.Same(shop, Config);
        Assert.Equal(Shop2SceneConfig.TabType.Vex, shop.tabType);

        // Back leads to the ranking, so the second charge press inside the shop added no step to
        // the history.
        Press(b => b.OnClickBack());
        Assert.Equal(GameDefine.ENUM_SCENE_TOTAL_RANK2, CurrentId);
    }

    [Theory]
    [InlineData(0, ItemInfo.TYPE.Partner)]
    [InlineData(1, ItemInfo.TYPE.AddOn)]
    [InlineData(2, ItemInfo.TYPE.NoteSkin)]
    [InlineData(3, ItemInfo.TYPE.StatusBarSkin)]
    public void Each_item_button_shows_the_equipment_popup_of_its_kind_on_the_scene_s_track(int button, ItemInfo.TYPE kind)
    {
        Action<TopFrame> press = button switch
        {
            0 => b => b.OnClickCharacter(),
            1 => b => b.OnClickAddOn(),
            2 => b => b.OnClickNote(),
            _ => b => b.OnClickSkin(),
        };
        var bar = Bar;
        // A label is put in place for the equip callback to write to.
        bar.view.Level = new SceneObject("Level").AddComponent<WidgetLabel>();
        press(bar);
        var popup = Assert.IsType<EquipItemPopup>(Config.ScenePopupTrack.CurrentPopup);
        Assert.Equal(kind, popup.itemType);
        Assert.True(popup.Owner.ActiveSelf);

        // Player data is set only now, for the refresh that the popup's callback runs. The "0" in
        // the label proves that changing equipment updates this bar.
        QVA.My = new MyInfo { DJ = new DJInfo() };
        try
        {
            popup.onEquipChangeCallback!();
            Assert.Equal("0", bar.view.Level.Text);
        }
        finally
        {
            QVA.My = null;
        }
    }

    [Fact]
    public void More_games_asks_the_list_host_with_escaped_values_and_shows_the_list()
    {
        MoreGamesSettings.ListHost = server.Host;
        var nation = CGameSystem.Instance.regNation;
        // The space and the ampersand would break the query if sent as they are. They must arrive
        // as %20 and %26.
        CGameSystem.Instance.regNation = "K R&x";
        // Touching the controller first makes sure that a platform facade exists for Last to
        // return.
        _ = VPPlugController.Instance;
        var facade = PortalFacadeClass.Last!;
        // Earlier calls are counted so that the index below picks the first one made by this
        // press.
        var tracked = facade.CallsOf("logTrackingEvent").Length;
        server.PutText(MoreGamesSettings.ListPath, "{\"result\":\"ok\",\"content_list\":[{\"app_id\":7,\"material_id\":70,\"material_name\":\"Seven\"}]}");
        try
        {
            Bar.OnClickMoreGames();
            // Input is locked as soon as the button is pressed, before the list has arrived.
            Assert.True(InternalSceneLocker.LockInputState);
            Assert.Equal("MOREGAME_C|IMP", string.Join("|", facade.CallsOf("logTrackingEvent")[tracked].Args));
            Pump(() => Config.ScenePopupTrack.CurrentPopup != null);
            Assert.IsType<MoreGamesCPopup>(Config.ScenePopupTrack.CurrentPopup);
            // Comparing the whole request list also proves that only one request was sent.
            Assert.Equal([MoreGamesSettings.ListPath + "?app_id=576&locale=K%20R%26x&adset_type=MC"], server.Requests);
        }
        finally
        {
            CGameSystem.Instance.regNation = nation;
            MoreGamesSettings.ListHost = "https://moregames.portal.example";
        }
    }

    /// <summary>
    /// The cases go from an error status with a usable body to broken JSON, a missing or empty
    /// list, an entry that is no object, an id that is no number, and a root that is an array. They
    /// must end in the same box.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"content_list\":[{\"app_id\":7}]}")]
    [InlineData(200, "not json")]
    [InlineData(200, "{}")]
    [InlineData(200, "{\"content_list\":[]}")]
    [InlineData(200, "{\"content_list\":[1]}")]
    [InlineData(200, "{\"content_list\":[{\"app_id\":\"seven\"}]}")]
    [InlineData(200, "[]")]
    public void A_failed_empty_or_malformed_list_shows_the_network_failure_box(int status, string body)
    {
        MoreGamesSettings.ListHost = server.Host;
        server.PutText(MoreGamesSettings.ListPath, body, status);
        try
        {
            using var log = new LogCapture();
            Bar.OnClickMoreGames();
            Pump(() => Config.ScenePopupTrack.CurrentPopup != null);
            var box = Assert.IsType<NewCommonPopup>(Config.ScenePopupTrack.CurrentPopup);
            Assert.Equal(("", FailedText), (box.titleLabel!.Text, box.contentLabel!.Text));
            // The lock taken by the press has to be released on failure too, or the player could
            // not close the box.
            Assert.False(InternalSceneLocker.LockInputState);
            // A bad answer from the list host is an expected outcome and must not be logged as an
            // error.
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            MoreGamesSettings.ListHost = "https://moregames.portal.example";
        }
    }

    /// <summary>
    /// Runs rig frames until the condition holds, which gives the server's answer time to arrive.
    /// </summary>
    private void Pump(Func<bool> condition) => Settled.Until(rig.Host, rig.Frame, condition, "the condition");
}
