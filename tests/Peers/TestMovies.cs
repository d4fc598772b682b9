using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kvw.Peers;

/// <summary>
/// Small movies made by ffmpeg from its own test sources, once per process, in a temporary folder that
/// goes with the process; and ffmpeg's own decode of a movie, to compare frames with.
/// </summary>
public static class TestMovies
{
    private static readonly ConcurrentDictionary<string, Lazy<string>> made = new();
    private static readonly Lazy<string> folder = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "kvw-movies-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    public static string Folder => folder.Value;

    /// <summary>
    /// A movie of <paramref name="frames"/> frames of the lavfi source ("testsrc", "smptebars", "testsrc2")
    /// at the size and rate; ".mp4" is H.264, ".webm" VP8. The same arguments give the same file.
    /// </summary>
    public static string Make(string source, int frames, string extension = ".mp4", int width = 64, int height = 36, int rate = 30)
    {
        var name = source + "-" + frames + "-" + width + "x" + height + "-" + rate + extension;
        return made.GetOrAdd(name, n => new Lazy<string>(() =>
        {
            var path = Path.Combine(Folder, n);
            var codec = extension == ".webm" ? new[] { "-c:v", "libvpx", "-b:v", "1M" } : new[] { "-c:v", "libx264", "-preset", "veryfast", "-crf", "18" };
            string[] args =
            [
                "-v", "error", "-y", "-f", "lavfi",
                "-i", source + "=size=" + width + "x" + height + ":rate=" + rate,
                "-frames:v", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                .. codec,
                "-pix_fmt", "yuv420p",
                path,
            ];
            Run(args, capture: false);
            return path;
        })).Value;
    }

    /// <summary>A movie under a name of the caller's choosing in a folder (a copy of <see cref="Make"/>'s).</summary>
    public static string CopyTo(string movie, string folderPath, string fileName)
    {
        Directory.CreateDirectory(folderPath);
        var target = Path.Combine(folderPath, fileName);
        File.Copy(movie, target, overwrite: true);
        return target;
    }

    /// <summary>ffmpeg's own decode of every frame as raw bytes in a pixel format ("rgba", "yuv420p"), rows top first.</summary>
    public static byte[] Decode(string movie, string pixelFormat = "rgba") =>
        Run(["-v", "error", "-i", "file:" + movie, "-f", "rawvideo", "-pix_fmt", pixelFormat, "pipe:1"], capture: true);

    private static byte[] Run(string[] args, bool capture)
    {
        var info = new ProcessStartInfo("ffmpeg")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        p.StandardInput.Close();
        var errors = p.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("ffmpeg took too long: " + string.Join(' ', args));
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: " + errors.Result);
        return capture ? output.ToArray() : [];
    }
}
