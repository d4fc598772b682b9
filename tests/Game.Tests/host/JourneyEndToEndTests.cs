using Kvw.Game.Tests.demo;
using Kvw.Host;
using Kvw.Peers;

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
        // A new account has no time pass: the play paid its easy pattern's cost, and the upload its orb points.
        var account = PlayerAccount.Journey();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(account.Orb - JourneyCatalogue.PlayCost(0).PointValue + int.Parse(table["orb"], c), int.Parse(table["orb balance"], c));
        Assert.Equal(account.Vex, int.Parse(table["vex balance"], c));
        Assert.True(first.WholeWavData() > 0);
        Assert.Contains("CrashReporter Start", first.Log);
        // The clean road finds every sound, picture and movie it opens.
        foreach (var warning in new[] { "LLAudio: cannot open", "texture decode failed", "ffprobe failed", "Load error: BGM", "has no atlas sprite named", "errcode = ", "is missing", "InstallPack Load Error" })
            Assert.DoesNotContain(warning, first.Log, StringComparison.Ordinal);
        // Music plays where the scenes play it: the title's after the login opened, the main menu's, and the result's.
        var mix = Mix(first.Out);
        foreach (var (step, after) in new[] { ("login", 300), ("main menu", 60), ("result", 60) })
        {
            var from = StepFrame(road, step) + after;
            Assert.True(Rms(mix, from, from + 60) > 0.01, step + " is silent at frame " + from);
        }
        // Every text the road looks up has its row in the string table.
        Assert.DoesNotContain(first.Log.Split('\n'), l => l.Contains("Check Localize", StringComparison.Ordinal));

        var second = runs[1];
        Assert.Equal(PlayRun.ExitPlayed, second.Exit);
        Assert.Equal(Road(first.Out), Road(second.Out));
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.Out, "mix.wav")), File.ReadAllBytes(Path.Combine(second.Out, "mix.wav")));
        Assert.Equal(frames, Frames(second.Out));
        foreach (var f in frames)
            Assert.True(File.ReadAllBytes(Path.Combine(first.Out, "frames", f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second.Out, "frames", f))), f);
    }

    /// <summary>
    /// Bad input the peers put on the road, and the game's answer: a song pack answered 500 once is fetched again
    /// from the retry box and leaves no half file; an upload reply cut short is sent again from the resend box and
    /// counted once, the result page showing the server's figures; an upload reply that does not read leaves the
    /// clear page without them and the menus working; a patch file that fails its hash stops the boot at its
    /// failure box with nothing of the file kept.
    /// </summary>
    [Theory]
    [InlineData(JourneyFaults.SongPack500)]
    [InlineData(JourneyFaults.UploadCut)]
    [InlineData(JourneyFaults.UploadMalformed)]
    [InlineData(JourneyFaults.PatchBadHash)]
    public void Bad_input_along_the_road_gets_the_games_answer_and_leaves_nothing_half_written(string fault)
    {
        var p = new PlayProcess(demo.Root, outFolder).Run("--journey", "--size", "640x360", "--capture-every", "0", "--fault", fault);
        var text = File.ReadAllText(Path.Combine(outFolder, "result.txt"));
        var rows = Rows(text);
        Assert.Equal(string.Empty, rows["half-written files"]);
        Assert.Equal(fault, rows["faults"]);
        var touches = p.Log.Split('\n').Where(l => l.Contains("journey touch: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("journey touch: ", StringComparison.Ordinal) + 15)..].Trim()).ToList();
        switch (fault)
        {
            case JourneyFaults.SongPack500:
                Assert.True(p.Exit == PlayRun.ExitPlayed, p.StdErr + text);
                Assert.Equal("2", rows["song pack requests"]);
                // Fetched again from the retry box, not by a second download from the song page.
                Assert.Single(touches, t => t == "SelectPlaySongPage/DownloadMode/DownloadButton");
                Assert.StartsWith("demo.fpk ", rows["song folder"], StringComparison.Ordinal);
                break;
            case JourneyFaults.UploadCut:
                Assert.True(p.Exit == PlayRun.ExitPlayed, p.StdErr + text);
                // The resend repeats the first post, which the server answers from its kept reply.
                Assert.Equal("1", rows["result uploads"]);
                // The resend box was touched between the start and the result page.
                var start = touches.FindLastIndex(t => t.StartsWith("SelectPatternPage/StartButton", StringComparison.Ordinal));
                var rank = touches.IndexOf("Result2ClearPage/RankButton");
                Assert.Contains(touches.Skip(start + 1).Take(rank - start - 1), t => t.StartsWith("NewCommonPopup/", StringComparison.Ordinal));
                Assert.Equal(("shown", "yes"), (rows["server figures"], rows["new record"]));
                break;
            case JourneyFaults.UploadMalformed:
                Assert.True(p.Exit == PlayRun.ExitPlayed, p.StdErr + text);
                Assert.Equal(("1", "none", "-", "no"), (rows["result uploads"], rows["server figures"], rows["grade"], rows["new record"]));
                Assert.StartsWith("1, first: reply handler game.savePlayResult failed", rows["errors logged"], StringComparison.Ordinal);
                break;
            case JourneyFaults.PatchBadHash:
                Assert.Equal(PlayRun.ExitFailed, p.Exit);
                Assert.Contains("before the step \"main menu\": the game quit", p.StdErr);
                Assert.Contains("checksum mismatch", p.Log);
                // The box that says the patch failed was answered.
                Assert.Contains("NewCommonPopup/Frame/CenterButton (" + Kvw.Demo.DemoTexts.English("PATCH_DOWNLOAD_FAIL") + ")", touches);
                Assert.Equal("absent", rows["patch file " + JourneyPeers.NoticeFile]);
                break;
        }
    }

    /// <summary>The frame a step of the road was reached in, from its line in result.txt.</summary>
    private static int StepFrame(string road, string step)
    {
        var line = road.Split('\n').First(l => l.StartsWith(step + " ", StringComparison.Ordinal) && l.Contains(" scene ", StringComparison.Ordinal));
        return int.Parse(line[(line.LastIndexOf("frame ", StringComparison.Ordinal) + 6)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // The mix's samples, both channels, as written: 16-bit at the mix's rate, one frame a sixtieth of a second.
    private static short[] Mix(string folder)
    {
        var wav = File.ReadAllBytes(Path.Combine(folder, "mix.wav"));
        var samples = new short[(wav.Length - 44) / 2];
        Buffer.BlockCopy(wav, 44, samples, 0, samples.Length * 2);
        return samples;
    }

    private static double Rms(short[] stereo, int fromFrame, int toFrame)
    {
        var perFrame = MixWriter.Rate / 60 * 2;
        var from = Math.Min(stereo.Length, fromFrame * perFrame);
        var to = Math.Min(stereo.Length, toFrame * perFrame);
        double sum = 0;
        for (var i = from; i < to; i++)
            sum += (stereo[i] / 32768.0) * (stereo[i] / 32768.0);
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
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
    // The timing rows differ from run to run, and so may the width of the table they widen: rows are compared
    // by their trimmed cells, without the rules.
    private static string[] Road(string folder) =>
        File.ReadAllLines(Path.Combine(folder, "result.txt"))
            .Where(l => !PlayResult.TimingRows.Any(r => l.Contains(r, StringComparison.Ordinal)))
            .Where(l => !l.StartsWith('+') && !l.StartsWith("|-", StringComparison.Ordinal))
            .Select(l => l.StartsWith('|') ? string.Join('|', l.Split('|').Select(c => c.Trim())) : l)
            .ToArray();
}
