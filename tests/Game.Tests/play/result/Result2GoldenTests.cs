/*
 * Compares captures of the running result scene with stored images. An image can only match if
 * nothing on screen is still moving, so each test first brings its page to rest: a held upload
 * keeps the loading page up, the clear page waits for its entry and score count, and the rank page
 * gets a fixed clock. Answers are set up before Start, because the scene asks for them as it
 * opens.
 */
using System.Text.Json.Nodes;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.play.result;

/// <summary>
/// The tests write to process-wide objects such as CGameSystem.Instance. Sharing one collection
/// keeps xUnit from running them in parallel.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class Result2GoldenTests
{
    [Fact]
    public void The_loading_page_with_the_eyecatch_while_the_play_uploads()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        using var gate = new ManualResetEventSlim();
        peer.Handle("game.savePlayResult", _ =>
        {
            // The limit lets the handler's thread end even if the gate is never opened.
            gate.Wait(TimeSpan.FromSeconds(60));
            return GameReply.Ok(new JsonObject { ["score"] = 1 });
        });
        try
        {
            rig.Start();
            rig.UntilHeld(() => rig.Config.loadingPage!.Owner.ActiveSelf, "loading page");
            GoldenImage.AssertMatches("play_result_loading", rig.Capture());
        }
        finally
        {
            // Opened on failure as well, so the held answer does not wait out its minute.
            gate.Set();
        }
    }

    [Fact]
    public void The_clear_page_after_its_entry()
    {
        using var rig = new ResultRig();
        var peer = rig.StartPeers();
        // No level-up and no quest news: the page stands alone once its entry has ended.
        CGameSystem.Instance.myAsset = new GetUserAssetResponse { Level = 7, Exp = 1200 };
        peer.Handle("game.getOwnQuestList", _ => GameReply.Ok(new JsonObject()));
        rig.Start();
        rig.UntilResult();
        var page = rig.Config.clearPage!;
        // Both conditions are needed, since the transition and the score counter are tracked
        // separately and either could still be changing.
        rig.Until(() => !page.waitTransition && page.view.TotalScore!.target!.Text == "912345", "the entry's end");
        GoldenImage.AssertMatches("play_result_clear", rig.Capture());
    }

    [Fact]
    public void The_rank_page_with_the_song_ranking()
    {
        using var rig = new ResultRig();
        rig.StartPeers();
        rig.Ranking(30, 14);
        rig.Start();
        rig.UntilResult();
        rig.Tap(380f, -300f);
        var page = rig.Config.rankPage!;
        rig.Until(() => !page.rankViewProcessor!.WaitNetworkProcess() && page.rankViewProcessor.GetDataList().Count > 0 && page.rankViewProcessor.MyScore != null, "ranking");
        // The clock adds its elapsed time to UtcStart, so subtracting that time makes it read
        // exactly noon on the chosen day. The page wrote its texts when it opened, hence the
        // ApplyTime that follows.
        rig.Host.Clock.UtcStart = new DateTimeOffset(2026, 12, 18, 12, 0, 0, TimeSpan.Zero).AddSeconds(-rig.Host.Clock.RealElapsed);
        page.ApplyTime();
        GoldenImage.AssertMatches("play_result_rank", rig.Capture());
    }
}
