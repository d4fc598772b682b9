using System.Buffers.Binary;
using System.Diagnostics;
using Kvw.Game.Tests.files;

namespace Kvw.Game.Tests.media.qorv;

/// <summary>Test sounds: synthesized PCM, WAV files written here, Ogg files made by sox and the encoders.</summary>
public static class Sounds
{
    private static readonly TempFolder folder = new();
    private static readonly Dictionary<string, byte[]> made = [];

    // The folder serves the whole test run, so it goes when the process does rather than staying behind.
    static Sounds() => AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();

    /// <summary>16-bit PCM of a sine tone; every channel carries the same tone unless a channel is silenced.</summary>
    public static byte[] Tone(double frequency, int frames, int channels = 1, int rate = 44100, double amplitude = 0.5, int silentChannel = -1)
    {
        var pcm = new byte[frames * channels * 2];
        for (int i = 0; i < frames; i++)
        {
            short v = (short)Math.Round(amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * i / rate));
            for (int c = 0; c < channels; c++)
                BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan((i * channels + c) * 2), c == silentChannel ? (short)0 : v);
        }
        return pcm;
    }

    /// <summary>A counting pattern, so any misplaced or repeated byte shows.</summary>
    public static byte[] Ramp(int bytes)
    {
        var pcm = new byte[bytes];
        for (int i = 0; i < bytes / 2; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)(i * 7));
        return pcm;
    }

    public static byte[] Wav(byte[] pcm, int channels = 1, int rate = 44100, int bits = 16, ushort audioFormat = 1,
        int fmtSize = 16, byte[]? chunkBetween = null, uint? dataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write((uint)fmtSize);
        w.Write(audioFormat);
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8));
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        for (int i = 16; i < fmtSize; i++)
            w.Write((byte)0);
        if (chunkBetween != null)
            w.Write(chunkBetween);
        w.Write("data"u8);
        w.Write(dataSize ?? (uint)pcm.Length);
        w.Write(pcm);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>A stereo tone as Ogg Vorbis (q5), left 440 Hz, right 660 Hz, so a channel swap shows.</summary>
    public static byte[] Vorbis(double seconds, int rate = 44100, int channels = 2) =>
        Make($"vorbis-{seconds}-{rate}-{channels}.ogg", (wav, output) =>
        {
            Run("oggenc", $"-Q -q 5 -o \"{output}\" \"{wav}\"");
        }, seconds, rate, channels);

    public static byte[] Opus(double seconds, int rate = 44100, int channels = 2) =>
        Make($"opus-{seconds}-{rate}-{channels}.opus", (wav, output) =>
        {
            Run("opusenc", $"--quiet \"{wav}\" \"{output}\"");
        }, seconds, rate, channels);

    /// <summary>Full-scale square waves as Opus: their decoded peaks pass 1.0, so a 16-bit read soft-clips them.</summary>
    public static byte[] LoudOpus(double seconds, int channels) =>
        Make($"loud-{seconds}-{channels}.opus", (wav, output) =>
        {
            Run("opusenc", $"--quiet \"{wav}\" \"{output}\"");
        }, seconds, 48000, channels, channels == 2 ? "square 220 square 330" : "square 220", "gain -0.1");

    /// <summary>
    /// A chained Opus file: a link of each channel count, each <paramref name="seconds"/> long, made by opusenc
    /// with serials of their own and joined by cat. Stereo links carry 440 Hz left and 660 Hz right, mono ones 440 Hz.
    /// </summary>
    public static byte[] ChainedOpus(double seconds, int firstChannels, int secondChannels)
    {
        string Link(int channels, int serial)
        {
            var name = $"link-{seconds}-{channels}-{serial}.opus";
            Make(name, (wav, output) => Run("opusenc", $"--quiet --serial {serial} \"{wav}\" \"{output}\""), seconds, 48000, channels);
            return folder.File(name);
        }
        var first = Link(firstChannels, 1);
        var second = Link(secondChannels, 2);
        var chained = folder.File($"chained-{seconds}-{firstChannels}-{secondChannels}.opus");
        Run("sh", $"-c \"cat '{first}' '{second}' > '{chained}'\"");
        return File.ReadAllBytes(chained);
    }

    /// <summary>A file of the given name in the shared temporary folder of the test run.</summary>
    public static string WriteTemp(string name, byte[] bytes) => folder.Write(name, bytes);

    private static byte[] Make(string name, Action<string, string> encode, double seconds, int rate, int channels, string? tones = null, string gain = "gain -6")
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var cached))
                return cached;
            string wav = folder.File(name + ".wav");
            // Output options set the channel count of a synthesized file; a mono one carries the left tone.
            tones ??= channels == 2 ? "sine 440 sine 660" : "sine 440";
            Run("sox", $"-n -r {rate} -b 16 -c {channels} \"{wav}\" synth {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} {tones} {gain}");
            string output = folder.File(name);
            encode(wav, output);
            var bytes = File.ReadAllBytes(output);
            made[name] = bytes;
            return bytes;
        }
    }

    private static void Run(string tool, string arguments)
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

    public static short[] Samples(byte[] pcm, int count = -1)
    {
        int n = count < 0 ? pcm.Length / 2 : count;
        var s = new short[n];
        for (int i = 0; i < n; i++)
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2));
        return s;
    }
}
