namespace Kvw.Peers;

/// <summary>Decoder programs that fail on purpose: small shell scripts, some around the real ffmpeg.</summary>
public sealed class FakeDecoder : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kvw-fake-decoder-" + Guid.NewGuid().ToString("N"));

    public FakeDecoder() => Directory.CreateDirectory(dir);

    /// <summary>A program that writes a line to its error stream and ends with an error.</summary>
    public string Failing(string message = "simulated decoder failure") =>
        Script("failing", "echo '" + message + "' >&2\nexit 3\n");

    /// <summary>The real ffmpeg, cut off after so many bytes of frames, then ending in an error.</summary>
    public string CutOff(int bytes) =>
        Script("cutoff", "ffmpeg \"$@\" | head -c " + bytes + "\necho 'cut off on purpose' >&2\nexit 1\n");

    /// <summary>The real program (ffmpeg or ffprobe), starting only after so many seconds, as on a machine loaded past bearing.</summary>
    public string Late(string program, double seconds) =>
        Script("late-" + program, "sleep " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\nexec " + program + " \"$@\"\n");

    /// <summary>The real program (ffmpeg or ffprobe), each start counted by <see cref="Starts"/>.</summary>
    public string Counted(string program) =>
        Script("counted-" + program, "echo >> '" + StartsFile(program) + "'\nexec " + program + " \"$@\"\n");

    /// <summary>How often the <see cref="Counted"/> program started.</summary>
    public int Starts(string program) => File.Exists(StartsFile(program)) ? File.ReadAllLines(StartsFile(program)).Length : 0;

    private string StartsFile(string program) => Path.Combine(dir, "counted-" + program + ".starts");

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Script(string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
