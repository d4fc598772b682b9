/*
 * Finds out what a movie contains before it is decoded, by running ffprobe as a child process and
 * reading its JSON answer. Run looks in VideoProbeCache first and only on a miss goes through Ask,
 * which starts and waits for the process, and Parse, which turns the text into a VideoStreamInfo.
 * Missing or unreadable numbers become 0 in the small readers, and Parse then falls back to
 * another field or rejects the movie.
 */
using System.Globalization;
using System.Text.Json;

namespace Kvw.Engine;

/// <summary>Asks ffprobe for a movie's first video stream: size, rate, duration and frame count.</summary>
public static class VideoProbe
{
    /// <summary>How long the prober may take before the movie counts as unreadable.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The stream's facts; throws <see cref="VideoDecodeException"/> naming the file when there is no readable video stream.</summary>
    public static VideoStreamInfo Run(string fullPath, VideoTools tools) => Run(fullPath, tools, Limit);

    /// <summary>
    /// As <see cref="Run(string, VideoTools)"/>, waiting at most <paramref name="limit"/> for the prober. A movie
    /// is asked about once: its answer is kept for the file as it is (path, size and time), and a movie the
    /// content lists (<see cref="VideoProbeCache"/>) is not asked about at all.
    /// </summary>
    public static VideoStreamInfo Run(string fullPath, VideoTools tools, TimeSpan limit)
    {
        // The prober is located before the cache is consulted, because its path is part of the
        // lookup; a known movie therefore still needs ffprobe to be found.
        var program = VideoTools.Locate(tools.FfprobePath) ?? throw new VideoDecodeException("ffprobe is not on the PATH: " + tools.FfprobePath);
        if (!File.Exists(fullPath))
            throw new VideoDecodeException("No such movie: " + fullPath);
        if (VideoProbeCache.TryGet(fullPath, program, out var known))
            return known;
        // Ask throws on failure, so only successful answers are remembered and a failed movie is
        // asked about again next time.
        var info = Ask(program, fullPath, limit);
        VideoProbeCache.Remember(fullPath, program, info);
        return info;
    }

    /// <summary>
    /// Blocks the calling thread until ffprobe exits or the limit passes. Start failures, a timeout
    /// and a non-zero exit code are all turned into VideoDecodeException, with the file named in
    /// the message.
    /// </summary>
    private static VideoStreamInfo Ask(string program, string fullPath, TimeSpan limit)
    {
        string[] args =
        [
            "-v", "error",
            "-select_streams", "v:0",
            "-show_entries", "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames,duration,color_space,color_range:format=duration",
            "-of", "json",
            VideoTools.InputArgument(fullPath),
        ];
        System.Diagnostics.Process process;
        try
        {
            process = VideoProcess.Start(program, args);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new VideoDecodeException("ffprobe could not start for " + fullPath + ": " + e.Message);
        }
        try
        {
            // Both pipes are drained while the process runs; if one were left unread, ffprobe
            // could block on a full pipe and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
                throw new VideoDecodeException("ffprobe took too long on " + fullPath);
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new VideoDecodeException("ffprobe failed on " + fullPath + ": " + LastLine(errors.Result));
            return Parse(output.Result, fullPath);
        }
        finally
        {
            // Runs on the timeout path too, where ffprobe has not exited yet.
            VideoProcess.End(process);
        }
    }

    /// <summary>
    /// Needs no process, only the JSON text; fullPath serves the error messages alone.
    /// </summary>
    internal static VideoStreamInfo Parse(string json, string fullPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
                throw new VideoDecodeException("No video stream in " + fullPath);
            // The arguments select v:0, so the first entry is the movie's first video stream; a
            // file with sound only gives an empty array and was rejected above.
            var s = streams[0];
            var width = s.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetInt32() : 0;
            var height = s.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number ? h.GetInt32() : 0;
            var rate = Rate(s, "avg_frame_rate");
            // Written as a negation so that NaN also counts as missing. An average of "0/0" reads
            // as 0 and leads here to r_frame_rate.
            if (!(rate > 0))
                rate = Rate(s, "r_frame_rate");
            // Some containers state the duration only for the whole file, so the format entry is
            // the second choice.
            var duration = Number(s, "duration");
            if (!(duration > 0) && root.TryGetProperty("format", out var format))
                duration = Number(format, "duration");
            if (width <= 0 || height <= 0 || !(rate > 0))
                throw new VideoDecodeException("No usable video stream in " + fullPath);
            // Without a stored count, the frames are estimated: 10.01 s at 30000/1001 gives 300.
            // With no duration either, the count stays 0, meaning unknown.
            var frames = (long)Number(s, "nb_frames");
            if (frames <= 0)
                frames = duration > 0 ? (long)Math.Round(duration * rate) : 0;
            // The reverse case: 240 counted frames at a rate of 24 give 10 s. The rate was checked
            // above, so this cannot divide by zero.
            if (!(duration > 0))
                duration = frames / rate;
            // The last argument is true only when both colour fields are absent or hold one of the
            // listed defaults; for the range, "tv" counts as a default too.
            return new VideoStreamInfo(width, height, rate, duration, frames, Untagged(s, "color_space", "unknown") && Untagged(s, "color_range", "unknown", "tv"));
        }
        catch (JsonException)
        {
            throw new VideoDecodeException("ffprobe gave no readable answer for " + fullPath);
        }
    }

    // A colour field absent or saying the default.
    private static bool Untagged(JsonElement s, string name, params string[] defaults) =>
        !s.TryGetProperty(name, out var v) || (v.ValueKind == JsonValueKind.String && defaults.Contains(v.GetString()));

    /// <summary>
    /// Reads a rate written as a fraction or a plain number: "30000/1001" gives about 29.97 and
    /// "25" gives 25. A missing field, bad text or a zero denominator gives 0, which the caller
    /// treats as no rate.
    /// </summary>
    private static double Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            return 0;
        var text = v.GetString() ?? string.Empty;
        var slash = text.IndexOf('/');
        if (slash < 0)
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) ? plain : 0;
        if (!double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            || !double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var den) || den == 0)
            return 0;
        return num / den;
    }

    /// <summary>
    /// Accepts JSON numbers and numbers written as strings, parsed with the invariant culture so
    /// that a system with decimal commas reads "10.01" the same way. Text such as "N/A" gives 0.
    /// </summary>
    private static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
            return 0;
        if (v.ValueKind == JsonValueKind.Number)
            return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return d;
        return 0;
    }

    /// <summary>
    /// Keeps the exception message to one line: blank lines are dropped and the carriage return of
    /// a Windows line ending is trimmed.
    /// </summary>
    internal static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no message)" : lines[^1];
    }
}
