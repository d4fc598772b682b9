/*
 * Drives the pattern page through its start, upgrade and rank buttons, then checks the calls
 * posted to the peer, the scene reached and whether the locks were given back. A test gets a
 * running menu and an opened song from Open, clicks on the page, advances the rig with Frames,
 * Settle or Until, and only then looks at the outcome. Balances, preferences, remembered
 * selections and the input lock live in static objects such as CGameSystem, Preferences,
 * GameStateManager and InternalSceneLocker, so a test sets the values it depends on, and the
 * shared collection keeps these tests from running beside one another. Posts already holds one
 * entry when a page has opened, so a click that sends nothing leaves exactly one.
 */
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using ProductInfo = Kvw.Shop.ProductInfo;
using Vantor.Foundation;
using VELMORAOSTRAFEL;
using static Kvw.Menus.SelectPatternPage;

namespace Kvw.Game.Tests.menus;

/// <summary>The pattern page's game start and item upgrade against the game server on the loopback.</summary>
[Collection(ShellCollection.Name)]
public sealed class SelectPatternStartTests
{
    /// <summary>
    /// Brings up the peer, the fixture, the menu and the song page in that order. The before
    /// callback runs after the fixture is built and before the menu starts, so balances,
    /// preferences or a pass set there are in place when menu and page first read them. A null
    /// difficulty keeps the one the page opened with. The caller owns both returned objects and has
    /// to dispose them.
    /// </summary>
    private static (MainMenuRig Rig, PatternPageFixture Song) Open(int line = 4, Difficulty? difficulty = null, SelectPlaySongPage.SlotMode mode = SelectPlaySongPage.SlotMode.Play, Action<MainMenuRig>? before = null)
    {
        var rig = new MainMenuRig();
        rig.StartPeer();
        var song = new PatternPageFixture(rig);
        before?.Invoke(rig);
        rig.Start();
        song.Open(PatternPageFixture.Slot(mode: mode), line);
        // The difficulty is clicked only when it differs from the current one, so a test asking
        // for the preselected difficulty adds no extra click.
        if (difficulty is { } d && song.Page.difficultyType != d)
            song.Page.OnClickDifficulty(d);
        return (rig, song);
    }

    /// <summary>
    /// IsType wants exactly NewCommonPopup, so this fails when nothing is shown and also when
    /// another kind of popup, such as IngameViewSettingPopup, is up.
    /// </summary>
    private static NewCommonPopup Box(MainMenuRig rig) => Assert.IsType<NewCommonPopup>(rig.Shown);

    /// <summary>
    /// Drops the batch sent while the page opened. Each remaining inner array holds the call names
    /// of one post, so Assert.Single on the result also proves that the click led to one post and
    /// no more.
    /// </summary>
    private static string[][] BatchesAfterRanks(MainMenuRig rig) => rig.Batches.Skip(1).ToArray();

    /// <summary>
    /// Each case is one unit short in a single currency and has plenty of the other: Normal costs
    /// 10 Vex against 9 held, Hard costs 30 Orb against 29. The shop tab must follow the currency
    /// that is lacking.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, 100, 9, "1 Vex short", Shop2SceneConfig.TabType.Vex)]
    [InlineData(Difficulty.Hard, 29, 1000, "1 Orb short", Shop2SceneConfig.TabType.Orb)]
    public void A_cost_above_the_balance_asks_to_charge_on_the_matching_tab_and_a_cancel_stays_with_the_guard_down(
        Difficulty difficulty, int orb, int vex, string text, Shop2SceneConfig.TabType tab)
    {
        // Pass 0 cancels and pass 1 goes to charge. Each pass opens its own rig, because charging
        // leaves the menu scene.
        for (var charge = 0; charge < 2; charge++)
        {
            var (rig, song) = Open(4, difficulty, before: _ =>
            {
                CGameSystem.Instance.myAsset!.OrbPoint = orb;
                CGameSystem.VexPoint = vex;
            });
            using (rig)
            using (song)
            {
                song.Page.OnClickStartGame();
                var box = Box(rig);
                Assert.Equal((text, "COMMON_MB_016_CHARGE", "COMMON_MB_002_CANCEL"), (box.contentLabel!.Text, box.leftButtonText!.Text, box.rightButtonText!.Text));
                if (charge == 0)
                {
                    box.OnClickedRight();
                    rig.Frames(3);
                    // This count is the page's guard: while it is above zero the menu holds back
                    // its notice of an expired pass. A path that stays on the page must bring it
                    // back to zero, or the notice would not come.
                    Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
                    Assert.True(song.Page.IsShow());
                    Assert.Single(rig.Peer!.Posts);
                    continue;
                }
                box.OnClickedLeft();
                rig.Settle();
                Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.CurrentId);
                // The shop scene gets a single parameter, which carries the tab to open on.
                Assert.Equal(tab, Assert.IsType<Shop2SceneParam>(Assert.Single(rig.Target.Param!)).InitialTab);
                Assert.Single(rig.Peer!.Posts);
            }
        }
    }

    [Theory]
    [InlineData("start charge")]
    [InlineData("upgrade question")]
    [InlineData("upgrade charge")]
    [InlineData("upgrade complete")]
    public void Each_box_of_the_start_and_the_upgrade_closed_by_the_back_key_gives_the_guard_back(string which)
    {
        var (line, difficulty) = which switch
        {
            "start charge" => (4, Difficulty.Normal),
            "upgrade charge" => (5, (Difficulty?)null),
            _ => (3, (Difficulty?)null),
        };
        var (rig, song) = Open(line, difficulty, before: _ =>
        {
            // One below the cost is the smallest shortage that brings up the charge box.
            if (which == "start charge")
                CGameSystem.VexPoint = PatternPageFixture.NormalVexCost - 1;
            if (which == "upgrade charge")
                CGameSystem.Instance.myAsset!.OrbPoint = PatternPageFixture.FeverUpgradePrice - 20;
            // The preference asks for the Fever item before it is owned, so the page opens with it
            // off and has a change to show once the upgrade is done.
            if (which == "upgrade complete")
                Preferences.SetInt(SelectPatternPage.PrefFever, 1);
        });
        using (rig)
        using (song)
        {
            if (which == "upgrade complete")
            {
                // The sale is arranged on the peer's side: the account gets 100 Orb and level 1 of
                // the item is offered at 50.
                var shop = new GameShop(rig.Peer!);
                shop.Change(GameAnswers.Guid, p => p.Orb = 100);
                shop.SellUpgrade("FP", 1, PatternPageFixture.FeverUpgradePrice);
            }
            var fever = song.Page.ingameItemActiveDic[IngameItemSlot.Fever];
            // Binds only in the completion case, where an item that was already on would make the
            // later check meaningless.
            Assert.False(which == "upgrade complete" && fever);
            if (which == "start charge")
                song.Page.OnClickStartGame();
            else
                song.Page.OnClickUpgrade();
            if (which == "upgrade complete")
            {
                // The left button accepts the question. The completion box appears only after the
                // peer has answered, hence the wait on its text and not on a number of frames.
                Box(rig).OnClickedLeft();
                rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "SHOP_POPUP_012_UPGRADE_COMPLETE" }, "the completion box");
            }
            // Makes sure a box is open, so that the back key closes that box and does not act on
            // the page beneath it.
            Box(rig);
            rig.Back();
            rig.Frames(3);

            Assert.Null(rig.Shown);
            Assert.True(song.Page.IsShow());
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
            // A finished upgrade is taken along however its box went away.
            Assert.Equal(which == "upgrade complete" || fever, song.Page.ingameItemActiveDic[IngameItemSlot.Fever]);
            // Two posts are the page's opening and the upgrade itself. The other three cases end
            // before anything is sent.
            Assert.Equal(which == "upgrade complete" ? 2 : 1, rig.Peer!.Posts.Count);
        }
    }

    [Fact]
    public void A_cost_equal_to_the_balance_starts_scene_31_with_the_fourteen_parameters_and_the_loading_screen()
    {
        // The boundary case: with a cost of 10, a balance of 9 is turned away in the charge test,
        // while exactly 10 must pass.
        var (rig, song) = Open(4, Difficulty.Normal, before: _ => CGameSystem.VexPoint = PatternPageFixture.NormalVexCost);
        using (rig)
        using (song)
        {
            var page = song.Page;
            // Effectors 1 and 3 are clicked and 2 is left alone, so the play info should carry
            // FadeIn and Blink with RL as its timeline. The click on Gauge switches that item off,
            // which the scene parameters show as false for item 2.
            page.OnClickEffector1();
            page.OnClickEffector3();
            page.OnClickIngameItem(IngameItemSlot.Gauge);
            // Song 9 goes into the history first, so that the start has to put song 7 ahead of it
            // and give 7, 9.
            rig.My.PlaySongHistory!.WriteHistory(9);

            page.OnClickStartGame();
            // Checked straight after the click with no frame in between: both locks must be taken
            // within the click itself, before the request is answered.
            Assert.True(InternalSceneLocker.LockInputState);
            Assert.True(CGameSystem.Instance.myAssetEquipLock);
            rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_INGAME2, "scene 31");
            rig.Settle();

            Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], Assert.Single(BatchesAfterRanks(rig)));
            var preview = rig.Peer!.Posts[1].Calls[0];
            // The first parameter is skipped. The other two are the pattern id and the pass flag,
            // which is 0 here and 1 when a time pass is active.
            Assert.Equal([711, 0], preview.Params.Skip(1).Select(p => (int)p!));
            var param = rig.Target.Param!;
            Assert.Equal(14, param.Length);
            // The array is read back through the scene's own reader, so the test covers order and
            // types as the scene will take them. A null result fails with the reader's error as
            // the message.
            var read = IngameScene.ReadParams(param, out var error);
            Assert.True(read != null, error);
            Assert.Equal(("seven", "", false, 0u, false), (read!.DiscName, read.PatternFilePath, read.TestMode, read.StartTick, read.VideoMode));
            Assert.Equal(new IngameScene.DisableMode(), read.Disables);
            Assert.Equal((false, false, "", true, false), (read.NeedSetIngameView, read.IsGuestMode, read.PatternAudioFolderPath, read.UseKeySound, read.IsOneTimePlayMode));
            Assert.Equal((true, false, true), (read.UseIngameItem1, read.UseIngameItem2, read.UseIngameItem3));

            var play = QVA.PlayInfo!;
            Assert.Equal((7, 4, 1), (play.DiscId, play.Line, play.Signature));
            Assert.Equal((KVBDefine.EFFECT_FADE.FadeIn, KVBDefine.EFFECT_TIMELINE.RL, KVBDefine.EFFECT_BLINK.Blink), (play.EffectFade, play.EffectTimeline, play.EffectBlink));
            var game = CGameSystem.Instance;
            // The equipment lock taken at the click must be free again once the scene has been
            // reached.
            Assert.Equal((7, 711, DiscInfo.PATTERN_TYPE_NAME.Original, false), (game.gameSong!.SongId, game.gamePatternId, game.gamePatternTypeName, game.myAssetEquipLock));
            var cost = GameStateManager.Instance.GetState<LastSelectedPatternUsePointState>()!;
            Assert.Equal((2, PatternPageFixture.NormalVexCost, false), (cost.SelectedPatternUsePointData!.PointType, cost.SelectedPatternUsePointData.PointValue, cost.FreePassActived));
            Assert.Equal(7, GameStateManager.Instance.GetState<LastSelectedSongState>()!.SelectedMusicId);
            Assert.Equal([7, 9], rig.My.PlaySongHistory.List);
            Assert.True(LoadingEyecatchHolder.IsOpen);
            Assert.False(LoadingIndicator2.IsOpen);
            Assert.Equal(1u, rig.My.IngameViewCount);
            Assert.Equal(GameDefine.ENUM_SCENE_INGAME2, Assert.Single(SceneStack.Instance.Entries).SceneId);
            // The start's lock went with the change: the next scene is not left locked.
            Assert.Equal(0, InternalSceneLocker.LockInputCount);
        }
    }

    [Fact]
    public void With_the_time_pass_no_cost_is_checked_and_the_start_asks_for_a_pass_play()
    {
        var (rig, song) = Open(4, Difficulty.Hard, before: r => r.My.FreePass!.ApplyExpirationTimeRaw("100000", "0"));
        using (rig)
        using (song)
        {
            // Hard costs 30 Orb, so an empty balance would bring up the charge box if the cost
            // were still checked. Reaching the scene shows that the pass skips the check, and the
            // remembered cost is null for the same reason.
            CGameSystem.Instance.myAsset!.OrbPoint = 0;
            Assert.True(rig.Menu.FreePassActivated);
            Assert.Equal(BM.Purchased, song.Page.bmType);
            song.Page.OnClickStartGame();
            rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_INGAME2, "scene 31");
            Assert.Equal(1, (int)rig.Peer!.Posts[1].Calls[0].Params[2]!);
            Assert.Null(GameStateManager.Instance.GetState<LastSelectedPatternUsePointState>()!.SelectedPatternUsePointData);
        }
    }

    [Fact]
    public void A_pass_the_server_refuses_stops_the_start_with_input_unlocked_the_guard_down_and_the_equipment_lock_left_set()
    {
        var (rig, song) = Open(3, before: r => r.My.FreePass!.ApplyExpirationTimeRaw("100000", "0"));
        using (rig)
        using (song)
        {
            // The page believes the pass is valid, while the answer to the start says it is not.
            // The reply itself is a success, so the page has to notice the refusal in the content.
            rig.Peer!.Handle("game.getPreviewPlayInfo", _ => GameReply.Ok(GameAnswers.PlayStart(freePass: false)));
            song.Page.OnClickStartGame();
            // Waits for the opening post and the start's post, then gives the page a few frames to
            // act on the answer.
            song.WaitPosts(2, "the refused start");
            rig.Frames(3);

            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
            Assert.False(InternalSceneLocker.LockInputState);
            Assert.True(CGameSystem.Instance.myAssetEquipLock);
            AcknowledgeExpiry(rig);
        }
    }

    /// <summary>
    /// An array, a bare string and an object with text where a number belongs. All three are valid
    /// JSON inside a successful reply, so the failure comes from reading the result and not from
    /// the connection or a server error.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"note_count\":\"many\"}")]
    public void A_pass_answer_of_another_shape_starts_nothing_says_the_network_failed_and_gives_every_lock_back(string result)
    {
        var (rig, song) = Open(3, before: r => r.My.FreePass!.ApplyExpirationTimeRaw("100000", "0"));
        using (rig)
        using (song)
        {
            rig.Peer!.Handle("game.getPreviewPlayInfo", _ => GameReply.Ok(JsonNode.Parse(result)));
            song.Page.OnClickStartGame();
            rig.Until(() => rig.Shown is NewCommonPopup, "the failure box");

            Assert.Equal("NETWORK_FAILED_001", Box(rig).contentLabel!.Text);
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
            // The count is compared with zero, so a lock taken twice and released once would be
            // caught.
            Assert.Equal(0, InternalSceneLocker.LockInputCount);
            Assert.False(LoadingIndicator2.IsOpen);
            Assert.False(CGameSystem.Instance.myAssetEquipLock);
            Box(rig).OnClickedCenter();
            rig.Frames(3);
            Assert.True(song.Page.IsShow());
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    /// <summary>Once the page's guard is down the menu announces the expiry; its acknowledgement leaves for the song list.</summary>
    private static void AcknowledgeExpiry(MainMenuRig rig)
    {
        // Gives the menu time to raise its notice. Call this only after the start has been stopped
        // on the page, with an expired or refused pass; without a notice, Box fails.
        rig.Frames(2);
        var notice = Box(rig);
        Assert.Equal("FREEPASS_003", notice.contentLabel!.Text);
        notice.OnClickedCenter();
        rig.Frames(3);
        Assert.True(rig.Menu.selectPlaySongPage!.IsShow());
        Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
    }

    /// <summary>
    /// The pass is valid while the menu opens and is replaced by a spent one before the click. The
    /// single post shows that the start ended before asking the server.
    /// </summary>
    [Fact]
    public void A_pass_that_ran_out_since_the_menu_opened_prevents_the_start_without_a_request()
    {
        var (rig, song) = Open(3, before: r => r.My.FreePass!.ApplyExpirationTimeRaw("100000", "0"));
        using (rig)
        using (song)
        {
            // Nothing left on the pass: the start's refresh finds it over.
            rig.My.FreePass!.ApplyExpirationTimeRaw("0", "0");
            song.Page.OnClickStartGame();
            rig.Frames(3);
            Assert.Single(rig.Peer!.Posts);
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
            AcknowledgeExpiry(rig);
        }
    }

    [Fact]
    public void An_advert_song_spends_its_ticket_first_and_plays_once()
    {
        var (rig, song) = Open(3, mode: SelectPlaySongPage.SlotMode.AdMusic);
        using (rig)
        using (song)
        {
            song.Page.OnClickStartGame();
            rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_INGAME2, "scene 31");
            // The ticket call travels in a post of its own ahead of the usual start batch, so the
            // two are not merged and their order is part of the check.
            Assert.Equal([["game.getAdTicketUsed"], ["game.getPreviewPlayInfo", "game.getUserAsset"]], BatchesAfterRanks(rig));
            Assert.Equal(14, rig.Target.Param!.Length);
            Assert.True((bool)rig.Target.Param[IngameScene.N_IDX_ONETIME]!);
        }
    }

    [Fact]
    public void With_the_view_setting_on_loading_the_popup_comes_first_and_its_cancel_stays_on_the_page()
    {
        var (rig, song) = Open(3);
        using (rig)
        using (song)
        {
            // Set after the page has opened, which works because the start reads the option at the
            // click.
            rig.My.Option!.OpenIngameViewOnLoadingTime = true;
            song.Page.OnClickStartGame();
            var popup = Assert.IsType<IngameViewSettingPopup>(rig.Shown);
            // Closing without a confirmation counts as the cancel: nothing is sent and the guard
            // is given back, so the same page can start again.
            popup.Close();
            rig.Frames(3);
            Assert.Single(rig.Peer!.Posts);
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);

            song.Page.OnClickStartGame();
            popup = Assert.IsType<IngameViewSettingPopup>(rig.Shown);
            // Confirmed without opening at the next start: the page says where the setting is.
            popup.onConfirm!(false);
            // The confirmation has been called by hand, so both callbacks are cleared before
            // closing. Otherwise the close could report a cancel as well and end the start that
            // was just confirmed.
            popup.onConfirm = null;
            popup.onCancel = null;
            popup.Close();
            rig.Frames(2);
            var box = Box(rig);
            Assert.Equal("GAMESCREEN_SETTING_POP UP", box.contentLabel!.Text);
            box.OnClickedCenter();
            // The confirmed start goes on to the scene after the hint has been acknowledged.
            rig.Until(() => rig.CurrentId == GameDefine.ENUM_SCENE_INGAME2, "scene 31");
        }
    }

    [Fact]
    public void An_upgrade_short_of_orbs_offers_the_orb_tab_and_remembers_the_pattern()
    {
        // The price is 50 Orb, so 20 less leaves 30 and the box must name the difference, 20, and
        // not the price.
        var (rig, song) = Open(5, before: _ => CGameSystem.Instance.myAsset!.OrbPoint = PatternPageFixture.FeverUpgradePrice - 20);
        using (rig)
        using (song)
        {
            Assert.True(song.Page.view.SelectIngameItemView.UpgradeButtonRoot!.ActiveSelf);
            Assert.Equal("50 Orb", song.Page.view.SelectIngameItemView.UpgradePrice!.Text);
            song.Page.OnClickUpgrade();
            var box = Box(rig);
            Assert.Equal("20 Orb short", box.contentLabel!.Text);
            box.OnClickedLeft();
            rig.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.CurrentId);
            Assert.Equal(Shop2SceneConfig.TabType.Orb, Assert.IsType<Shop2SceneParam>(Assert.Single(rig.Target.Param!)).InitialTab);
            // Song and line are stored before the page is left for the shop, so the selection
            // outlives the scene change.
            var remembered = GameStateManager.Instance.GetState<LastSelectedPatternState>()!;
            Assert.Equal((7, 5), (remembered.SelectedMusicId, remembered.SelectedLine));
        }
    }

    [Fact]
    public void An_upgrade_the_server_refuses_silently_shows_the_network_failure_and_no_completion()
    {
        var (rig, song) = Open(3);
        using (rig)
        using (song)
        {
            // Only the upgrade call is made to fail. The refreshes of assets, songs, items, quests
            // and products go out in the same post, so they are sent even though the upgrade is
            // refused.
            rig.Peer!.Handle("shop.upgradeInGameItem", _ => GameReply.Error("SVC.05001", "refused"));
            song.Page.OnClickUpgrade();
            Box(rig).OnClickedLeft();
            rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "NETWORK_FAILED_001" }, "failure box");
            Assert.Equal(["shop.upgradeInGameItem", "game.getUserAsset", "game.getOwnSongList", "shop.getOwnItemList", "game.getOwnQuestList", "shop.getUnlockedProductList"],
                Assert.Single(BatchesAfterRanks(rig)));
            Box(rig).OnClickedCenter();
            rig.Frames(3);
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    [Fact]
    public void The_rank_button_remembers_song_and_line_and_opens_the_song_ranking_for_them()
    {
        var (rig, song) = Open(4);
        using (rig)
        using (song)
        {
            // Taken before the click, since the page is left afterwards. The ranking scene must
            // receive this disc together with the line.
            var disc = song.Page.selectedSlot!.DiscInfo;
            song.Page.OnClickRank();
            rig.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_SONG_RANK2, rig.CurrentId);
            Assert.Equal([disc, 4], rig.Target.Param!);
            var pattern = GameStateManager.Instance.GetState<LastSelectedPatternState>()!;
            Assert.Equal((7, 4, false), (pattern.SelectedMusicId, pattern.SelectedLine, pattern.FreePassActived));
            Assert.Equal(7, GameStateManager.Instance.GetState<LastSelectedSongState>()!.SelectedMusicId);
        }
    }

    [Fact]
    public void A_completed_upgrade_takes_the_item_along_for_the_visit_without_rewriting_its_preference()
    {
        // The preference is on from the start although the item is not owned yet, which is why the
        // page first shows Fever as inactive.
        var (rig, song) = Open(3, before: _ => Preferences.SetInt(SelectPatternPage.PrefFever, 1));
        using (rig)
        using (song)
        {
            var shop = new GameShop(rig.Peer!);
            shop.Change(GameAnswers.Guid, p => p.Orb = 100);
            shop.SellUpgrade("FP", 1, PatternPageFixture.FeverUpgradePrice);
            Assert.False(song.Page.ingameItemActiveDic[IngameItemSlot.Fever]);
            song.Page.OnClickUpgrade();
            Assert.Equal("Upgrade Fever plus for 50 Orb?", Box(rig).contentLabel!.Text);
            Box(rig).OnClickedLeft();
            rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "SHOP_POPUP_012_UPGRADE_COMPLETE" }, "the completion box");
            Box(rig).OnClickedCenter();
            rig.Frames(3);

            Assert.True(song.Page.ingameItemActiveDic[IngameItemSlot.Fever]);
            // The default of -1 tells a missing preference apart from a stored one; the stored 1
            // must still be there.
            Assert.Equal(1, Preferences.GetInt(SelectPatternPage.PrefFever, -1));
            // The account had 100 Orb and paid 50, so level 1 comes with 50 left, and the page's
            // own balance text must show the same.
            Assert.Equal((1, 50), (rig.My.FeverPlusLevel, rig.My.Point));
            Assert.Equal("50", song.Page.view.OrbPoint!.Text);
            // Level 2 is sold too: the box offers it next.
            Assert.True(song.Page.view.SelectIngameItemView.UpgradeButtonRoot!.ActiveSelf);
            Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
        }
    }

    [Fact]
    public void An_upgrade_price_that_is_no_whole_number_says_so_and_sends_nothing()
    {
        var (rig, song) = Open(3);
        using (rig)
        using (song)
        {
            // A product priced by the store shows the store's text, which no Orb balance can be compared with.
            var item = new Kvw.Data.ItemInfo(new Item { ItemId = 500, ItemType = "Vex" }) { Name = "Fever plus" };
            // Replaces the level 1 product with one whose price comes from the store dictionary by
            // its store id. The upgrade then meets the text $1.99 where it needs a whole number of
            // Orbs.
            QVA.ItemDescTable!.ProductMap[PatternPageFixture.FeverLevel1Product] =
                new ProductInfo(new Product { ProductId = PatternPageFixture.FeverLevel1Product, ItemId = 500, StoreProductId = "fp.1" }, item);
            Kvw.Account.VPDelegate.m_DicInapp["fp.1"] = "$1.99";
            try
            {
                song.Page.OnClickUpgrade();
                var box = Box(rig);
                Assert.Equal("NETWORK_FAILED_004_DEBUG", box.contentLabel!.Text);
                box.OnClickedCenter();
                rig.Frames(3);
                // The price is rejected before any request, so the post from opening the page
                // stays the only one.
                Assert.Single(rig.Peer!.Posts);
                Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
            }
            finally
            {
                // The dictionary is static and outlives the rig, so the entry is removed even when
                // an assertion fails, and later tests do not see this price.
                Kvw.Account.VPDelegate.m_DicInapp.Remove("fp.1");
            }
        }
    }
}
