using System.Globalization;
using System.Security.Cryptography;

namespace Kvw.Engine;

/// <summary>
/// What the prober said of movies, so that each is asked about once. Answers are kept per file as it is on disk
/// (path, size, time of its last write, and the prober asked); the content's own movies are listed ahead in an
/// index file, by size and SHA-256 of their bytes, so a copy of one (a downloaded song movie) is known wherever
/// it lies. Thread-safe.
/// </summary>
public static class VideoProbeCache
{
    private static readonly object gate = new();
    private static readonly Dictionary<(string Path, long Size, DateTime Written, string Prober), VideoStreamInfo> asked = [];
    private static readonly Dictionary<(long Size, string Sha256), VideoStreamInfo> listed = [];
    private static readonly HashSet<long> listedSizes = [];

    /// <summary>Takes the movies an index file lists (see <see cref="Line"/>); a missing file lists none.</summary>
    public static void Load(string indexFile)
    {
        if (!File.Exists(indexFile))
            return;
        var entries = new List<((long, string), VideoStreamInfo)>();
        foreach (var line in File.ReadLines(indexFile))
        {
            if (TryParse(line, out var size, out var sha, out var info))
                entries.Add(((size, sha), info));
        }
        lock (gate)
        {
            foreach (var (key, info) in entries)
            {
                listed[key] = info;
                listedSizes.Add(key.Item1);
            }
        }
    }

    /// <summary>Forgets every answer and listed movie.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            asked.Clear();
            listed.Clear();
            listedSizes.Clear();
        }
    }

    /// <summary>The index line of a movie file and what the prober said of it: size, SHA-256, then the stream's facts.</summary>
    public static string Line(string file, VideoStreamInfo info)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join('\t',
            new FileInfo(file).Length.ToString(c),
            Convert.ToHexStringLower(Sha256Of(file)),
            info.Width.ToString(c),
            info.Height.ToString(c),
            info.FrameRate.ToString("R", c),
            info.Duration.ToString("R", c),
            info.FrameCount.ToString(c),
            info.UntaggedColour ? Untagged : Tagged);
    }

    internal static bool TryGet(string fullPath, string prober, out VideoStreamInfo info)
    {
        var file = new FileInfo(fullPath);
        var key = (fullPath, file.Length, file.LastWriteTimeUtc, prober);
        bool byContent;
        lock (gate)
        {
            if (asked.TryGetValue(key, out info))
                return true;
            byContent = listedSizes.Contains(file.Length);
        }
        if (!byContent)
            return false;
        var sha = Convert.ToHexStringLower(Sha256Of(fullPath));
        lock (gate)
        {
            if (!listed.TryGetValue((file.Length, sha), out info))
                return false;
            asked[key] = info;
            return true;
        }
    }

    internal static void Remember(string fullPath, string prober, VideoStreamInfo info)
    {
        var file = new FileInfo(fullPath);
        lock (gate)
            asked[(fullPath, file.Length, file.LastWriteTimeUtc, prober)] = info;
    }

    private static byte[] Sha256Of(string file)
    {
        using var stream = File.OpenRead(file);
        return SHA256.HashData(stream);
    }

    private const string Untagged = "untagged";
    private const string Tagged = "tagged";

    private static bool TryParse(string line, out long size, out string sha, out VideoStreamInfo info)
    {
        var c = CultureInfo.InvariantCulture;
        var f = line.Split('\t');
        size = 0;
        sha = string.Empty;
        info = default;
        // A line of seven fields was written before the colour tags were noted: they count as there.
        if (f.Length is not (7 or 8) || (f.Length == 8 && f[7] is not (Untagged or Tagged)) || !long.TryParse(f[0], NumberStyles.None, c, out size) || f[1].Length != 64
            || !int.TryParse(f[2], NumberStyles.None, c, out var width) || !int.TryParse(f[3], NumberStyles.None, c, out var height)
            || !double.TryParse(f[4], NumberStyles.Float, c, out var rate) || !double.TryParse(f[5], NumberStyles.Float, c, out var duration)
            || !long.TryParse(f[6], NumberStyles.None, c, out var frames) || width <= 0 || height <= 0 || !(rate > 0))
            return false;
        sha = f[1].ToLowerInvariant();
        info = new VideoStreamInfo(width, height, rate, duration, frames, f.Length == 8 && f[7] == Untagged);
        return true;
    }
}
