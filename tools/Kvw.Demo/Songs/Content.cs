using System.Text;
using System.Text.Json;
using Kvw.Demo.Audio;
using Kvw.Demo.Movies;
using SkiaSharp;

namespace Kvw.Demo.Songs;

/// <summary>
/// The content that does not change with the demo's length, built once per version of this tool and kept in
/// a cache folder: "catalogue/" (each song's folder, and "dlc/" with the covers' atlas), "assets/" (the menus'
/// music and sounds, where the package holds them) and "resources/" (the package's built-in movies: the title
/// movie, the advert clips and the tutorial). Each demo written copies it in.
/// </summary>
public static class Content
{
    public const string CatalogueFolder = "catalogue";
    public const string ResourcesFolder = DemoPackage.ResourcesFolder;
    public const string DlcFolder = "dlc";
    public const string StampFile = ".version";
    public const string CacheVariable = "KVW_CONTENT";

    /// <summary>The built-in movies, by resource path without extension.</summary>
    public const string TitleMovie = "Common/Video/title";

    public static readonly string[] AdvertMovies = ["Common/Video/Master_KVBVex15s", "Common/Video/Master_Solvane15s"];

    public const string TutorialMovie = "Movies/tutorial_en";

    public const int CoverSize = 256;

    private static readonly object gate = new();

    /// <summary>What a built cache must say it was built by: this tool's own build.</summary>
    public static string Version => typeof(Content).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The cache: $KVW_CONTENT, else .kvw/content of the checkout this tool runs from, else a temporary folder.</summary>
    public static string DefaultCache()
    {
        var given = Environment.GetEnvironmentVariable(CacheVariable);
        if (!string.IsNullOrEmpty(given))
            return Path.GetFullPath(given);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kvw.slnx")))
                return Path.Combine(dir.FullName, ".kvw", "content");
        }
        return Path.Combine(Path.GetTempPath(), "kvw-content-" + Version);
    }

    /// <summary>The cache folder, built first when missing or built by another version; one builder at a time, across processes too.</summary>
    public static string Ensure(string? cache = null)
    {
        cache = Path.GetFullPath(cache ?? DefaultCache());
        lock (gate)
        {
            if (IsCurrent(cache))
                return cache;
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            using var held = FileLock(cache + ".lock");
            if (IsCurrent(cache))
                return cache;
            var work = cache + ".part";
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
            Build(work);
            File.WriteAllText(Path.Combine(work, StampFile), Version);
            if (Directory.Exists(cache))
                Directory.Delete(cache, recursive: true);
            Directory.Move(work, cache);
            return cache;
        }
    }

    private static bool IsCurrent(string cache)
    {
        var stamp = Path.Combine(cache, StampFile);
        return File.Exists(stamp) && File.ReadAllText(stamp) == Version;
    }

    // Held while the file stays open: another process building the same cache waits here.
    private static FileStream FileLock(string path)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                Thread.Sleep(200);
            }
        }
    }

    /// <summary>Copies the cached content into a folder being written (the demo's).</summary>
    public static void CopyInto(string target, string? cache = null)
    {
        var from = Ensure(cache);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative == StampFile)
                continue;
            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>Writes the whole content into an empty folder.</summary>
    public static void Build(string folder)
    {
        var catalogue = Path.Combine(folder, CatalogueFolder);
        var resources = Path.Combine(folder, ResourcesFolder);
        Directory.CreateDirectory(catalogue);
        var jobs = new List<Action>();
        foreach (var song in Catalogue.Songs)
            jobs.Add(() => SongFiles.Write(song, Path.Combine(catalogue, song.Name)));
        jobs.Add(() => MenuSounds.Write(Path.Combine(folder, DemoPackage.AssetsFolder)));
        jobs.Add(() => WriteCovers(Path.Combine(catalogue, DlcFolder)));
        jobs.Add(() => Movie(resources, TitleMovie, 90, (c, f) => TitleFrame(c, f / 90.0)));
        for (var i = 0; i < AdvertMovies.Length; i++)
        {
            var (path, song) = (AdvertMovies[i], Catalogue.Songs[i == 0 ? 3 : 5]);
            jobs.Add(() => Movie(resources, path, 60, (c, f) => AdvertFrame(c, song, f / 60.0)));
        }
        jobs.Add(() => Movie(resources, TutorialMovie, 60, (c, f) => AdvertFrame(c, Catalogue.Demo, f / 60.0)));
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) }, job => job());
    }

    /// <summary>The covers' atlas: every song's cover in one texture, a sprite each.</summary>
    public static byte[] CoverAtlas()
    {
        var songs = Catalogue.Songs;
        const int columns = 4;
        var rows = (songs.Count + columns - 1) / columns;
        var png = Look.Png(columns * CoverSize, rows * CoverSize, canvas =>
        {
            for (var i = 0; i < songs.Count; i++)
            {
                var r = SKRect.Create(i % columns * CoverSize, i / columns * CoverSize, CoverSize, CoverSize);
                r.Inflate(-2, -2);
                SongFiles.Cover(canvas, r, songs[i]);
            }
        });
        var sprites = new List<object>();
        for (var i = 0; i < songs.Count; i++)
            sprites.Add(new { name = songs[i].CoverSprite, outer = new[] { i % columns * CoverSize, i / columns * CoverSize, CoverSize, CoverSize } });
        var table = JsonSerializer.Serialize(new { kind = "WidgetAtlas", texture = Catalogue.CoverAtlas, shader = "Unlit/Transparent Colored", sprites });
        return AtlasBundleWriter.Zip((Catalogue.CoverAtlas + ".png", png), (Catalogue.CoverAtlas + "_atlas.object", Encoding.UTF8.GetBytes(table)));
    }

    private static void WriteCovers(string dlc)
    {
        Directory.CreateDirectory(dlc);
        File.WriteAllBytes(Path.Combine(dlc, Catalogue.CoverAtlas + ".marl3d"), CoverAtlas());
    }

    private static void Movie(string resources, string path, int frames, Action<SKCanvas, int> draw)
    {
        var file = Path.Combine(resources, path + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        MovieMaker.Make(file, 640, 360, 30, frames, draw);
    }

    /// <summary>The title movie: light bars falling down six lanes, in the songs' colours, over a night sky.</summary>
    public static void TitleFrame(SKCanvas canvas, double phase)
    {
        var r = new SKRect(0, 0, 640, 360);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 360), [new SKColor(12, 16, 44), new SKColor(48, 22, 80)], SKShaderTileMode.Clamp);
            canvas.DrawRect(r, sky);
        }
        var songs = Catalogue.Songs;
        using var bar = new SKPaint { IsAntialias = true };
        using var lane = new SKPaint { Color = new SKColor(255, 255, 255, 24), StrokeWidth = 2 };
        var width = 640f / songs.Count;
        for (var i = 0; i < songs.Count; i++)
        {
            var x = (i * width) + (width / 2);
            canvas.DrawLine(x, 0, x, 360, lane);
            for (var k = 0; k < 3; k++)
            {
                // Each lane's bars fall a whole number of screens a loop, so the movie loops without a jump.
                var y = (float)((((phase * (1 + (i % 2))) + (k / 3.0) + (i * 0.17)) % 1.0) * 420) - 30;
                bar.Color = songs[i].From.WithAlpha(200);
                canvas.DrawRoundRect(new SKRect(x - (width * 0.35f), y, x + (width * 0.35f), y + 14), 7, 7, bar);
            }
        }
        using var line = new SKPaint { Color = new SKColor(255, 255, 255, 160), StrokeWidth = 3 };
        canvas.DrawLine(0, 300, 640, 300, line);
    }

    /// <summary>An advert clip: the song's art turning, its title, and "NEW SONG" above.</summary>
    public static void AdvertFrame(SKCanvas canvas, CatalogueSong song, double phase)
    {
        var r = new SKRect(0, 0, 640, 360);
        Look.Art(canvas, r, song, phase);
        Look.Title(canvas, r, song, 0.8f);
        using var font = new SKFont(Look.Face, 30);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawText("NEW SONG", 320, 60, SKTextAlign.Center, font, text);
    }
}
