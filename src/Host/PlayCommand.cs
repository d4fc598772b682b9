/*
 * Defines the play command's arguments, checks them and turns a parsed line into PlayOptions.
 * Checks run in two stages: validators and a custom parser refuse bad text while the line is
 * parsed, then the command's action calls Resolve, which fills in defaults, makes paths absolute
 * and touches the disk. A refusal in Resolve is a FormatException, which the action turns into a
 * line on standard error and exit code 1. The option objects are static and serve both as parser
 * definitions and as the keys by which values are read back.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kvw.Host;

/// <summary>The "play" command line: its options, their checks, and the options they resolve to.</summary>
public static class PlayCommand
{
    /// <summary>Where ./kvw writes the demo; the default pattern and the seed tables are found there.</summary>
    public const string DemoVariable = "KVW_DEMO";

    /// <summary>The screen sides a play may have: the renderer draws no larger picture.</summary>
    public const int MinSide = 16;

    public const int MaxSide = Kvw.Engine.Texture2D.MaxImageSize;

    public static readonly Argument<string?> Pattern = new("PATTERN")
    {
        Description = "The \".bytes\" pattern file to play (default: the demo song)",
        Arity = ArgumentArity.ZeroOrOne,
    };

    public static readonly Option<string?> Audio = new("--audio") { Description = "Folder of the song's sounds (default: the pattern's folder)" };
    public static readonly Option<uint> StartTick = new("--start-tick") { Description = "Tick the play starts from" };
    public static readonly Option<bool> NoKeySound = new("--no-keysound") { Description = "Play without key sounds" };
    public static readonly Option<bool> Auto = new("--auto") { Description = "Every note played perfectly (the default)" };
    public static readonly Option<string?> Touches = new("--touches") { Description = "Touch script: lines of lane, press ms, release ms" };
    public static readonly Option<bool> NoInput = new("--no-input") { Description = "No touches at all" };
    public static readonly Option<string?> Out = new("--out") { Description = "Output folder (default: out/play/<name>/)" };
    /// <summary>
    /// The default of 6 comes from the factory, so Resolve asks the parse result separately whether
    /// the user typed a value.
    /// </summary>
    public static readonly Option<int> CaptureEvery = new("--capture-every") { Description = "Write every Nth frame as PNG; 0 writes none", DefaultValueFactory = _ => 6 };
    public static readonly Option<string> Size = new("--size") { Description = "Screen size WxH", DefaultValueFactory = _ => "1920x1080" };
    public static readonly Option<bool> Realtime = new("--realtime") { Description = "Pace the frames to the wall clock" };
    public static readonly Option<bool> Verbose = new("--verbose") { Description = "Stream the whole log to the console (it always goes to play.log)" };

    public static readonly Option<bool> Journey = new("--journey")
    {
        Description = "Start the whole game against the local peers and play the demo song through login, menus, a download, the play and the result",
    };

    public static readonly Option<string[]> Fault = new("--fault")
    {
        Description = "With --journey, bad input the peers put on the road: " + string.Join(", ", JourneyFaults.Names),
        AllowMultipleArgumentsPerToken = false,
    };

    /// <summary>
    /// The field initialisers above run before this body, so the options exist when their
    /// validators are attached. It runs once per process, which keeps repeated Create calls from
    /// adding the same validator twice.
    /// </summary>
    static PlayCommand()
    {
        Fault.Validators.Add(r =>
        {
            // A repeated --fault gathers its values in one result, so each token is checked and
            // each unknown name gets its own error.
            foreach (var t in r.Tokens)
            {
                if (!JourneyFaults.Names.Contains(t.Value))
                    r.AddError("--fault must be one of " + string.Join(", ", JourneyFaults.Names) + ": " + t.Value);
            }
        });
        CaptureEvery.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
            // A leading sign is let through the parse so that the range test decides: "+6" gives
            // 6, while "-1" parses and is then refused for being below 0. Spaces and thousands
            // separators fail the parse itself.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0)
                return n;
            r.AddError("--capture-every must be a whole number, 0 or more: \"" + TouchScript.Quote(text) + "\"");
            // Only satisfies the return type; the error added above already makes the parse fail.
            return 0;
        };
        Pattern.Validators.Add(r =>
        {
            // An option the command does not know would otherwise be taken for the pattern's path.
            if (r.Tokens.Count == 1 && r.Tokens[0].Value.StartsWith('-'))
                r.AddError("unknown option: " + r.Tokens[0].Value);
        });
        Size.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !TryParseSize(r.Tokens[0].Value, out _, out _))
                r.AddError("--size must be WxH with both from " + MinSide + " to " + MaxSide + ", for example 1920x1080: " + r.Tokens[0].Value);
        });
    }

    /// <summary>
    /// The exit code of the command is what run returns, or 1 when the options cannot be resolved.
    /// </summary>
    public static Command Create(Func<PlayOptions, int> run)
    {
        var play = new Command("play", "Play one pattern file headless: frames to PNG, the mix to WAV, the result as a table");
        play.Arguments.Add(Pattern);
        // An option missing from this list is unknown to the parser, and its own validators do not
        // run.
        foreach (var o in new Option[] { Audio, StartTick, NoKeySound, Auto, Touches, NoInput, Out, CaptureEvery, Size, Realtime, Verbose, Journey, Fault })
            play.Options.Add(o);
        // Rules that span several options sit on the command, since an option's validator is
        // handed only that option's result.
        play.Validators.Add(r =>
        {
            // Counts the input modes asked for: --auto with --no-input gives 2 and is refused;
            // none gives 0, which Resolve reads as automatic play.
            var modes = (r.GetValue(Auto) ? 1 : 0) + (r.GetValue(Touches) != null ? 1 : 0) + (r.GetValue(NoInput) ? 1 : 0);
            if (modes > 1)
                r.AddError("--auto, --touches and --no-input exclude each other");
            // The journey plays the demo song by its own road, touched by the auto-player.
            if (r.GetValue(Journey) && (r.GetValue(Pattern) != null || r.GetValue(Touches) != null || r.GetValue(NoInput) || r.GetValue(StartTick) != 0))
                r.AddError("--journey plays the demo song automatically: it takes no pattern, --touches, --no-input or --start-tick");
            if (!r.GetValue(Journey) && r.GetValue(Fault) is { Length: > 0 })
                r.AddError("--fault needs --journey: only the journey has peers to misbehave");
        });
        play.SetAction(result =>
        {
            PlayOptions options;
            try
            {
                options = Resolve(result, Directory.GetCurrentDirectory(), Environment.GetEnvironmentVariable(DemoVariable));
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("kvw play: " + e.Message);
                return 1;
            }
            // Outside the try, so a FormatException thrown during the play itself is not reported
            // as a bad command line.
            return run(options);
        });
        return play;
    }

    /// <summary>
    /// The options a parsed command line asks for, paths made absolute against the current folder. Throws
    /// FormatException, naming what it refuses, for a touch script that does not read, a pattern that is not
    /// a ".bytes" file, or an output folder that cannot be written.
    /// </summary>
    public static PlayOptions Resolve(ParseResult r, string currentFolder, string? demoFolder)
    {
        var demo = Path.GetFullPath(demoFolder ?? Path.Combine(".kvw", "demo"), currentFolder);
        var pattern = r.GetValue(Pattern) is { } p ? Path.GetFullPath(p, currentFolder) : Kvw.Demo.DemoPackage.PatternPath(demo);
        // Tests the name only, ignoring case; whether the file exists is not looked at here.
        if (!pattern.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("the pattern must be a \".bytes\" file: " + pattern);
        var audio = r.GetValue(Audio) is { } a ? Path.GetFullPath(a, currentFolder) : Path.GetDirectoryName(pattern)!;
        var touches = r.GetValue(Touches) is { } t ? TouchScript.Load(Path.GetFullPath(t, currentFolder)) : null;
        // Automatic play is what remains when neither other mode is chosen, so --auto itself
        // matters only to the exclusion check.
        var input = touches != null ? PlayOptions.InputMode.Touches : r.GetValue(NoInput) ? PlayOptions.InputMode.None : PlayOptions.InputMode.Auto;
        // The result is ignored because the --size validator has already refused text that does
        // not parse.
        TryParseSize(r.GetValue(Size)!, out var width, out var height);
        // Built with no output folder first, because the default folder needs the Name of these
        // options. CaptureEveryGiven tells a typed "--capture-every 6" (true) from the default 6
        // (false).
        var options = new PlayOptions
        {
            PatternFile = pattern,
            AudioFolder = audio,
            StartTick = r.GetValue(StartTick),
            KeySound = !r.GetValue(NoKeySound),
            Input = input,
            Touches = touches,
            OutFolder = string.Empty,
            CaptureEvery = r.GetValue(CaptureEvery),
            CaptureEveryGiven = r.GetResult(CaptureEvery) is { Implicit: false },
            Journey = r.GetValue(Journey),
            Faults = r.GetValue(Fault) ?? [],
            Width = width,
            Height = height,
            Realtime = r.GetValue(Realtime),
            Verbose = r.GetValue(Verbose),
            DemoFolder = demo,
        };
        var outFolder = r.GetValue(Out) is { } o ? Path.GetFullPath(o, currentFolder) : Path.Combine(currentFolder, "out", options.Journey ? "journey" : "play", options.Name);
        // Comes last, so a pattern or touch script refused earlier leaves no new folder behind.
        CheckWritable(outFolder);
        return options with { OutFolder = outFolder };
    }

    /// <summary>
    /// For "1920x1080" the separator is at 4, so the width is read from the first four characters
    /// and the height from the fifth on. A missing or leading separator, a sign, a space or a
    /// second "x" gives false. The out values count only on true: "1920x8" returns false with 1920
    /// and 8 set.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinSide && height >= MinSide && width <= MaxSide && height <= MaxSide;
    }

    /// <summary>Creates the folder and writes a probe file in it; a failure names the folder.</summary>
    private static void CheckWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // Creating a folder that already exists succeeds even where files cannot be written,
            // so a real file is tried. The process id keeps runs that share a folder off each
            // other's probe.
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as the one exception type the command's action catches.
            throw new FormatException("the output folder " + folder + " cannot be written: " + e.Message, e);
        }
    }
}
