/*
 * Takes the ranking scene through one long visit and checks the rows shown against the windows of
 * ranks asked of the server. The visit opens the total list, scrolls to rank 60, jumps to the
 * player's own rank, switches to three lines and returns, each step starting from the state the
 * last one left. Waits stand between the steps because rows appear only after their window has
 * arrived. A separate test covers the date label without a scene.
 */
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;

namespace Kvw.Game.Tests.menus;

/// <summary>The total ranking scene on the game server's generated rankings, driven by touch.</summary>
[Collection(ShellCollection.Name)]
public sealed class TotalRankSceneTests
{
    private static TotalRank2SceneConfig Config => (TotalRank2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    /// <summary>The ranks the rows show now, top first.</summary>
    private static int[] ShownRanks()
    {
        var list = Config.view!.list;
        // Rows are sorted by their place in the grid, since slot order need not match the screen;
        // the highest real index is the top row. Rows that are hidden or have no score are left
        // out.
        return list.slotList.Where(s => s.Owner.ActiveInHierarchy && s.GetData()?.Score != null)
            .OrderByDescending(s => list.RankSlotGrid!.RealIndexOf(s.Transform) ?? 0).Select(s => s.GetData()!.Score!.Rank).ToArray();
    }

    private static void Drag(MainMenuRig rig, float dy)
    {
        var touch = TouchScreen.Current;
        touch.Press(0, 200f + 640, 360 - 10f);
        rig.Frames();
        for (var i = 1; i <= 6; i++)
        {
            // Moves the finger in six equal steps, one per frame: a dy of 240 gives 40 pixels each
            // time.
            touch.Move(0, 200f + 640, 360 - 10f + (dy * i / 6f));
            rig.Frames();
        }
        touch.Release(0);
        rig.Frames(30);
    }

    [Fact]
    public void Opened_scrolled_to_rank_60_jumped_to_the_own_rank_switched_to_three_lines_and_back()
    {
        using var rig = new MainMenuRig();
        MainMenuRig.Strings("FREEPASS_003");
        var peer = rig.StartPeer();
        var rankings = new GameRankings(peer).Line(0, 330, 150).Line(4, 12, 0);
        rig.Start(GameDefine.ENUM_SCENE_TOTAL_RANK2, new TotalRank2Scene());
        // Rows alone are not enough, as one list may show them while another request is still
        // open.
        rig.Until(() => ShownRanks().Length > 0 && !Config.rankViewProcessorMap.Values.Any(l => l.WaitNetworkProcess()), "the first windows");
        var own = rig.Batches.Where(b => b.SequenceEqual(["game.getLineTopRankWithLevel"])).Count();
        Assert.Equal([(0, 21), (0, 1)], rankings.Slices.OrderByDescending(s => s.First));
        var view = Config.view!;
        Assert.Equal("2026.12.17", view.Date!.Text);
        rig.Until(() => view.list.RankRoot!.ActiveSelf, "the own rank");
        Assert.Equal("150", view.list.Rank!.Text);
        Assert.Equal("2,3,4,5,6", string.Join(",", ShownRanks().Take(5)));

        // Each drag once the windows it asked for are in: the list stops at the end of what has arrived.
        for (var i = 0; i < 40 && !ShownRanks().Contains(60); i++)
        {
            Drag(rig, 240f);
            rig.Until(() => !Config.rankViewProcessorMap[TotalRankType.TOTAL].WaitNetworkProcess(), "the windows while scrolling");
        }
        Assert.Contains(60, ShownRanks());
        // Windows start 20 ranks apart, so reaching rank 60 takes those from 1, 21 and 41 and also
        // the next one. None may be asked for twice.
        Assert.All(new[] { 1, 21, 41, 61 }, first => Assert.Equal(1, rankings.Asked(0, first)));

        rig.Tap(200f, -320f);
        rig.Until(() => ShownRanks().Contains(150), "the own-rank jump");
        Assert.Equal(150, ShownRanks()[0]);
        // Rank 150 lies in the window from 141; the ones before and after it are fetched as well.
        Assert.All(new[] { 121, 141, 161 }, first => Assert.Equal(1, rankings.Asked(0, first)));

        rig.Tap(-420f, -40f);
        Assert.Equal(TotalRankType.LINE3, Config.currentRankType);
        Assert.True(view.Line3Toggle!.Value);
        rig.Until(() => ShownRanks().Length > 0, "the three-line list");
        Assert.Equal([2, 3, 4, 5, 6], ShownRanks().Take(5));
        Assert.True(view.list.OutOfRank!.ActiveSelf);
        Assert.Equal(1, rankings.Asked(4, 1));

        // Remembered to show that going back to the total list uses the rows already held and asks
        // for nothing new.
        var slices = rankings.Slices.Count;
        rig.Tap(-420f, 160f);
        Assert.Equal(TotalRankType.TOTAL, Config.currentRankType);
        Assert.Equal(2, ShownRanks()[0]);
        Assert.Equal("150", view.list.Rank!.Text);
        Assert.Equal("2026.12.17", view.Date!.Text);
        rig.Frames(10);
        Assert.Equal(slices, rankings.Slices.Count);
        Assert.True(own >= 1);

        var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
        GoldenImage.AssertMatches("menus_total_rank", rig.Capture());
    }

    /// <summary>
    /// Only eight digits that form a real date are shown: 20261332 has the right length but no such
    /// month.
    /// </summary>
    [Theory]
    [InlineData("20261217", "2026.12.17")]
    [InlineData("", "")]
    [InlineData("2026-12-17", "")]
    [InlineData("20261332", "")]
    public void The_ranking_day_is_shown_with_dots_and_anything_else_leaves_it_empty(string day, string shown)
    {
        var o = new SceneObject("view");
        var view = o.AddComponent<TotalRank2SceneView>();
        view.Date = new SceneObject("date").AddComponent<WidgetLabel>();
        // Starting from other text proves that a bad day clears the label and does not just leave
        // it alone.
        view.Date.Text = "before";
        view.ApplyRankDay(day);
        Assert.Equal(shown, view.Date.Text);
    }
}
