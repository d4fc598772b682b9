/*
 * Declares the options of the "game" command and turns a parsed command line into a GameOptions
 * record for a caller-supplied run function. The static constructor attaches validators to the
 * size, language and guide picture options, so a bad value ends as a parse error and the command's
 * action never starts. Create assembles the command around those shared static options; its action
 * reads them back, adds the content and home folders taken from the environment, and returns the
 * run function's result as the exit code.
 */
using System.CommandLine;
using Kvw.Engine;

namespace Kvw.Host;

/// <summary>The "game" command line: the whole game in a window, in real time, against the local peers.</summary>
public static class GameCommand
{
    /// <summary>The languages the game ships texts in, by the names the command takes.</summary>
    public static readonly IReadOnlyList<SystemLanguage> Languages =
        [SystemLanguage.English, SystemLanguage.Korean, SystemLanguage.Japanese, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional];

    // Their names, written out: naming an enumeration's values reads its metadata, which every play's start
    // would pay for a command it does not run.
    private static readonly string[] LanguageNames = ["English", "Korean", "Japanese", "ChineseSimplified", "ChineseTraditional"];

    public static readonly Option<string> Size = new("--size") { Description = "The picture's size WxH, and the window's at the start", DefaultValueFactory = _ => "1280x720" };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Fill the whole display (the picture letterboxed)" };
    /// <summary>
    /// The description joins LanguageNames while static fields initialise in textual order, so that
    /// array has to stay declared above this option.
    /// </summary>
    public static readonly Option<string?> Language = new("--language") { Description = "The device's language, which the game starts in until its options name one: " + string.Join(", ", LanguageNames) };
    public static readonly Option<bool> Verbose = new("--verbose") { Description = "Stream the whole log to the console (it always goes to play.log)" };

    // For the tests that play the window from outside.
    public static readonly Option<bool> Guide = new("--guide") { Hidden = true };
    public static readonly Option<string?> GuidePicture = new("--guide-picture") { Hidden = true };

    static GameCommand()
    {
        Size.Validators.Add(r =>
        {
            // An option left out carries no token, so its default skips this check; a token count
            // other than one is left to the parser's own arity rules.
            if (r.Tokens.Count == 1 && !PlayCommand.TryParseSize(r.Tokens[0].Value, out _, out _))
                r.AddError("--size must be WxH with both from " + PlayCommand.MinSide + " to " + PlayCommand.MaxSide + ", for example 1280x720: " + r.Tokens[0].Value);
        });
        GuidePicture.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !JourneyRun.Pictures.Any(p => p.Name == r.Tokens[0].Value))
                r.AddError("--guide-picture must be one of " + string.Join(", ", JourneyRun.Pictures.Select(p => p.Name)) + ": " + r.Tokens[0].Value);
        });
        Language.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && LanguageOf(r.Tokens[0].Value) == null)
                r.AddError("--language must be one of " + string.Join(", ", LanguageNames) + ": " + r.Tokens[0].Value);
        });
    }

    /// <summary>
    /// Pairs the two arrays by index, ignoring case: "korean" matches LanguageNames[1] and gives
    /// Languages[1], Korean. Both must keep the same order and length. An unknown name gives null,
    /// which the validator reports as an error.
    /// </summary>
    public static SystemLanguage? LanguageOf(string name)
    {
        for (var i = 0; i < LanguageNames.Length; i++)
        {
            if (string.Equals(LanguageNames[i], name, StringComparison.OrdinalIgnoreCase))
                return Languages[i];
        }
        return null;
    }

    public static Command Create(Func<GameOptions, int> run)
    {
        var game = new Command("game", "Play the whole game in a window in real time: mouse, touch and keys, sound on the speakers; records and options are kept between runs");
        foreach (var o in new Option[] { Size, Fullscreen, Language, Verbose, Guide, GuidePicture })
            game.Options.Add(o);
        game.SetAction(result =>
        {
            // The returned flag can be ignored because the validator has already refused a typed
            // size that does not parse.
            PlayCommand.TryParseSize(result.GetValue(Size)!, out var width, out var height);
            // Without the variable the folder is .kvw/demo under the current directory, made
            // absolute here.
            var demo = Path.GetFullPath(Environment.GetEnvironmentVariable(PlayCommand.DemoVariable) ?? Path.Combine(".kvw", "demo"));
            // Naming a guide picture also switches Guide on, since GameRun builds its guide, which
            // writes the picture, only when that flag is set. A null Language leaves the
            // machine's.
            return run(new GameOptions
            {
                Width = width,
                Height = height,
                Fullscreen = result.GetValue(Fullscreen),
                Language = result.GetValue(Language) is { } l ? LanguageOf(l) : null,
                Verbose = result.GetValue(Verbose),
                Guide = result.GetValue(Guide) || result.GetValue(GuidePicture) != null,
                GuidePicture = result.GetValue(GuidePicture),
                DemoFolder = demo,
                Home = GameOptions.DataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME")),
            });
        });
        return game;
    }
}
