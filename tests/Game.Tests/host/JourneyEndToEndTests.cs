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
        // The demo song is on no device at the start: its pattern page opens only after its download by touch,
        // and the result only after a play of the pack and pattern the peers served.
        var result = JourneyRun.Road.Select(r => r.Step).ToList().IndexOf("result");
        Assert.True(reached > result, road);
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

    [Fact]
    public void Two_journeys_give_the_same_road_frames_and_mix()
    {
        var runs = new[] { "first", "second" }.Select(n => Directory.CreateDirectory(Path.Combine(outFolder, n)).FullName).ToArray();
        var first = new PlayProcess(demo.Root, runs[0]).Run("--journey", "--capture-every", "20");
        var second = new PlayProcess(demo.Root, runs[1]).Run("--journey", "--capture-every", "20");
        Assert.Equal(first.Exit, second.Exit);
        Assert.Equal(Road(runs[0]), Road(runs[1]));
        Assert.Equal(File.ReadAllBytes(Path.Combine(runs[0], "mix.wav")), File.ReadAllBytes(Path.Combine(runs[1], "mix.wav")));
        var frames = Directory.GetFiles(Path.Combine(runs[0], "frames")).Select(Path.GetFileName).ToArray();
        Assert.NotEmpty(frames);
        Assert.Equal(frames, Directory.GetFiles(Path.Combine(runs[1], "frames")).Select(Path.GetFileName).ToArray());
        foreach (var f in frames)
            Assert.True(File.ReadAllBytes(Path.Combine(runs[0], "frames", f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(runs[1], "frames", f!))), f);
    }

    // The road's lines, without the play table's machine-dependent timing rows.
    private static string[] Road(string folder) =>
        File.ReadAllLines(Path.Combine(folder, "result.txt")).Where(l => !PlayResult.TimingRows.Any(r => l.Contains(r, StringComparison.Ordinal))).ToArray();
}
