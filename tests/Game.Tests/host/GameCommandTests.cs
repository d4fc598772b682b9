/*
 * Checks the host's game command. The data folder rule, the language names and the option refusals
 * are checked in process, through static methods or the command line parser, so no game starts for
 * them. The missing display is tried for real: the built host runs as a child process with the
 * display variables taken away, and its exit code, both output streams and its data folder are
 * inspected afterwards.
 */
using System.Diagnostics;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

public sealed class GameCommandTests
{
    /// <summary>
    /// The built host must lie beside the test assembly before the test runs, since it is started
    /// from there through dotnet.
    /// </summary>
    private static readonly string HostDll = Path.Combine(AppContext.BaseDirectory, "kvw-host.dll");

    /// <summary>The game's folder follows the user's data directory; a relative one is ignored, as the base directory rules say.</summary>
    [Theory]
    [InlineData("/x/data", "/home/u", "/x/data/kvw")]
    [InlineData(null, "/home/u", "/home/u/.local/share/kvw")]
    [InlineData("", "/home/u", "/home/u/.local/share/kvw")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/kvw")]
    public void The_game_keeps_its_files_under_the_users_data_directory(string? xdg, string home, string expected) =>
        Assert.Equal(expected, GameOptions.DataHome(xdg, home));

    /// <summary>Without a display the game says which is missing and where to go instead, on one line, and fails.</summary>
    [Fact]
    public async Task Without_a_display_the_game_names_it_and_points_to_the_headless_road()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(HostDll);
        start.ArgumentList.Add("game");
        // The child inherits this process's environment, so on a desktop machine it would find a
        // display unless these are removed.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" })
            start.Environment.Remove(name);
        var home = Directory.CreateTempSubdirectory("kvw-game-home-").FullName;
        try
        {
            start.Environment["XDG_DATA_HOME"] = home;
            using var p = Process.Start(start)!;
            // Both pipes are drained while the child runs; waiting first could hang, as a child
            // blocks once a pipe's buffer is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            PlayProcess.WaitForEnd(p);
            Assert.Equal(1, p.ExitCode);
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(["kvw game: no display: neither DISPLAY nor WAYLAND_DISPLAY is set (" + GameRun.HeadlessHint + ")"], lines);
            Assert.Equal(string.Empty, await stdout);
            // Nothing was started, so nothing was written.
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Each language the command offers is taken by its own name, in any case.</summary>
    [Fact]
    public void Every_offered_language_is_taken_by_its_name()
    {
        foreach (var language in GameCommand.Languages)
        {
            Assert.Equal(language, GameCommand.LanguageOf(language.ToString()));
            Assert.Equal(language, GameCommand.LanguageOf(language.ToString().ToUpperInvariant()));
        }
        Assert.Null(GameCommand.LanguageOf("German"));
    }

    /// <summary>
    /// 12x720 has the WxH shape and is still refused, so the shape alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("--size", "12x720", "--size must be WxH")]
    [InlineData("--language", "Klingon", "--language must be one of English, Korean, Japanese, ChineseSimplified, ChineseTraditional: Klingon")]
    public void A_bad_option_is_refused_on_one_line(string option, string value, string refusal)
    {
        // Parsing alone yields the errors, and nothing is invoked.
        var result = Program.Root(_ => 0).Parse(["game", option, value]);
        Assert.Contains(result.Errors, e => e.Message.StartsWith(refusal, StringComparison.Ordinal));
    }
}
