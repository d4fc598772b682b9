using System.Diagnostics;
using SkiaSharp;

namespace Kvw.Demo.Movies;

/// <summary>
/// Movies drawn frame by frame with SkiaSharp and encoded by the system's ffmpeg: ".mp4" as H.264, ".webm" as
/// VP8. One encoding thread and ffmpeg's bit-exact flags, so the same frames give the same file.
/// </summary>
public static class MovieMaker
{
    /// <summary>Encodes the frames; a ".webm" at the given VP8 bit rate, an ".mp4" at a constant quality.</summary>
    public static void Make(string path, int width, int height, int rate, int frames, Action<SKCanvas, int> draw, string webmBitRate = "400k")
    {
        var codec = path.EndsWith(".webm", StringComparison.Ordinal)
            ? new[] { "-c:v", "libvpx", "-b:v", webmBitRate, "-deadline", "good", "-cpu-used", "4", "-auto-alt-ref", "0", "-g", "30" }
            : new[] { "-c:v", "libx264", "-preset", "medium", "-crf", "24", "-g", "30", "-x264-params", "threads=1:sliced-threads=0:lookahead-threads=1" };
        var part = path + ".part" + Path.GetExtension(path);
        string[] args =
        [
            "-v", "error", "-y", "-nostdin", "-threads", "1",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", width + "x" + height, "-r", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "pipe:0",
            .. codec,
            "-threads", "1", "-pix_fmt", "yuv420p", "-map_metadata", "-1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", part,
        ];
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            var input = p.StandardInput.BaseStream;
            for (var f = 0; f < frames; f++)
            {
                canvas.Clear(SKColors.Black);
                draw(canvas, f);
                canvas.Flush();
                input.Write(bitmap.GetPixelSpan());
            }
            input.Close();
        }
        catch (IOException)
        {
            // ffmpeg stopped reading: its own message follows.
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(part))
        {
            File.Delete(part);
            throw new InvalidOperationException("ffmpeg failed on " + path + ": " + errors.Result.Trim());
        }
        File.Move(part, path, overwrite: true);
    }
}
