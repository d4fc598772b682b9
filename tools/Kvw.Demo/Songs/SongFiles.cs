using Kvw.Demo.Audio;
using Kvw.Demo.Movies;
using SkiaSharp;

namespace Kvw.Demo.Songs;

/// <summary>
/// Writes one song's files under its folder of the catalogue: "pack/" (what its song pack holds: the music,
/// the lanes' key sounds and the mixed track), "patterns/" (one file per pattern id), and beside them its
/// preview clip "&lt;name&gt;.p.opus", its eye-catch "&lt;name&gt;.png" and, when it has one, its background movie
/// as "&lt;name&gt;.webm" (VP8) and "&lt;name&gt;.mp4" (H.264). The demo's pack and pattern are the demo's own.
/// </summary>
public static class SongFiles
{
    public const string PackFolder = "pack";
    public const string PatternsFolder = "patterns";
    public const int EyecatchWidth = 640;
    public const int EyecatchHeight = 360;
    public const double PreviewSeconds = 10;

    public static string PreviewFile(CatalogueSong song) => song.Name + ".p.opus";

    public static string EyecatchFile(CatalogueSong song) => song.Name + ".png";

    public static void Write(CatalogueSong song, string folder)
    {
        Directory.CreateDirectory(folder);
        float[] music;
        if (song == Catalogue.Demo)
        {
            music = Synth.Music(new DemoSong());
        }
        else
        {
            var tune = new Tune(song.Style);
            music = tune.Render();
            var pack = Directory.CreateDirectory(Path.Combine(folder, PackFolder)).FullName;
            var patterns = Directory.CreateDirectory(Path.Combine(folder, PatternsFolder)).FullName;
            Synth.Opus(Synth.Wav(music), Path.Combine(pack, Path.ChangeExtension(DemoSong.MusicFile, ".opus")));
            var keys = KeySounds(song);
            for (var lane = 0; lane < keys.Length; lane++)
                Synth.Ogg(Synth.Wav(keys[lane]), Path.Combine(pack, SongPattern.KeyFile(lane)));
            foreach (var line in Catalogue.Lines)
            {
                foreach (var signature in Catalogue.Signatures)
                    File.WriteAllBytes(Path.Combine(patterns, song.PatternId(line, signature) + ".bytes"), new SongPattern(tune, line - 1, signature, song.Video).Build());
            }
            // A play without key sounds plays "<name>.a.ogg"; here its ".opus" twin, with the normal four-lane pattern's keys.
            Synth.Opus(Synth.Wav(Mixed(music, new SongPattern(tune, 4, 1), keys)), Path.Combine(pack, song.Name + ".a.opus"));
        }
        Synth.Opus(Synth.Wav(Preview(music, song == Catalogue.Demo ? 1.92 : song.Style.MsOf(song.Style.TicksPerBar) / 1000.0)), Path.Combine(folder, PreviewFile(song)));
        File.WriteAllBytes(Path.Combine(folder, EyecatchFile(song)), Look.Png(EyecatchWidth, EyecatchHeight, c => Eyecatch(c, song)));
        if (song.Video)
        {
            // As long as the music, so the play never shows a stopped movie; its art turns once every few seconds.
            var frames = (int)Math.Ceiling(music.Length / (double)Synth.Rate * MovieRate);
            const int turn = MovieRate * 4;
            foreach (var extension in new[] { ".webm", ".mp4" })
                MovieMaker.Make(Path.Combine(folder, song.Name + extension), 480, 270, MovieRate, frames, (c, f) => Background(c, song, f % turn / (double)turn, 480, 270), webmBitRate: "160k");
        }
    }

    /// <summary>The background movies' frames a second: the art moves slowly, so fewer keep the files small.</summary>
    public const int MovieRate = 15;

    /// <summary>The lanes' key sounds: short tuned hits on the song's chord, low lanes low.</summary>
    public static float[][] KeySounds(CatalogueSong song)
    {
        var rng = new Rng(song.Style.Seed ^ 0x5EED);
        var keys = new float[4][];
        for (var lane = 0; lane < keys.Length; lane++)
        {
            var scale = song.Style.Scale;
            var midi = song.Style.Root + 12 + scale[lane * 2 % scale.Length] + (lane * 2 >= scale.Length ? 12 : 0);
            keys[lane] = Voices.Tick(Voices.Hz(midi), 0.2, 0.35, rng);
        }
        return keys;
    }

    public static float[] Mixed(float[] music, SongPattern pattern, float[][] keys)
    {
        var s = (float[])music.Clone();
        foreach (var note in pattern.Notes)
        {
            var key = keys[note.Lane];
            var at = (int)(note.Ms * Synth.Rate / 1000);
            for (var i = 0; i < key.Length && at + i < s.Length; i++)
                s[at + i] += key[i];
        }
        Tune.Normalize(s, 0.85f);
        return s;
    }

    /// <summary>Ten seconds of the music from the given second, faded in and out.</summary>
    public static float[] Preview(float[] music, double from)
    {
        var start = Math.Min((int)(from * Synth.Rate), Math.Max(0, music.Length - (int)(PreviewSeconds * Synth.Rate)));
        var n = Math.Min((int)(PreviewSeconds * Synth.Rate), music.Length - start);
        var s = music.AsSpan(start, n).ToArray();
        var fadeIn = Synth.Rate / 4;
        var fadeOut = Synth.Rate * 3 / 2;
        for (var i = 0; i < n; i++)
        {
            var g = Math.Min(1.0, Math.Min(i / (double)fadeIn, (n - i) / (double)fadeOut));
            s[i] = (float)(s[i] * g);
        }
        return s;
    }

    public static void Eyecatch(SKCanvas canvas, CatalogueSong song)
    {
        var r = new SKRect(0, 0, EyecatchWidth, EyecatchHeight);
        Look.Art(canvas, r, song);
        Look.Title(canvas, r, song, 0.8f);
    }

    public static void Cover(SKCanvas canvas, SKRect r, CatalogueSong song)
    {
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(r, r.Width * 0.06f));
        Look.Art(canvas, r, song);
        Look.Title(canvas, r, song);
        canvas.Restore();
    }

    /// <summary>A background movie's frame: the song's art turning, dimmed so the notes over it stay clear.</summary>
    public static void Background(SKCanvas canvas, CatalogueSong song, double phase, int width, int height)
    {
        var r = new SKRect(0, 0, width, height);
        Look.Art(canvas, r, song, phase);
        using var dim = new SKPaint { Color = new SKColor(0, 0, 0, 110) };
        canvas.DrawRect(r, dim);
    }
}
