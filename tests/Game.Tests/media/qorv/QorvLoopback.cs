using Qorv;
using Vantor.Foundation;

namespace Kvw.Game.Tests.media.qorv;

/// <summary>
/// Opens the sound library on OpenAL Soft's loopback device, so a test hears what it plays:
/// <see cref="Render"/> mixes the next frames into memory. OpenAL's current context is global to
/// the process, so every test class that opens the library joins <see cref="QorvCollection"/>.
/// </summary>
public sealed class QorvLoopback : IDisposable
{
    public const int Frequency = 44100;

    /// <summary>Frames of one 60 Hz game frame at the loopback rate.</summary>
    public const int FrameSamples = Frequency / 60;

    public QorvLoopback()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        Qorv = global::Qorv.Qorv.Instance;
        Qorv.DeviceOpener = () => QorvDeviceSelector.SelectLoopbackDevice(Frequency);
        Qorv.Initialize();
    }

    public global::Qorv.Qorv Qorv { get; }

    public QorvDevice Device => Qorv.Device!;

    /// <summary>Mixes the next <paramref name="frames"/> frames: interleaved stereo floats.</summary>
    public float[] Render(int frames)
    {
        var output = new float[frames * 2];
        Device.RenderSamples(output);
        return output;
    }

    /// <summary>One game frame: render its share of sound, then the library's per-frame update.</summary>
    public float[] Frame(int frames = FrameSamples)
    {
        var output = Render(frames);
        Qorv.Update();
        return output;
    }

    public void Dispose()
    {
        try
        {
            Qorv.Cleanup();
        }
        finally
        {
            Singleton<global::Qorv.Qorv>.Restart();
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QorvCollection
{
    public const string Name = "Qorv";
}
