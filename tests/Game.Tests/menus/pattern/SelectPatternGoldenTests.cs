/*
 * Compares captures of the two halves of the pattern page with stored golden images. Open prepares
 * a 4-line view that mixes an affordable, an unaffordable and a free pattern, so one picture
 * covers the different cost looks; the effector test then changes some choices and slides over
 * before capturing.
 */
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Shell;

namespace Kvw.Game.Tests.menus;

[Collection(ShellCollection.Name)]
public sealed class SelectPatternGoldenTests
{
    private static SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    /// <summary>The 4-line patterns: normal graded A and affordable in Vex, hard short of Orb, expert free and ungraded; the peer's ranks.</summary>
    private static (MainMenuRig Rig, PatternPageFixture Song) Open()
    {
        var rig = new MainMenuRig();
        rig.StartPeer();
        var song = new PatternPageFixture(rig);
        CGameSystem.Instance.myScoreDictionary![711] = new global::Web.MyScore { PatternId = 711, Score = 850_000, Judgement = 4, Accuracy = 88.44f };
        // One Orb below the hard pattern's price, 29 against 30, while the Vex balance on the next
        // line equals the normal cost of 10 and therefore just covers it.
        CGameSystem.Instance.myAsset!.OrbPoint = PatternPageFixture.HardOrbCost - 1;
        CGameSystem.VexPoint = PatternPageFixture.NormalVexCost;
        rig.Start();
        song.Open(PatternPageFixture.Slot(offered: [3, 4]), 4);
        return (rig, song);
    }

    [Fact]
    public void The_pattern_half_with_grades_costs_and_ranks()
    {
        var (rig, song) = Open();
        // The inner using ends first, so the fixture clears its data while the rig still exists.
        using (rig)
        using (song)
            GoldenImage.AssertMatches("menus_pattern_page_pattern", rig.Capture());
    }

    [Fact]
    public void The_effector_half_with_items_and_the_start_cost()
    {
        var (rig, song) = Open();
        using (rig)
        using (song)
        {
            // The effector moves one step to a fade, and the touches switch shield and then fever
            // off, leaving fever as the selected item.
            song.Page.OnClickEffector1();
            song.Page.OnClickIngameItem(SelectPatternPage.IngameItemSlot.Shield);
            song.Page.OnClickIngameItem(SelectPatternPage.IngameItemSlot.Fever);
            // Normal is already chosen, being the smallest 4-line difficulty, so this touch slides
            // to the effectors instead of changing the choice.
            song.Tap(song.Page.view.SelectPatternView.NormalGrade[^1].Background!);
            rig.Frames(30);
            GoldenImage.AssertMatches("menus_pattern_page_effector", rig.Capture());
        }
    }
}
