/*
 * Runs plays from the opening of the scene to its end or to the next scene. Each flow test
 * prepares the static player data with Player, starts the servers, opens the wrapper and then
 * steps frames until a condition holds, touching buttons or calling popup and page handlers in
 * between. What the server was asked is read back from the peers' batches, in order. Forget clears
 * the static data in a finally block, since other tests share it. The last test needs no server,
 * because its scene fails to open.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using ScorePlayer.Base;
using Vantor.Foundation;
using Web;
using P = Kvw.Play.IngameScene.INGAME_POPUP_STATE;
using S = Kvw.Play.IngameScene.INGAME_LOADING_STATE;

namespace Kvw.Game.Tests.play;

/// <summary>Plays under scene 31 through the real scene machine with the game server and the file server, driven by touches.</summary>
[Collection(ShellCollection.Name)]
public sealed class Ingame2SceneFlowTests
{
    /// <summary>
    /// The scene reads its parameters by position, so the order and the boxed types matter: the
    /// disc name comes first, the audio folder ninth.
    /// </summary>
    internal static object?[] Fourteen(IngameRig rig) =>
        [IngameRig.DiscName, string.Empty, false, 0u, false, new IngameScene.DisableMode(), false, false, rig.AudioFolder, true, false, true, true, true];

    /// <summary>
    /// Opens a table with the texts these flows display. The placeholders are filled by the code
    /// under test: "Pay {0} {1}?" with 30 and Vex gives "Pay 30 Vex?".
    /// </summary>
    internal static void Strings() =>
        QVA.StringTable.Open(Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            Row("COMMON_MB_001_OK", "OK") + Row("COMMON_MB_002_CANCEL", "Cancel") + Row("FREEPASS_003", "Pass expired") +
            Row("RETRY_NOTICE_003", "Pay {0} {1}?") + Row("PRICE_TYPE_002_VEX", "Vex") + Row("NETWORK_FAILED_001", IngamePeers.FailedText) +
            Row("SHOP_002_ITEMSTAMINA", "{0} uses")));

    /// <summary>
    /// Repeats one text in the five language columns of the header, so the assertions hold
    /// whichever language is selected.
    /// </summary>
    private static string Row(string id, string text) => $"{id},{text},{text},{text},{text},{text}\n";

    /// <summary>
    /// Looks on the HUD's own popup track. Null means that no popup is open there or that it is of
    /// another type, which is why waits test it against null.
    /// </summary>
    private static NewCommonPopup? Box(IngameRig rig) => rig.Wrapper!.Hud.ScenePopupTrack.CurrentPopup as NewCommonPopup;

    /// <summary>
    /// Fills the static player state for a four-line play. With a pass, the end time 5000 lies
    /// after the server time 1000, so the pass is still running; without one the response is null.
    /// Callers pair this with Forget in a finally block.
    /// </summary>
    private static void Player(bool pass)
    {
        QVA.My = new MyInfo { ItemCollection = new MyInfo.MyItemCollection(), Option = new OptionData { IngameViewType = 0 } };
        CGameSystem.Instance.userFreePassResponse = pass ? new GetUserFreePassResponse { EndTime = "5000", ServerTime = "1000" } : null;
        QVA.My.FreePass = new MyInfo.MyFreePass();
        QVA.PlayInfo = new PlayInfo { Line = 4 };
        StringTable.Open(null);
        Strings();
    }

    /// <summary>
    /// Undoes Player and also zeroes the Vex balance, which the paid retry sets for itself.
    /// </summary>
    private static void Forget()
    {
        QVA.My = null;
        QVA.PlayInfo = null;
        StringTable.Close();
        CGameSystem.VexPoint = 0;
        CGameSystem.Instance.userFreePassResponse = null;
    }

    /// <summary>
    /// One long play, because each stage relies on the one before: loading, playing, pause,
    /// countdown, game over, paid retry, restart. The lock count is compared with its baseline at
    /// the stages where input must be open again.
    /// </summary>
    [Fact]
    public async Task A_play_under_scene_31_follows_the_rules_pauses_counts_down_fails_and_a_paid_retry_restarts_in_place_behind_the_fades()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 60));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        Player(pass: false);
        try
        {
            // The remembered price is where the retry question gets its 30 Vex, and the balance of
            // 100 covers it.
            GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState { SelectedPatternUsePointData = new GetPatternUsePoint { PointType = 2, PointValue = 30 } });
            CGameSystem.VexPoint = 100;
            // Taken before the scene opens, so later checks ask whether the scene returned what it
            // took and do not assume a count of zero.
            var baseline = InternalSceneLocker.LockInputCount;
            var hud = rig.OpenWrapper(Fourteen(rig), [], 20, 22);
            Assert.Equal(Ingame2Scene.SCENE_ID, SceneManager.CurrentSceneId);
            Assert.Same(rig.Scene.LD, hud.LD);
            Assert.Same(hud, rig.Scene.LD!.UIEventCallback);
            // The HUD's own count from the first loading report; the address request holds one of its own.
            var ok = rig.Until(() => hud.loadingLock, 600);
            Assert.True(ok, $"state {rig.Scene.GetLoadingState()} scene {SceneManager.CurrentSceneId} stated {SceneManager.IsStated} change {SceneManager.ChangeState} posts {peers.Game.Posts.Count} cb {rig.Scene.LD?.UIEventCallback} lock {InternalSceneLocker.LockInputCount}");
            Assert.Equal(S.Download, rig.Scene.GetLoadingState());
            Assert.True(InternalSceneLocker.LockInputCount > baseline, $"lock {InternalSceneLocker.LockInputCount} baseline {baseline}");

            Assert.True(rig.UntilPlaying());
            Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
            Assert.False(hud.loadingLock);
            Assert.Equal(baseline, InternalSceneLocker.LockInputCount);
            Assert.Equal(["game.getPatternUrl"], peers.Batches()[0]);
            // Counted again after the retry, where it must still be 1: the restart reuses the
            // loaded pattern.
            Assert.Equal(1, peers.Files.CountRequests(IngamePeers.PatternPath));

            // Every note touched perfectly: the top frame shows what the rules count.
            var rules = rig.Scene.LD!.PlayerProgram;
            var top = hud.topFrame!;
            rig.AutoPlay = true;
            Assert.True(rig.Until(() => rules.CurrentPlayData.MaxCombo >= 5, 3000));
            // No frame runs between here and the comparisons, so the labels and the rules' figures
            // belong to the same moment.
            rig.AutoPlay = false;
            var data = rules.CurrentPlayData;
            Assert.True(data.PlainScore > 0 && data.Accuracy > 0);
            Assert.Equal((data.PlainScore.ToString(), data.MaxCombo.ToString(), (data.Accuracy * 100f).ToString("0.0") + "%"), (top.view.Score!.Text, top.view.MaxCombo!.Text, top.view.Rate!.Text));
            Assert.Equal(rules.FeverGauge, top.view.Fever!.Value);

            rig.Tap(top.Transform.Find("PauseButton")!);
            Assert.Equal(P.Pause, rig.Scene.GetPopupState());
            Assert.True(hud.pausePage!.IsShow());
            Assert.Equal(ScorePlayerBase.STATE.Paused, rig.Scene.GetPlayer()!.State);

            rig.Tap(hud.pausePage.Transform.Find("Resume")!);
            Assert.False(hud.pausePage.IsShow());
            Assert.True(hud.countDownFrame!.Owner.ActiveSelf);
            Assert.True(hud.IsPlayingPauseCount());
            Assert.Equal(P.Continue, rig.Scene.GetPopupState());
            // The countdown must hold the player back: a second's worth of frames passes and it is
            // still paused. It resumes only when the popup state has returned to None.
            for (var i = 0; i < 60; i++)
                rig.Frame();
            Assert.Equal(ScorePlayerBase.STATE.Paused, rig.Scene.GetPlayer()!.State);
            Assert.True(rig.Until(() => rig.Scene.GetPopupState() == P.None, 400));
            Assert.False(hud.countDownFrame.Owner.ActiveSelf);
            Assert.Equal(ScorePlayerBase.STATE.Playing, rig.Scene.GetPlayer()!.State);

            // Ends the play by setting the flag, which spares the test from missing notes until
            // the life runs out.
            rig.Scene.GetPlayer()!.Gameover = true;
            // All three are awaited because the next step is a touch: the page must be there, and
            // input must be unlocked for the touch to count.
            IngamePeers.Await(rig, () => peers.Count("game.savePlayResultFailLog") == 1 && hud.gameOverPage!.IsShow() && InternalSceneLocker.LockInputCount == baseline, "the game over");
            Assert.Equal(P.GameOver, rig.Scene.GetPopupState());

            // The replay costs 30 Vex: asked, then the balances are fetched before the restart.
            var black = hud.view.Black!;
            rig.Tap(hud.gameOverPage!.Transform.Find("Retry")!);
            var box = Box(rig)!;
            Assert.Equal("Pay 30 Vex?", box.contentLabel!.Text);
            // The page stays locked while the question is open, so a second touch cannot start
            // another retry.
            Assert.True(hud.gameOverPage.ProcessLock);
            box.OnClickedLeft();
            var ratios = new List<float>();
            // The condition also samples the cover. It adds the alpha before testing it, so the
            // closing value 1 is in the list, and being evaluated more than once a frame would
            // break the count below.
            IngamePeers.Await(rig, () =>
            {
                if (black.Owner.ActiveSelf)
                    ratios.Add(black.Alpha);
                return black.Owner.ActiveSelf && black.Alpha >= 1f;
            }, "the fade-out");
            Assert.True(black.Owner.ActiveSelf);
            Assert.Equal(1f, black.Alpha);
            // Page and score are already reset while the screen is fully black, so the player
            // never sees the change.
            Assert.False(hud.gameOverPage.IsShow());
            Assert.Equal("0", top.view.Score.Text);
            // A quarter second at 60 frames per second: one fifteenth darker each frame, then black.
            Assert.Equal([0.067f, 0.133f, 0.2f], ratios.Take(3).Select(r => MathF.Round(r, 3)));
            // 0.25 s x 60 frames = 15 samples, the first at 1/15 and the last at 15/15.
            Assert.Equal(15, ratios.Count);
            IngamePeers.Await(rig, () => !black.Owner.ActiveSelf, "the fade-in");

            Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
            var batches = peers.Batches();
            // The order matters: the balances are fetched alone first, and the batch after it asks
            // for the new play together with the balances.
            Assert.Equal(["game.getUserAsset"], batches[^2]);
            Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], batches[^1]);
            Assert.Equal(1, peers.Files.CountRequests(IngamePeers.PatternPath));
            // Both pages have to come out of the restart unlocked, or their buttons would stay
            // dead in the new play.
            Assert.False(hud.gameOverPage.ProcessLock);
            Assert.False(hud.pausePage.ProcessLock);
            Assert.Equal(P.None, rig.Scene.GetPopupState());
            Assert.Equal(baseline, InternalSceneLocker.LockInputCount);
            Assert.False(CGameSystem.Instance.myAssetEquipLock);
        }
        finally
        {
            Forget();
        }
    }

    /// <summary>
    /// Covers the clash between a pass that the client still takes as running and a server that
    /// says otherwise. The server's word wins: the play does not restart.
    /// </summary>
    [Fact]
    public async Task A_replay_whose_pass_the_server_refuses_tells_so_on_the_huds_track_and_leaves_for_the_menu_with_input_unlocked()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 60));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        // The reply is a success with a token, and only its freepass field carries the refusal, so
        // the client has to look at that field.
        peers.Game.Handle("game.getPreviewPlayInfo", _ => GameReply.Ok(new JsonObject { ["game_token"] = "t2", ["freepass"] = false }));
        Player(pass: true);
        try
        {
            GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState
            {
                SelectedPatternUsePointData = new GetPatternUsePoint { PointType = 2, PointValue = 30 },
                FreePassActived = true,
            });
            // The menu is a newer scene: its start lifts the fade the way out began with.
            Resources.Register(NewerSceneRig.PathOf(typeof(Menu2TestScene)), () => NewerSceneRig.BuildTemplate(nameof(Menu2TestScene)));
            var hud = rig.OpenWrapper(Fourteen(rig), [new Menu2TestScene()], 22);
            Assert.True(rig.UntilPlaying());
            Assert.Equal(S.Playing, rig.Scene.GetLoadingState());

            rig.Tap(hud.topFrame!.Transform.Find("PauseButton")!);
            Assert.True(hud.pausePage!.IsShow(), "pause page");
            rig.Tap(hud.pausePage!.Transform.Find("Retry")!);
            // Under a running pass the replay costs nothing: no question before the restart.
            IngamePeers.Await(rig, () => Box(rig) != null, "the expired pass");
            Assert.Equal("Pass expired", Box(rig)!.contentLabel!.Text);
            Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], peers.Batches()[^1]);

            Box(rig)!.OnClickedCenter();
            // The scene id alone does not show that the change is over. The wait also covers the
            // started flag, the change state and the fade, so that the lock checks below see the
            // settled state.
            IngamePeers.Await(rig, () => SceneManager.CurrentSceneId == 20 && SceneManager.IsStated && SceneManager.ChangeState == SceneManager.CHANGE_STATE.None
                && !InternalSceneTransition.IsFadeOut, "the menu");
            Assert.Empty(SceneManager.SceneParam!);
            Assert.Equal(0, InternalSceneLocker.LockInputCount);
            Assert.False(InternalSceneLocker.LockInputState);
        }
        finally
        {
            // The registration is static and would otherwise supply this menu to later tests.
            Resources.Unregister(NewerSceneRig.PathOf(typeof(Menu2TestScene)));
            Forget();
        }
    }

    /// <summary>
    /// Calls the shop's result callback directly with two outcomes. Succeed equips the offered item
    /// and shows a notice; GoToCash leaves the play for scene 22.
    /// </summary>
    [Fact]
    public async Task A_bought_offer_is_equipped_and_told_and_a_way_to_the_cash_shop_opens_the_item_shop_on_vex()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 60));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        Player(pass: false);
        Ingame2PagesTests.Catalogue(withOffer: true);
        // The table opened by Player has no row for the equip notice, so a table with that row is
        // opened over it.
        QVA.StringTable.Open(Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            Row("SPECIAL_MESSAGE_001_ITEMEQUIP", "Equipped") + Row("COMMON_MB_001_OK", "OK") + Row("SHOP_002_ITEMSTAMINA", "{0} uses")));
        try
        {
            // No purchase runs here, so the item is placed by hand in both the owned list and the
            // collection, as though it had just been bought.
            CGameSystem.Instance.myItemList = [new OwnItem { ItemId = Ingame2GameOverPage.OfferItemId, RepeatCount = 5 }];
            QVA.My!.ItemCollection!.MyItems.Add(new MyInfo.MyItem(Ingame2GameOverPage.OfferItemId));
            var hud = rig.OpenWrapper(Fourteen(rig), [], 20, 22);
            Assert.True(rig.UntilPlaying());
            var over = hud.gameOverPage!;
            // Raised by hand to make its release by the callback visible.
            over.ProcessLock = true;
            over.OnShopResultCallback(QVR.STATE.Succeed);
            Assert.False(over.ProcessLock);
            IngamePeers.Await(rig, () => Box(rig) != null, "the equip notice");
            Assert.Equal("Equipped", Box(rig)!.contentLabel!.Text);
            // The last post must hold this one call, and the collection must name the item as
            // equipped partner, so server and client agree.
            var equip = Assert.Single(peers.Game.Posts[^1].Calls);
            Assert.Equal("game.setSlotItem", equip.Method);
            Assert.Equal(Ingame2GameOverPage.OfferItemId, QVA.My.ItemCollection.EquipPartnerId);
            Box(rig)!.OnClickedCenter();

            over.OnShopResultCallback(QVR.STATE.GoToCash);
            IngamePeers.Await(rig, () => SceneManager.CurrentSceneId == 22, "the item shop");
            // The shop is given exactly one parameter, which makes it open on the Vex tab.
            var param = Assert.IsType<Shop2SceneParam>(Assert.Single(SceneManager.SceneParam!));
            Assert.Equal(Shop2SceneConfig.TabType.Vex, param.InitialTab);
        }
        finally
        {
            CGameSystem.Instance.myItemList = null;
            Ingame2PagesTests.Forget();
            Forget();
        }
    }

    [Fact]
    public void A_template_without_its_pause_page_fails_the_open_naming_it_and_drops_the_change_unlocked()
    {
        using var rig = new IngameRig();
        using var log = new LogCapture();
        // Registers the normal template with a single reference removed, so the failure can come
        // from nothing else.
        Resources.Register(Ingame2SceneMolds.TemplatePath, () =>
        {
            var root = Ingame2SceneMolds.Build();
            root.GetComponent<Ingame2SceneConfig>()!.pausePage = null;
            return root;
        });
        Assert.Throws<InvalidOperationException>(() => rig.OpenWrapper(rig.TestParams(), [], 20));
        // A failed open must leave no trace: the scene id has not moved, and no input lock remains
        // that nobody would release.
        Assert.NotEqual(Ingame2Scene.SCENE_ID, SceneManager.CurrentSceneId);
        Assert.True(log.Contains(LogLevel.Error, "pausePage"));
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }
}
