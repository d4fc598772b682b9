using Kvw.Game.Tests.demo;

namespace Kvw.Game.Tests.host;

public sealed class PlayEndToEndTests(DemoFolder demo) : IClassFixture<DemoFolder>, IDisposable
{
    private readonly string outFolder = Directory.CreateTempSubdirectory("kvw-play-out-").FullName;

    public void Dispose() => Directory.Delete(outFolder, recursive: true);

    private PlayProcess Play(params string[] args) => new PlayProcess(demo.Root, outFolder).Run(args);

    [Fact]
    public void A_missing_pattern_or_audio_folder_ends_with_the_test_plays_error_exit_1_and_a_whole_wav()
    {
        var gone = Path.Combine(outFolder, "gone.bytes");
        var p = Play(gone, "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("pt: " + gone + " is not found", p.StdErr);
        Assert.Contains("pt: " + gone + " is not found", p.Log);
        Assert.Contains("args[3] = " + Path.Combine(outFolder, "gone"), p.Log);
        Assert.True(p.WholeWavData() > 0);

        var noAudio = Path.Combine(outFolder, "no-audio");
        p = Play("--audio", noAudio, "--capture-every", "0");
        Assert.Equal(1, p.Exit);
        Assert.Contains("audio folder:" + noAudio + "/ is not found", p.StdErr);
        p.WholeWavData();
        Assert.Contains("| frames run", File.ReadAllText(Path.Combine(outFolder, "result.txt")));
    }
}
