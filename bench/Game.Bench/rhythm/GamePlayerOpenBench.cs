using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.player;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Bench.rhythm;

/// <summary>
/// Opening a full pattern into the game player: 6000 events, of which 2048 notes on four lanes
/// (128 of them drag notes, some bent) and the rest on the sound tracks; each invocation opens,
/// waits through the reset and closes again, reusing the same player, score and configuration.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class GamePlayerOpenBench
{
    private HeadlessHost host = null!;
    private KVBScorePlayer player = null!;
    private ScoreLoadData data = null!;

    public static PatternWriter Pattern()
    {
        var w = new PatternWriter { EndTick = 192 * 300, PlayTime = 300f };
        for (ushort i = 1; i <= 32; i++)
            w.AddInstrument(i, "sound" + i + ".ogg");
        for (var lane = 0; lane < 4; lane++)
            for (uint k = 0; k < 512; k++)
                w.Add(lane, E.Note(k * 24 + (uint)lane * 6, (ushort)(1 + lane), dur: (ushort)(k % 16 == 0 ? 48 : 6)));
        // Bends inside lane 0's drag notes (heads at multiples of 384).
        for (uint k = 0; k < 4; k++)
            w.Add(4, E.Note(k * 384 + 20, 0, attr: 140));
        for (var t = 20; t < 32; t++)
            for (uint k = 0; k < 329; k++)
                w.Add(t, E.Note(k * 36 + (uint)t, (ushort)(1 + k % 32)));
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        host = new HeadlessHost();
        data = ScoreLoadDataBytesParser.Parse(Pattern().Build(), "open", "/open.bytes", false, "");
        player = GamePlayerFixture.Player(GamePlayerFixture.Config());
        OpenAndClose();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public uint OpenAndClose()
    {
        player.Open(data);
        while (player.Waiting())
        {
        }
        uint notes = player.NoteCount;
        player.Close();
        while (player.Waiting())
        {
        }
        return notes;
    }
}
