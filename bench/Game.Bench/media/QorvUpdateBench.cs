using BenchmarkDotNet.Attributes;
using Qorv;
using Qorv.Format;
using Vantor.Foundation;

namespace Kvw.Bench.media;

/// <summary>
/// The sound library's per-frame update with every source in use: 28 looping clips and 4 looping
/// streams on OpenAL Soft's null device, which mixes in real time, so the streams really drain
/// and get refilled while the benchmark runs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class QorvUpdateBench
{
    private global::Qorv.Qorv qorv = null!;

    [GlobalSetup]
    public void Setup()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        qorv = global::Qorv.Qorv.Instance;
        qorv.Initialize();
        if (qorv.Device == null)
            throw new InvalidOperationException("no audio device: run with ALSOFT_DRIVERS=null");
        string song = BenchSounds.Make("loop-20s-q5.ogg", 20, (wav, output) => ("oggenc", $"-Q -q 5 -o \"{output}\" \"{wav}\""));
        byte[] file = File.ReadAllBytes(song);

        var clipDecoder = new NOGG();
        clipDecoder.OpenBuffer(file, 0, file.Length, false);
        var clip = qorv.AllocBuffer();
        clip.LoadFromAudioLoader(clipDecoder);
        clipDecoder.Close();

        for (int i = 0; i < 28; i++)
        {
            var source = qorv.AllocSource()!;
            source.AttachBuffer(clip);
            source.Play(true, 0.1f, i * 0.5f, (i % 5 - 2) * 0.5f);
        }
        for (int i = 0; i < 4; i++)
        {
            var decoder = new NOGG();
            decoder.OpenBuffer(file, 0, file.Length, true);
            var streamer = new QorvStreamer(decoder);
            for (int b = 0; b < QorvStreamer.kStreamingBufferCount; b++)
                streamer.AddBuffer(qorv.AllocBuffer());
            var source = qorv.AllocSource()!;
            source.AttachStreamer(streamer);
            source.Play(true, 0.2f);
        }
        // Let the streams reach their steady state of refills.
        for (int i = 0; i < 120; i++)
        {
            qorv.Update();
            Thread.Sleep(16);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        qorv.Cleanup();
        Singleton<global::Qorv.Qorv>.Restart();
    }

    [Benchmark]
    public int Update()
    {
        qorv.Update();
        return qorv.SourceManager!.ActiveCount;
    }
}
