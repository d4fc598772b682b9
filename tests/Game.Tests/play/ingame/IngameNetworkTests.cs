/*
 * Runs the ingame scene against a game server and a file server started inside the test, and
 * checks both what the scene does and what it sends. Each test builds a rig and the peers, opens
 * the scene with the same parameters and steps frames until a state, a popup or a request appears.
 * The assertions then read the servers' recorded posts and downloads, the HUD's recorded calls and
 * the static scene and lock state. The servers must be running before the scene opens, because
 * loading begins with the address request.
 */
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Vantor.Foundation;
using S = Kvw.Play.IngameScene.INGAME_LOADING_STATE;
using P = Kvw.Play.IngameScene.INGAME_POPUP_STATE;

namespace Kvw.Game.Tests.play;

/// <summary>A normal play through the game server and the file server: the pattern's address and download, the game over, the menu and the restart.</summary>
[Collection(ShellCollection.Name)]
public sealed class IngameNetworkTests
{
    /// <summary>
    /// The scene takes its parameters by position in an untyped array, so the compiler catches
    /// neither a swapped entry nor one of the wrong type.
    /// </summary>
    private static object?[] PlayParams(IngameRig rig) =>
        [IngameRig.DiscName, string.Empty, false, 0u, false, null, false, false, rig.AudioFolder, true, false];

    /// <summary>
    /// Gives null while there is no scene configuration or another kind of popup is on top, so a
    /// test can poll it from the first frame on.
    /// </summary>
    private static NewCommonPopup? Box(IngameRig rig) => rig.Scene.SceneConfig?.ScenePopupTrack.CurrentPopup as NewCommonPopup;

    /// <summary>
    /// A JSON null arrives as a null node and fails the type test, so it is skipped. A string
    /// value's ToString gives its text without quotes, hence the bare "e".
    /// </summary>
    private static bool HasEarphoneFlag(GameCall call) => call.Params.Any(p => p is JsonValue v && v.ToString() == "e");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_normal_play_asks_for_its_pattern_address_alone_downloads_the_pattern_and_plays_it(bool speaker)
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        // The option is set before the scene opens, because the address request already depends on
        // it: the earphone flag is sent only when the speaker option is off.
        QVA.My = new MyInfo { Option = new OptionData { Speaker = speaker } };
        try
        {
            rig.Open(PlayParams(rig));
            Assert.True(rig.UntilPlaying());

            Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
            // The nested Single calls demand one post holding one call, so a second call batched
            // with the address request would fail the test as well.
            var call = Assert.Single(Assert.Single(peers.Game.Posts).Calls);
            Assert.Equal("game.getPatternUrl", call.Method);
            Assert.Equal(!speaker, HasEarphoneFlag(call));
            Assert.Equal(["None>Download", "Loading>Loading", "Loading>LoadFinish", "LoadFinish>Done", "Done>Playing"], rig.Hud.States());
            Assert.Equal(1, peers.Files.CountRequests(IngamePeers.PatternPath));
            Assert.Equal(0, InternalSceneLocker.LockInputCount);
        }
        finally
        {
            QVA.My = null;
        }
    }

    [Fact]
    public async Task A_failed_download_asks_and_retry_fetches_a_fresh_address_before_downloading_again()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        // The fault applies once: the first download fails and the one after the retry succeeds.
        peers.Files.Fail(IngamePeers.PatternPath, new PatchFault(PatchFaultKind.ServerError, Times: 1));
        var postsAtDownload = new List<int>();
        peers.Files.OnRequest = path =>
        {
            // Notes how many game server posts had been made when each download began. The list is
            // locked because the file server may call this from another thread than the test's.
            lock (postsAtDownload)
                postsAtDownload.Add(peers.Game.Posts.Count);
        };

        rig.Open(PlayParams(rig));
        Assert.True(rig.Until(() => Box(rig) != null));
        var box = Box(rig)!;
        Assert.Equal((string.Empty, IngamePeers.FailedText, "Retry", "Close"), (box.titleLabel!.Text, box.contentLabel!.Text, box.leftButtonText!.Text, box.rightButtonText!.Text));
        Assert.False(box.closeButtonObj?.ActiveSelf ?? false);
        // The scene stays in the download state while the box waits for an answer, and the retry
        // goes on from there.
        Assert.Equal(S.Download, rig.Scene.GetLoadingState());

        box.OnClickedLeft();
        Assert.True(rig.UntilPlaying());
        Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
        Assert.Equal(2, peers.Count("game.getPatternUrl"));
        // The first download followed one post and the second followed two, so the retry asked for
        // a new address before it downloaded; reusing the old one would give [1, 1].
        lock (postsAtDownload)
            Assert.Equal([1, 2], postsAtDownload);
    }

    [Theory]
    [InlineData("refused download", 1)]
    [InlineData("empty address", 0)]
    [InlineData("not a text", 0)]
    [InlineData("not a pattern", 1)]
    public async Task A_play_that_cannot_load_asks_and_close_leaves_for_the_menu_without_a_lock(string fault, int downloads)
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        // In the "not a pattern" case the download itself succeeds, and the play fails only on the
        // eight bytes it receives.
        await using var peers = IngamePeers.Start(fault == "not a pattern" ? [1, 2, 3, 4, 5, 6, 7, 8] : rig.Pattern.Build());
        switch (fault)
        {
            case "refused download":
                peers.Files.Fail(IngamePeers.PatternPath, new PatchFault(PatchFaultKind.NotFound));
                break;
            case "empty address":
                peers.Game.Handle("game.getPatternUrl", _ => GameReply.Ok(JsonValue.Create(string.Empty)));
                break;
            case "not a text":
                // The reply is a success whose value is a number, so it is the address's type that
                // fails here and not the request.
                peers.Game.Handle("game.getPatternUrl", _ => GameReply.Ok(JsonValue.Create(42)));
                break;
        }
        // The previous play's address must not be played again.
        CGameSystem.Instance.gamePatternUrl = peers.PatternUrl;

        rig.Open(PlayParams(rig), others: [20]);
        Assert.True(rig.Until(() => Box(rig) != null));
        // In the two address cases the expected 0 also proves that the valid address left in the
        // game system was not used.
        Assert.Equal(downloads, peers.Files.CountRequests(IngamePeers.PatternPath));
        Assert.NotEqual(S.Playing, rig.Scene.GetLoadingState());

        Box(rig)!.OnClickedRight();
        Assert.True(rig.Until(() => SceneManager.CurrentSceneId == 20, 200));
        Assert.Equal([true], SceneManager.SceneParam!);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }

    [Fact]
    public async Task A_game_over_sends_one_fail_log_and_a_second_report_sends_nothing()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        rig.Open(PlayParams(rig));
        Assert.True(rig.UntilPlaying());
        Assert.Equal(S.Playing, rig.Scene.GetLoadingState());

        // Sets the player's flag directly instead of missing notes until life runs out; the scene
        // notices it in the frames that follow.
        rig.Scene.GetPlayer()!.Gameover = true;
        // Waits for the lock count too, since the request can be counted before its reply has
        // released the input.
        IngamePeers.Await(rig, () => peers.Count("game.savePlayResultFailLog") == 1 && InternalSceneLocker.LockInputCount == 0, "the fail log");
        Assert.Equal(P.GameOver, rig.Scene.GetPopupState());
        rig.Scene.OnEventGameover();
        // These frames give a wrongly sent second log time to reach the server before the posts
        // are checked.
        for (var i = 0; i < 30; i++)
            rig.Frame();

        Assert.Equal(["game.getPatternUrl"], peers.Batches()[0]);
        Assert.Equal(["game.savePlayResultFailLog"], Assert.Single(peers.Batches().Skip(1)));
        // State changes are recorded as "from>to", so the filter leaves the other HUD calls, and
        // the game over must be shown just once.
        Assert.Equal(["GameOver"], rig.Hud.Calls.Where(c => !c.Contains('>')));
    }

    [Fact]
    public async Task Selecting_music_fetches_the_assets_and_items_in_one_batch_before_the_menu_opens()
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        rig.Open(PlayParams(rig), others: [20]);
        Assert.True(rig.UntilPlaying());
        Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
        // The pack is fetched while the play still runs, so that it can be checked for being
        // closed after the scene has gone.
        var pack = rig.MountedPack();

        Assert.True(rig.Scene.OnEvent(IngameScene.EVENT_SELECTMUSIC));
        // Right after the event the menu is not yet the next scene, which shows that the change
        // waits for the server's reply.
        Assert.NotEqual(20, SceneManager.NextSceneId);
        IngamePeers.Await(rig, () => SceneManager.CurrentSceneId == 20, "the menu");

        Assert.Equal(["game.getUserAsset", "shop.getOwnItemList"], peers.Batches()[^1]);
        Assert.Equal([true], SceneManager.SceneParam!);
        Assert.False(pack.IsPackOpened);
        Assert.Equal((10001, 30003), (CGameSystem.Instance.myAsset!.PartnerId, CGameSystem.Instance.myAsset.EquipNoteSkinId));
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }

    [Theory]
    [InlineData(true, true, true, 3, 1.5f)]
    [InlineData(false, false, false, 2, 0f)]
    // Without the wrapper a refused pass does not stop the restart; the refused start's items are not taken.
    [InlineData(true, false, true, 2, 0f)]
    public async Task A_restart_asks_for_a_new_play_start_with_the_remembered_pass_and_reads_its_items_without_a_new_parse(bool pass, bool granted, bool useFever, int feverLimit, float feverPlus)
    {
        using var rig = new IngameRig(PlayPattern.Taps(4, 40));
        await using var peers = IngamePeers.Start(rig.Pattern.Build());
        var lockDuringRequest = new List<bool>();
        peers.Game.Handle("game.getPreviewPlayInfo", call =>
        {
            // Records whether the equipment lock is held at the moment the request arrives; it is
            // checked as held here and as released after the restart.
            lock (lockDuringRequest)
                lockDuringRequest.Add(CGameSystem.Instance.myAssetEquipLock);
            return GameReply.Ok(new JsonObject
            {
                ["note_count"] = 250,
                ["game_token"] = "tok-2",
                ["freepass"] = granted,
                ["in_game_item"] = new JsonObject
                {
                    ["in_game_item1"] = new JsonObject { ["item_effects"] = new JsonArray(new JsonObject { ["effect_point"] = 1, ["effect_count"] = 3 }) },
                    ["in_game_item3"] = new JsonObject { ["item_effects"] = new JsonArray(new JsonObject { ["effect_point"] = 261, ["effect_count"] = 2 }) },
                },
            });
        });
        // The pass is remembered before the scene opens, and the restart must send it as 1, or as
        // 0 when none was stored.
        if (pass)
            GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState { FreePassActived = true });
        rig.Open(PlayParams(rig));
        Assert.True(rig.UntilPlaying());
        Assert.Equal(S.Playing, rig.Scene.GetLoadingState());
        var ld = rig.Scene.LD!;
        var player = ld.Player!;
        ld.UseIngameItem1 = useFever;
        // Without this the wait below would end at once, because the first play already recorded
        // "Done>Playing". It also leaves only the restart's calls for the exact list further down.
        rig.Hud.Calls.Clear();

        rig.Scene.OnEventRestart();
        IngamePeers.Await(rig, () => rig.Hud.Calls.Contains("Done>Playing"), "the restarted play");

        // The restart keeps the same player object, and the pattern's download count stays at 1,
        // so nothing is loaded anew.
        Assert.Same(player, rig.Scene.GetPlayer());
        var start = peers.Game.Posts[^1].Calls;
        Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], start.Select(c => c.Method));
        Assert.Equal(pass ? 1 : 0, (int?)start[0].Params[2]);
        lock (lockDuringRequest)
            Assert.Equal([true], lockDuringRequest);
        Assert.False(CGameSystem.Instance.myAssetEquipLock);
        Assert.Equal(1, peers.Files.CountRequests(IngamePeers.PatternPath));
        Assert.Equal(["Playing>Restart", "Restart>Loading", "Loading>LoadFinish", "Restart", "LoadFinish>Done", "Done>Playing"], rig.Hud.Calls);
        var rules = ld.PlayerProgram;
        Assert.Equal(feverLimit, rules.FeverLimit);
        // Only the sign of the case's last value counts: 1.5 expects a FeverPlus of 1, and 0
        // expects 0.
        Assert.Equal(feverPlus > 0 ? 1f : 0f, rules.FeverPlus);
        // Items count unless a pass was asked for and refused. The three cases give true, true and
        // false, so only the last expects no shield and no lucky value. In the second, items are
        // taken but the fever item is unused, so the limit stays at 2.
        var taken = !pass || granted;
        Assert.Equal(taken ? 2 : 0, rules.BreakShieldMaximum);
        if (taken)
            Assert.Equal(5, rules.BreakShieldJudgement);
        Assert.Equal(taken ? 100 : 0, rules.LuckyMaximum);
    }
}
