using Kvw.Bench.shell;
using Kvw.Menus;

namespace Kvw.Bench.menus;

/// <summary>
/// The main menu's frame of <see cref="MainMenuFrameBench"/> with the pattern page shown in its effector half after
/// the slide, the mouse moving over the page's buttons (goal: under 50 µs, 0 bytes). The page is opened without a
/// song, so it sends no rank request.
/// </summary>
public class PatternPageFrameBench : MainMenuFrameBench
{
    // The base's set-up attribute calls this override.
    public override void Setup()
    {
        base.Setup();
        config.OpenSelectPatternPage(new PlaySongSlotModel { ActiveSongLineList = [3, 4, 5] }, 3);
        var page = config.selectPatternPage!;
        page.OnClickEffector1();
        page.OnClickDifficulty(page.difficultyType);
        for (var i = 0; i < 60; i++)
            Frame();
        if (!page.IsShow() || page.phase != SelectPatternPage.Phase.SelectEffector)
            throw new InvalidOperationException("The pattern page is not in its effector half.");
        SteadyState.Reach(Frame);
    }
}
