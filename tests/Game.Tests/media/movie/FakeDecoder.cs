namespace Kvw.Game.Tests.media.movie;

/// <summary>Decoder programs that fail on purpose: shell scripts around the real ffmpeg.</summary>
public sealed class FakeDecoder : IDisposable
{
    private readonly files.TempFolder dir = new();

    /// <summary>The real ffmpeg, cut off after so many bytes of frames, then ending in an error.</summary>
    public string CutOff(int bytes) =>
        Script("cutoff", "ffmpeg \"$@\" | head -c " + bytes + "\necho 'cut off on purpose' >&2\nexit 1\n");

    private string Script(string name, string body)
    {
        var path = dir.Write(name, System.Text.Encoding.ASCII.GetBytes("#!/bin/sh\n" + body));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose() => dir.Dispose();
}
