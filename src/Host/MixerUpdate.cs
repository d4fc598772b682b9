using System.Runtime.InteropServices;

namespace Kvw.Host;

/// <summary>
/// The sound device's mixing step for a play in real time. OpenAL Soft starts a sound at the beginning of the
/// mixer's update it falls in, so the music a play starts stands up to one update off the tick clock for the
/// whole song; its default update (1024 samples, 23 ms at 44.1 kHz) is more than a judgement step. The game
/// asks for updates of <see cref="Samples"/> through a configuration file of its own, read before the library's
/// first use, unless the player names one in ALSOFT_CONF.
/// </summary>
public static partial class MixerUpdate
{
    public const int Samples = 256;

    public const string FileName = "openal.conf";

    /// <summary>Writes the file into the folder and points the sound library at it; false when the player names one.</summary>
    public static bool Apply(string folder)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")))
            return false;
        var path = Path.Combine(folder, FileName);
        WriteFailure.WriteText(path, "# Written by the game: the mixer's update, at whose beginning a sound starts.\n[general]\nperiod_size = " + Samples + "\n");
        // The library reads its environment through the C library, which the runtime's own copy does not reach.
        if (setenv("ALSOFT_CONF", path, 1) != 0)
            throw new IOException("the sound library's configuration could not be set (" + Marshal.GetLastPInvokeError() + ")");
        return true;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int setenv(string name, string value, int overwrite);
}
