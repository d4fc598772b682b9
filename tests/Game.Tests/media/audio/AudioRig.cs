using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Qorv;
using Vantor.Foundation;

namespace Kvw.Game.Tests.media.audio;

/// <summary>
/// The game's audio facade started on OpenAL Soft's loopback device, with a temporary folder for
/// sound files. Joins <see cref="QorvCollection"/>: the facade and OpenAL's context are global.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public AudioRig()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => QorvDeviceSelector.SelectLoopbackDevice(QorvLoopback.Frequency);
        LLAudio.StartUp(false, null, null, null);
    }

    public TempFolder Dir { get; } = new();

    public global::Qorv.Qorv Qorv => global::Qorv.Qorv.Instance;

    /// <summary>A mono 16-bit WAV tone written under the folder; its full path.</summary>
    public string WavTone(string name, double frequency, double seconds, double amplitude = 0.5) =>
        Dir.Write(name, Sounds.Wav(Sounds.Tone(frequency, (int)(seconds * QorvLoopback.Frequency), amplitude: amplitude)));

    public string Write(string name, byte[] bytes) => Dir.Write(name, bytes);

    public float[] Render(int frames)
    {
        var output = new float[frames * 2];
        Qorv.Device!.RenderSamples(output);
        return output;
    }

    /// <summary>One game frame: its share of sound, then the facade's update.</summary>
    public float[] Frame(int frames = QorvLoopback.FrameSamples)
    {
        var output = Render(frames);
        LLAudio.Update(1f / 60);
        return output;
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the limit.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame();
        }
        return condition();
    }

    public void Dispose()
    {
        try
        {
            LLAudioPlayer.CleanUp();
            // Empties the id table, so the next test starts without this one's channels.
            LLAudio.ResetContext();
            LLAudio.CleanUp();
        }
        finally
        {
            Singleton<global::Qorv.Qorv>.Restart();
            Dir.Dispose();
        }
    }
}
