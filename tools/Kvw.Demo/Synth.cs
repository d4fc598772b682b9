using System.Buffers.Binary;
using System.Diagnostics;

namespace Kvw.Demo;

/// <summary>Deterministic sounds drawn sample by sample, written as 16-bit WAV and encoded by the system's encoders.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>A decaying tone with a short attack, mono, in -1..1.</summary>
    public static float[] Pluck(double frequency, double seconds, double amplitude = 0.6, double decay = 8)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var attack = Math.Min(1.0, i / 44.0);
            s[i] = (float)(amplitude * attack * Math.Exp(-decay * t) * Math.Sin(2 * Math.PI * frequency * t));
        }
        return s;
    }

    /// <summary>A soft chord pulsing on every beat of a tempo map, for the whole length.</summary>
    public static float[] Music(DemoSong song)
    {
        var n = (int)((song.Seconds + 1) * Rate);
        var s = new float[n];
        double[] chord = [110, 164.81, 220];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var ms = t * 1000;
            var changeMs = song.MsOf(song.ChangeTick);
            var beatMs = 60000.0 / (ms < changeMs ? DemoSong.FirstTempo : DemoSong.SecondTempo);
            var sinceBeat = ms < changeMs ? ms % beatMs : (ms - changeMs) % beatMs;
            var env = 0.35 + (0.65 * Math.Exp(-sinceBeat / 120));
            double v = 0;
            foreach (var f in chord)
                v += Math.Sin(2 * Math.PI * f * t);
            s[i] = (float)(0.12 * env * v);
        }
        return s;
    }

    /// <summary>The music with every note's key sound mixed in at its time: the track a play without key sounds plays.</summary>
    public static float[] Mixed(DemoSong song, Func<int, float[]> keySound)
    {
        var s = Music(song);
        foreach (var note in song.Notes)
        {
            var key = keySound(note.Lane);
            var at = (int)(note.Ms * Rate / 1000);
            for (var i = 0; i < key.Length && at + i < s.Length; i++)
                s[at + i] += key[i];
        }
        return s;
    }

    /// <summary>16-bit PCM WAV of mono samples.</summary>
    public static byte[] Wav(float[] mono)
    {
        var data = mono.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        WavHeader.Write(span, channels: 1, Rate, dataBytes: data);
        for (var i = 0; i < mono.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], ToInt16(mono[i]));
        return bytes;
    }

    public static short ToInt16(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    /// <summary>Encodes WAV bytes to Ogg Vorbis with oggenc (fixed serial, so the output repeats).</summary>
    public static void Ogg(byte[] wav, string path) =>
        Encode(wav, path, "oggenc", ["-Q", "-q", "4", "-s", "1", "-o", path]);

    /// <summary>Encodes WAV bytes to Opus with opusenc (fixed serial).</summary>
    public static void Opus(byte[] wav, string path) =>
        Encode(wav, path, "opusenc", ["--quiet", "--serial", "1", "--bitrate", "96"]);

    private static void Encode(byte[] wav, string path, string tool, string[] args)
    {
        var input = path + ".in.wav";
        var output = path + ".part";
        File.WriteAllBytes(input, wav);
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                start.ArgumentList.Add(a == path ? output : a);
            start.ArgumentList.Add(input);
            if (tool == "opusenc")
                start.ArgumentList.Add(output);
            using var p = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(output))
                throw new InvalidOperationException(tool + " failed on " + path + ": " + err.Trim());
            File.Move(output, path, overwrite: true);
        }
        finally
        {
            File.Delete(input);
            File.Delete(output);
        }
    }
}
