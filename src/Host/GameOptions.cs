using Kvw.Engine;

namespace Kvw.Host;

/// <summary>How the game command was asked to run.</summary>
public sealed record GameOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The device's language; null leaves the machine's.</summary>
    public SystemLanguage? Language { get; init; }

    public bool Verbose { get; init; }

    /// <summary>
    /// The road's next tap and text said on standard output for someone else to do ("guide: tap X Y NAME" in
    /// pixels of the picture from its top-left corner, "guide: type TEXT"), each once the window passed the
    /// last one on; nothing is touched for them.
    /// </summary>
    public bool Guide { get; init; }

    /// <summary>
    /// With <see cref="Guide"/>, the road's picture of this name (<see cref="JourneyRun.Pictures"/>): once it
    /// stands the frame shown is written as a PNG ("guide: picture PATH") and the window holds it.
    /// </summary>
    public string? GuidePicture { get; init; }

    /// <summary>The folder the content tool wrote the game's content to.</summary>
    public required string DemoFolder { get; init; }

    /// <summary>The one folder that keeps the game's data and the peers' state between runs.</summary>
    public required string Home { get; init; }

    /// <summary>The game's folder under the user's data directory: $XDG_DATA_HOME/kvw, else ~/.local/share/kvw.</summary>
    public static string DataHome(string? xdgDataHome, string? home)
    {
        // A relative XDG_DATA_HOME is not valid and counts as unset.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, "kvw");
        var user = !string.IsNullOrEmpty(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(user, ".local", "share", "kvw");
    }
}
