using Kvw.Game.Tests.demo;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

/// <summary>The journey from the real start-up against the local peers, in its own process.</summary>
public sealed class JourneyEndToEndTests(DemoFolder demo) : IClassFixture<DemoFolder>, IDisposable
{
    private readonly string outFolder = Directory.CreateTempSubdirectory("kvw-journey-out-").FullName;

    public void Dispose() => Directory.Delete(outFolder, recursive: true);

    [Fact]
    public void The_road_is_followed_scene_by_scene_with_a_settled_picture_of_each_and_a_stop_names_its_step()
    {
        var p = new PlayProcess(demo.Root, outFolder).Run("--journey");
        var road = File.ReadAllText(Path.Combine(outFolder, "result.txt"));
        var reached = Enumerable.Range(0, JourneyRun.Road.Count).Count(i => !road.Contains(JourneyRun.RowOf(i, null), StringComparison.Ordinal));
        Assert.True(reached >= 1, road);
        if (reached < JourneyRun.Road.Count)
        {
            Assert.Equal(PlayRun.ExitFailed, p.Exit);
            Assert.Contains("held at scene ", p.StdErr);
            Assert.Contains("before the step \"" + JourneyRun.Road[reached].Step + "\"", p.StdErr);
        }
        else
        {
            Assert.True(p.Exit == PlayRun.ExitPlayed, p.StdErr);
        }
        // One picture for each scene that stayed open long enough to settle.
        Assert.InRange(Directory.GetFiles(Path.Combine(outFolder, "frames"), "*.png").Length, 1, reached + 1);
        Assert.True(p.WholeWavData() > 0);
        Assert.Contains("CrashReporter Start", p.Log);
    }
}
