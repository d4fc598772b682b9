namespace Kvw.Host;

/// <summary>How the play command was asked to play: checked and resolved before anything starts.</summary>
public sealed record PlayOptions
{
    public enum InputMode
    {
        Auto,
        Touches,
        None,
    }

    /// <summary>The pattern file, absolute, ending in ".bytes".</summary>
    public required string PatternFile { get; init; }

    /// <summary>The song's name: the pattern's file name without ".bytes".</summary>
    public string Name => Path.GetFileNameWithoutExtension(PatternFile);

    /// <summary>The pattern path the test play takes: absolute, without ".bytes".</summary>
    public string PatternPathWithoutExtension => PatternFile[..^".bytes".Length];

    public required string AudioFolder { get; init; }

    public uint StartTick { get; init; }

    public bool KeySound { get; init; } = true;

    public InputMode Input { get; init; } = InputMode.Auto;

    public TouchScript? Touches { get; init; }

    public required string OutFolder { get; init; }

    /// <summary>Every Nth frame is written as PNG; 0 writes none.</summary>
    public int CaptureEvery { get; init; } = 6;

    /// <summary>The whole road of one play from the real start-up against the local peers, instead of the test mode.</summary>
    public bool Journey { get; init; }

    /// <summary>Whether the frames to write were named on the command line; a journey otherwise writes one settled frame per scene.</summary>
    public bool CaptureEveryGiven { get; init; }

    /// <summary>Bad input the journey's peers put on the road (<see cref="JourneyFaults.Names"/>).</summary>
    public IReadOnlyList<string> Faults { get; init; } = [];

    public int Width { get; init; } = 1920;

    public int Height { get; init; } = 1080;

    public bool Realtime { get; init; }

    /// <summary>The whole log streamed to the console, instead of a line per step and the warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The folder the demo was written to, whose tables seed the play's data folder.</summary>
    public required string DemoFolder { get; init; }

    /// <summary>The command line the first engine scene is built with: program, name, start tick, pattern, audio folder, key sounds.</summary>
    public string[] CommandLine() =>
        ["kvw-host", Name, StartTick.ToString(System.Globalization.CultureInfo.InvariantCulture), PatternPathWithoutExtension, AudioFolder, KeySound ? "1" : "0"];
}
