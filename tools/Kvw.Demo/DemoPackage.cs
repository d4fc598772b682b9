using System.Text;

namespace Kvw.Demo;

/// <summary>
/// Writes the whole demo into a folder: "song/" (the pattern "demo.bytes" and its sounds, and under "patterns/"
/// the song's other patterns by id), "assets/" (what
/// the application package holds: atlases under "r/", sounds under "sfx/", the start files) and "data/"
/// (the tables and the Chinese font bundles a fresh data folder is seeded with) and "resources/" (the
/// built-in fonts). Everything is built in a sibling folder and moved
/// into place at the end, so an interrupted run never leaves a half demo.
/// </summary>
public static class DemoPackage
{
    public const string PatternName = "demo";
    public const string SongFolder = "song";
    public const string AssetsFolder = "assets";

    /// <summary>The package's folder of installed resources, under the assets.</summary>
    public const string ShippedFolder = "res";
    public const string DataFolder = "data";

    /// <summary>The package's built-in resources (fonts), found by resource path.</summary>
    public const string ResourcesFolder = "resources";

    /// <summary>The list of every movie written, with what the prober says of it, so that a play asks it about none.</summary>
    public const string MovieIndex = "movies.probe";
    public const string ItemAtlasSprite = Art.ItemCatalogue.DefaultNoteSkinImage;

    /// <summary>The common bank's eight sounds, then the scene bank's six.</summary>
    public static readonly string[] CommonSfx =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount"];

    public static readonly string[] SceneSfx =
        ["game_fever_1", "game_fever_2", "game_overstart", "game_pause", "game_count", "game_lucky"];

    /// <summary>The mixed track's name without its extension.</summary>
    public const string MixedTrackName = PatternName + ".a";

    /// <summary>A lane's key sound.</summary>
    public static float[] KeySound(int lane) => Synth.Pluck(KeyFrequency(lane), 0.25);

    /// <summary>A lane's key-sound pitch, so each lane's hits can be told apart in the mix.</summary>
    public static double KeyFrequency(int lane) => 660 + (lane * 220);

    public static void Write(string folder, double seconds = 24)
    {
        var target = Path.GetFullPath(folder);
        var work = target + ".part";
        if (Directory.Exists(work))
            Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        var song = new DemoSong(seconds);

        var songDir = Dir(work, SongFolder);
        File.WriteAllBytes(Path.Combine(songDir, PatternName + ".bytes"), song.Build());
        // The other patterns lie apart from the pack, as the catalogue's do, by pattern id.
        var patterns = Dir(songDir, Songs.SongFiles.PatternsFolder);
        foreach (var (id, line, signature) in DemoTables.Patterns())
        {
            if (!DemoTables.IsDemoPattern(line, signature))
                File.WriteAllBytes(Path.Combine(patterns, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bytes"), new DemoSong(seconds, line - 1, signature).Build());
        }
        // The pattern names "music.ogg"; the sound finder takes its ".opus" twin.
        Synth.Opus(Synth.Wav(Synth.Music(song)), Path.Combine(songDir, Path.ChangeExtension(DemoSong.MusicFile, ".opus")));
        for (var lane = 0; lane < DemoSong.Lanes; lane++)
            Synth.Ogg(Synth.Wav(KeySound(lane)), Path.Combine(songDir, DemoSong.KeyFiles[lane]));
        // A play without key sounds plays the song's mixed track, "<name>.a.ogg"; here its ".opus" twin.
        Synth.Opus(Synth.Wav(Synth.Mixed(song, KeySound)), Path.Combine(songDir, MixedTrackName + ".opus"));

        var assets = Dir(work, AssetsFolder);
        var sfx = Dir(assets, "sfx");
        for (var i = 0; i < CommonSfx.Length; i++)
            Synth.Ogg(Synth.Wav(Synth.Pluck(440 + (i * 55), 0.15, 0.4, 20)), Path.Combine(sfx, CommonSfx[i] + ".ogg"));
        for (var i = 0; i < SceneSfx.Length; i++)
            Synth.Opus(Synth.Wav(Synth.Pluck(330 + (i * 66), 0.3, 0.4, 10)), Path.Combine(sfx, SceneSfx[i] + ".opus"));
        Art.ArtPackage.Write(Dir(assets, "r"), Dir(work, Art.ArtPackage.PatchFolder));
        Art.HowToPlayArt.Write(Dir(work, Art.HowToPlayArt.Folder));
        var start = Dir(assets, DemoTables.StartFolder);
        Text(Path.Combine(start, Path.GetFileName(DemoTables.Strings)), DemoTables.StringsCsv());
        Text(Path.Combine(start, Path.GetFileName(DemoTables.Currencies)), DemoTables.CurrenciesCsv());
        Text(Path.Combine(start, Path.GetFileName(DemoTables.IngameView)), DemoTables.IngameViewJson());
        // The install pack's list: the start files and tables are read from the package where they lie, and the
        // patch brings the rest, so a first start copies nothing ahead of it.
        var installList = Path.Combine(assets, KVW.Data.Patcher.InstallPackListPath);
        Directory.CreateDirectory(Path.GetDirectoryName(installList)!);
        Text(installList, "# nothing is installed ahead of the patch\n");

        // The tables: seeded into the test play's data folder, and shipped in the package, where the login's
        // table load finds what no patch replaced.
        foreach (var tables in new[] { Dir(work, DataFolder), Dir(assets, ShippedFolder) })
        {
            foreach (var language in DemoTables.Languages)
            {
                Text(Path.Combine(Dir(tables, "table/" + language), DemoTables.IngameItemsFile), DemoTables.IngameItemsCsv());
                foreach (var (path, text) in DemoTables.TableSet(language))
                    Text(Path.Combine(Dir(tables, Path.GetDirectoryName(path)!), Path.GetFileName(path)), text);
            }
        }

        DemoFonts.Write(Dir(work, ResourcesFolder), Dir(work, DataFolder));
        Songs.Content.CopyInto(work);
        WriteMovieIndex(work);

        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        Directory.Move(work, target);
    }

    private static void WriteMovieIndex(string work)
    {
        var movies = Directory.GetFiles(work, "*", SearchOption.AllDirectories)
            .Where(f => Kvw.Engine.VideoClip.IsMovie(Path.GetExtension(f)))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var lines = movies.Select(m => Kvw.Engine.VideoProbeCache.Line(m, Kvw.Engine.VideoProbe.Run(m, Kvw.Engine.VideoTools.Default)));
        File.WriteAllLines(Path.Combine(work, MovieIndex), lines.Distinct(StringComparer.Ordinal));
    }

    /// <summary>The pattern file of a demo written to folder.</summary>
    public static string PatternPath(string folder) => Path.Combine(Path.GetFullPath(folder), SongFolder, PatternName + ".bytes");

    private static string Dir(string root, string sub)
    {
        var d = Path.Combine(root, sub);
        Directory.CreateDirectory(d);
        return d;
    }

    private static void Text(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));
}
