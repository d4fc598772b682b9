namespace Kvw.Engine.Tests.Video;

/// <summary>Stand-in decoder programs for failure cases: small shell scripts in a temporary folder.</summary>
internal sealed class FakeTools : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>A program that writes a line to its error stream and ends with an error.</summary>
    public string Failing(string message = "simulated decoder failure") =>
        Script("failing", "echo '" + message + "' >&2\nexit 3\n");

    /// <summary>The real ffmpeg, cut off after so many bytes of output, then ending in an error.</summary>
    public string CutOff(int bytes) =>
        Script("cutoff", "ffmpeg \"$@\" | head -c " + bytes + "\necho 'cut off on purpose' >&2\nexit 1\n");

    public string Script(string name, string body)
    {
        var path = dir.Write(name, System.Text.Encoding.ASCII.GetBytes("#!/bin/sh\n" + body));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose() => dir.Dispose();
}
