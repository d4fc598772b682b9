namespace Kvw.Demo.Audio;

/// <summary>
/// The menus' music and the one-shot sounds the scenes play by name: the title, main-menu, result and tutorial
/// music under "bgm/" (as ".opus"; a name asked for as ".ogg" is found through its ".opus" twin), the title's
/// start and the result pages' sounds under "sfx/" (as ".ogg").
/// </summary>
public static class MenuSounds
{
    public static readonly IReadOnlyList<(string File, Style Style)> Music =
    [
        ("bgm_title.opus", new Style(14, 60, Style.Major, [0, 5, 3, 4], Voice.Bell, Voice.Pad, Voice.SineBass, Groove.None, 8, 0xB0_0001, Busy: 35)),
        ("bgm_mainmenu.opus", new Style(11, 62, Style.Major, [0, 4, 5, 3], Voice.Pluck, Voice.Keys, Voice.SineBass, Groove.Backbeat, 8, 0xB0_0002, Busy: 50, LeadGain: 0.3)),
        ("bgm_result.opus", new Style(10, 65, Style.Major, [0, 3, 4, 0], Voice.Keys, Voice.Pad, Voice.SineBass, Groove.FourOnFloor, 8, 0xB0_0003, Busy: 55, LeadGain: 0.3)),
        ("tutorial.opus", new Style(12, 60, Style.Major, [0, 4], Voice.Pluck, Voice.Keys, Voice.SineBass, Groove.HalfTime, 4, 0xB0_0004, Busy: 40, LeadGain: 0.3)),
    ];

    /// <summary>The sounds the scenes play once by name, without their ".ogg".</summary>
    public static readonly string[] OneShots = ["title_start", "result_rank", "result_clear", "result_grade", "result_score", "result_levelup"];

    public static void Write(string assets)
    {
        var bgm = Directory.CreateDirectory(Path.Combine(assets, "bgm")).FullName;
        var sfx = Directory.CreateDirectory(Path.Combine(assets, "sfx")).FullName;
        Parallel.ForEach(Music, m => Synth.Opus(Synth.Wav(Loop(new Tune(m.Style))), Path.Combine(bgm, m.File)));
        Parallel.ForEach(OneShots, name => Synth.Ogg(Synth.Wav(OneShot(name)), Path.Combine(sfx, name + ".ogg")));
    }

    /// <summary>A tune cut to its bars, what rings past the end laid over its start, so it loops without a seam.</summary>
    public static float[] Loop(Tune tune)
    {
        var all = tune.Render();
        var n = (int)(tune.Style.Seconds * Voices.Rate);
        var loop = all[..n];
        for (var i = n; i < all.Length; i++)
            loop[i - n] += all[i];
        Tune.Normalize(loop, 0.8f);
        return loop;
    }

    public static float[] OneShot(string name)
    {
        var rng = new Rng(0xC0FFEE ^ (ulong)name.Length);
        var s = new float[(int)(1.4 * Voices.Rate)];
        int At(double seconds) => (int)(seconds * Voices.Rate);
        switch (name)
        {
            case "title_start":
                foreach (var (k, midi) in new[] { 72, 76, 79, 84 }.Select((m, k) => (k, m)))
                    Voices.Note(s, At(k * 0.07), Voice.Bell, midi, 0.3, 0.3, rng);
                Voices.Hat(s, At(0.28), 0.4, open: true, rng);
                break;
            case "result_rank":
                Voices.Note(s, 0, Voice.Keys, 79, 0.15, 0.4, rng);
                Voices.Note(s, At(0.12), Voice.Keys, 84, 0.4, 0.4, rng);
                break;
            case "result_clear":
                foreach (var midi in new[] { 60, 64, 67, 72 })
                    Voices.Note(s, 0, Voice.Keys, midi, 0.6, 0.22, rng);
                Voices.Kick(s, 0, 0.5);
                Voices.Hat(s, 0, 0.3, open: true, rng);
                break;
            case "result_grade":
                Voices.Note(s, 0, Voice.Bell, 88, 0.5, 0.35, rng);
                Voices.Clap(s, 0, 0.5, rng);
                break;
            case "result_score":
                for (var k = 0; k < 8; k++)
                    Voices.Note(s, At(k * 0.04), Voice.Square, 72 + (k * 2), 0.035, 0.18, rng);
                break;
            case "result_levelup":
                foreach (var (k, midi) in new[] { 72, 76, 79 }.Select((m, k) => (k, m)))
                    Voices.Note(s, At(k * 0.12), Voice.Square, midi, 0.1, 0.2, rng);
                foreach (var midi in new[] { 72, 76, 79, 84 })
                    Voices.Note(s, At(0.36), Voice.Square, midi, 0.6, 0.12, rng);
                Voices.Kick(s, At(0.36), 0.4);
                break;
            default:
                throw new ArgumentException("no such sound: " + name, nameof(name));
        }
        var end = s.Length;
        while (end > 1 && Math.Abs(s[end - 1]) < 1e-4f)
            end--;
        var cut = s[..end];
        Tune.Normalize(cut, 0.7f);
        return cut;
    }
}
