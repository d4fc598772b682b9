using Kvw.Game.Tests.demo;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

/// <summary>The journey from the real start-up against the local peers, in its own process.</summary>
public sealed class JourneyEndToEndTests(DemoFolder demo) : IClassFixture<DemoFolder>, IDisposable
{
    private readonly string outFolder = Directory.CreateTempSubdirectory("kvw-journey-out-").FullName;

    public void Dispose() => Directory.Delete(outFolder, recursive: true);

    /// <summary>
    /// The whole road by touch, twice at once: the first run's settled picture of each scene matches its golden
    /// image, and the second run wrote the same pictures and mix to the byte.
    /// </summary>
    [Fact]
    public async Task The_road_reaches_the_pattern_page_again_with_a_settled_picture_of_each_scene_the_same_in_two_runs()
    {
        var runs = new[] { "first", "second" }.Select(n => new PlayProcess(demo.Root, Directory.CreateDirectory(Path.Combine(outFolder, n)).FullName)).ToArray();
        await Task.WhenAll(runs.Select(r => Task.Run(() => r.Run("--journey", "--size", "640x360"))));
        var first = runs[0];
        var road = File.ReadAllText(Path.Combine(first.Out, "result.txt"));
        Assert.True(first.Exit == PlayRun.ExitPlayed, first.StdErr + road);
        for (var i = 0; i < JourneyRun.Road.Count; i++)
            Assert.DoesNotContain(JourneyRun.RowOf(i, null), road, StringComparison.Ordinal);

        // One picture of each scene as it settles, named after it, in the road's order.
        var frames = Frames(first.Out);
        Assert.Equal(JourneyRun.Pictures.Select(p => p.Name), frames.Select(PictureName));
        foreach (var f in frames)
            GoldenImage.AssertMatches("journey_" + PictureName(f), File.ReadAllBytes(Path.Combine(first.Out, "frames", f)));

        // The play's own table and what the result page showed of the server's answer.
        var table = Rows(road);
        Assert.True(int.Parse(table["notes"], System.Globalization.CultureInfo.InvariantCulture) > 0, road);
        Assert.Equal(table["notes"], table["ORB100"]);
        Assert.Equal("shown", table["server figures"]);
        Assert.Equal("yes", table["new record"]);
        Assert.NotEqual("-", table["rank"]);
        Assert.True(first.WholeWavData() > 0);
        Assert.Contains("CrashReporter Start", first.Log);

        var second = runs[1];
        Assert.Equal(PlayRun.ExitPlayed, second.Exit);
        Assert.Equal(Road(first.Out), Road(second.Out));
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.Out, "mix.wav")), File.ReadAllBytes(Path.Combine(second.Out, "mix.wav")));
        Assert.Equal(frames, Frames(second.Out));
        foreach (var f in frames)
            Assert.True(File.ReadAllBytes(Path.Combine(first.Out, "frames", f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second.Out, "frames", f))), f);
    }

    private static string[] Frames(string folder) =>
        Directory.GetFiles(Path.Combine(folder, "frames"), "*.png").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    // "000123-title.png" is the picture "title".
    private static string PictureName(string file) => file[(file.IndexOf('-', StringComparison.Ordinal) + 1)..^".png".Length];

    /// <summary>The rows of result.txt's tables by name; a name in both keeps the later table's value.</summary>
    private static Dictionary<string, string> Rows(string text)
    {
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length == 4)
                rows[cells[1]] = cells[2];
        }
        return rows;
    }

    // The road's lines, without the play table's machine-dependent timing rows.
    private static string[] Road(string folder) =>
        File.ReadAllLines(Path.Combine(folder, "result.txt")).Where(l => !PlayResult.TimingRows.Any(r => l.Contains(r, StringComparison.Ordinal))).ToArray();
}
