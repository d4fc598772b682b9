using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Play;
using Kvw.Uikit;

namespace Kvw.Game.Tests.shell;

[Collection(ShellCollection.Name)]
public sealed class WorldRandomTests
{
    // What one fresh run draws at random, in the order it draws it.
    private static string[] Draws()
    {
        using var host = new HeadlessHost();
        var draws = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            draws.Add(IngameScene.NoteSkinAtlasName_TestRandom);
            draws.Add(Lumo2Tools.RandomRange(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            draws.Add(LoadEyecatchLoadingView.DrawTipId().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return [.. draws];
    }

    [Fact]
    public void Two_runs_draw_the_same_note_skins_ranges_and_loading_tips()
    {
        var first = Draws();
        Assert.Equal(first, Draws());
        // Not one number over and over.
        Assert.True(first.Distinct().Count() > 6, string.Join(",", first));
    }
}
