using BenchmarkDotNet.Attributes;
using Kvw.Media;
using Qorv;
using Vantor.Foundation;

namespace Kvw.Bench.media;

/// <summary>
/// The game audio facade's per-frame update alone, in a steady state of 30 open sounds (26 fully
/// decoded loops, 4 streamed loops) and key sounds of 50 ms played 20 times a second (one every
/// third frame at 60 frames a second). The loopback device mixes one frame of sound before each
/// update, so the sounds end and the sweeps take their sources back as in play; the mixing and the
/// plays (a new channel per play) happen outside the measured call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 60, iterationCount: 600, invocationCount: 1)]
public class LLAudioUpdateBench
{
    private const int FrameSamples = 44100 / 60;

    private readonly float[] mix = new float[FrameSamples * 2];
    private LLAudioInst key = null!;
    private readonly List<LLAudioInst> open = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        BenchSounds.StartLoopback();
        string loop = BenchSounds.Make("loop-20s-q5.ogg", 20, (wav, output) => ("oggenc", $"-Q -q 5 -o \"{output}\" \"{wav}\""));
        string keyFile = BenchSounds.Make("key-50ms.wav", 0.05, (wav, output) => ("sox", $"\"{wav}\" -t wav \"{output}\""));
        for (int i = 0; i < 26; i++)
        {
            var inst = LLAudio.OpenAudio(loop, false)!;
            inst.Play(0.05f, (i % 5 - 2) * 0.5f, i * 0.5f, true);
            open.Add(inst);
        }
        for (int i = 0; i < 4; i++)
        {
            var inst = LLAudio.OpenAudio(loop, true)!;
            inst.Play(0.1f, 0, i, true);
            open.Add(inst);
        }
        key = LLAudio.OpenAudio(keyFile, false)!;
        // Ten seconds of play first: every table and pool at its working size.
        for (int i = 0; i < 600; i++)
        {
            Frame();
            LLAudio.Update(1f / 60);
        }
        if (global::Qorv.Qorv.Instance.SourceManager!.ActiveCount < 30)
            throw new InvalidOperationException("the open sounds stopped");
    }

    [IterationSetup]
    public void Frame()
    {
        global::Qorv.Qorv.Instance.Device!.RenderSamples(mix);
        if (++frame % 3 == 0 && key.Play(0.5f, 0, 0, false) == LLAudio.LLAUDIO_INVALID_ID)
            throw new InvalidOperationException("no source for a key sound");
    }

    [Benchmark]
    public void Update() => LLAudio.Update(1f / 60);

    /// <summary>The sound library's own sweep and refill under the same load: what the facade adds is the difference.</summary>
    [Benchmark(Baseline = true)]
    public void LibraryUpdate() => global::Qorv.Qorv.Instance.Update();

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var inst in open)
            inst.Close();
        key.Close();
        LLAudio.ResetContext();
        LLAudio.CleanUp();
        Singleton<global::Qorv.Qorv>.Restart();
    }
}
