using System.Diagnostics;

namespace Kvw.Bench.media;

/// <summary>Benchmark sounds made by sox and the encoders in a temporary folder.</summary>
internal static class BenchSounds
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "kvw-bench-sounds");

    /// <summary>The game's audio facade started on OpenAL Soft's loopback device at 44100 Hz.</summary>
    public static void StartLoopback()
    {
        Vantor.Foundation.Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => global::Qorv.QorvDeviceSelector.SelectLoopbackDevice(44100);
        Kvw.Media.LLAudio.StartUp(false, null, null, null);
        if (global::Qorv.Qorv.Instance.Device == null)
            throw new InvalidOperationException("no loopback device");
    }

    /// <summary>A stereo 44100 Hz piece of two tones and noise, encoded by the tool's command (input, output).</summary>
    public static string Make(string name, double seconds, Func<string, string, (string Tool, string Args)> encoder)
    {
        Directory.CreateDirectory(Folder);
        string output = Path.Combine(Folder, name);
        if (File.Exists(output))
            return output;
        string wav = Path.Combine(Folder, name + ".wav");
        string length = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Noise under the tones, so the encoder has real work and the decoder real packets.
        Run("sox", $"-n -r 44100 -b 16 -c 2 \"{wav}\" synth {length} sine 440 sine 660 synth {length} pinknoise amod 0.2 gain -6");
        var (tool, args) = encoder(wav, output + ".tmp");
        Run(tool, args);
        File.Move(output + ".tmp", output);
        File.Delete(wav);
        return output;
    }

    public static void Run(string tool, string arguments)
    {
        var psi = new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Both pipes drain at once, so a chatty tool never blocks on a full one.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        output.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(tool + " failed: " + err);
    }
}
