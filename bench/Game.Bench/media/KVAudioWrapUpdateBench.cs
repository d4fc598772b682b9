/*
 * Measures a single OnUpdateKVAudio call while a track streams from a pack. Setup starts the
 * loopback device, writes the pack, starts playback and runs 60 mix-and-update ticks; after that
 * Mix runs before each timed Update, so the device consumes sound outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using Kvw.Media;
using Kvw.Peers;
using Qorv;
using Vantor.Foundation;

namespace Kvw.Bench.media;

/// <summary>
/// The album's jukebox update as its background thread calls it, a 20-second Ogg track streaming
/// from its song pack; the loopback device mixes a thirtieth of a second before each call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 60, iterationCount: 300, invocationCount: 1)]
public class KVAudioWrapUpdateBench
{
    /// <summary>
    /// 44100 / 30 is 1470 sample frames, times two channels makes 2940 floats, matching the 1f / 30
    /// passed to the update.
    /// </summary>
    private readonly float[] mix = new float[44100 / 30 * 2];
    private readonly KVAudioPlayerWrap wrap = new();
    private string pack = "";

    [GlobalSetup]
    public void Setup()
    {
        BenchSounds.StartLoopback();
        KVAudioPlayer.log_on = false;
        string track = BenchSounds.Make("loop-20s-q5.ogg", 20, (wav, output) => ("oggenc", $"-Q -q 5 -o \"{output}\" \"{wav}\""));
        var s = ObfuscationSettings.Current;
        var writer = new FpkWriter(new FpkKeys(s.FpkIntMask, s.FpkPathMultiplier, s.FpkPathStep, s.FpkDataStep)) { Version = 4097 };
        writer.Add("song.a.ogg", File.ReadAllBytes(track));
        pack = Path.Combine(BenchSounds.Folder, "jukebox-" + Environment.ProcessId + ".fpk");
        writer.WriteTo(pack);
        wrap.OnAwake();
        wrap.AddTracks([(1, "song.a.ogg", pack)]);
        wrap.ReloadPlayback([1]);
        if (wrap.PlayAudio(1) != 0 || !wrap.IsPlaying)
            throw new InvalidOperationException("the track does not play");
        // Two seconds of play; with 60 warm-up and 300 measured calls that makes 420 ticks, about
        // 14 seconds, so the 20-second track does not run out.
        for (int i = 0; i < 60; i++)
        {
            Mix();
            wrap.OnUpdateKVAudio(1f / 30, false);
        }
    }

    [IterationSetup]
    public void Mix() => global::Qorv.Qorv.Instance.Device!.RenderSamples(mix);

    [Benchmark]
    public void Update() => wrap.OnUpdateKVAudio(1f / 30, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Playback stops before the audio system is torn down and the pack it streams from is
        // deleted.
        wrap.OnStop();
        KVAudioPlayer.log_on = true;
        LLAudio.ResetContext();
        LLAudio.CleanUp();
        Singleton<global::Qorv.Qorv>.Restart();
        File.Delete(pack);
    }
}
