using System.Globalization;
using Spectre.Console;

namespace Kvw.Host;

/// <summary>What one headless play ended with, and how its frames ran.</summary>
public sealed class PlayResult
{
    public const int Judgements = 13;

    /// <summary>The judgement names, by level: none, break, then the eleven orb levels.</summary>
    public static readonly string[] JudgementNames =
        ["NONE", "BREAK", "ORB1", "ORB10", "ORB20", "ORB30", "ORB40", "ORB50", "ORB60", "ORB70", "ORB80", "ORB90", "ORB100"];

    public int Lanes;
    public int Notes;
    public long Score;
    public long MaxCombo;

    /// <summary>0 to 1.</summary>
    public double Accuracy;

    public double Life;
    public uint[] JudgementCounts = new uint[Judgements];

    /// <summary>The first frame the player played, -1 when none did.</summary>
    public int FirstPlayedFrame = -1;

    /// <summary>Where that frame begins in the mix, in seconds.</summary>
    public double FirstPlayedWavSeconds;

    public int FramesRun;
    public int FramesLate;
    public double CpuMeanMs;
    public double CpuP99Ms;
    public double BytesPerPlayedFrame;

    /// <summary>What the played frames after the first second of play allocated on the main thread, in all.</summary>
    public long BytesAfterFirstSecond;

    /// <summary>How many of those frames allocated anything.</summary>
    public int FramesAllocatingAfterFirstSecond;

    /// <summary>The rows that depend on the machine rather than on the play.</summary>
    public static readonly string[] TimingRows =
        ["frames late", "frame CPU mean", "frame CPU p99", "bytes allocated per played frame", "bytes allocated after 1st second",
            "frames allocating after 1st sec"];

    /// <summary>Takes the played frames' costs and the frames that ran late.</summary>
    public void TakeTimings(FrameStats stats, int framesLate, int framesPerSecond = 60)
    {
        ArgumentNullException.ThrowIfNull(stats);
        FramesLate = framesLate;
        CpuMeanMs = stats.MeanMs;
        CpuP99Ms = stats.P99Ms;
        BytesPerPlayedFrame = stats.BytesPerFrame;
        // The first second of play shows things for the first time; from then on a frame allocates nothing.
        BytesAfterFirstSecond = stats.BytesFrom(framesPerSecond);
        FramesAllocatingAfterFirstSecond = stats.FramesAllocatingFrom(framesPerSecond);
    }

    public IEnumerable<(string Name, string Value)> Rows()
    {
        var c = CultureInfo.InvariantCulture;
        yield return ("lanes", Lanes.ToString(c));
        yield return ("notes", Notes.ToString(c));
        yield return ("score", Score.ToString(c));
        yield return ("maximum combo", MaxCombo.ToString(c));
        yield return ("accuracy", (Accuracy * 100).ToString("0.0", c) + "%");
        yield return ("life", Life.ToString("0.###", c));
        for (var j = 0; j < Judgements; j++)
            yield return (JudgementNames[j], JudgementCounts[j].ToString(c));
        yield return ("first played frame", FirstPlayedFrame.ToString(c));
        yield return ("first played frame in mix.wav", FirstPlayedWavSeconds.ToString("0.000", c) + " s");
        yield return ("frames run", FramesRun.ToString(c));
        yield return ("frames late", FramesLate.ToString(c));
        yield return ("frame CPU mean", CpuMeanMs.ToString("0.000", c) + " ms");
        yield return ("frame CPU p99", CpuP99Ms.ToString("0.000", c) + " ms");
        yield return ("bytes allocated per played frame", BytesPerPlayedFrame.ToString("0.0", c));
        yield return ("bytes allocated after 1st second", BytesAfterFirstSecond.ToString(c));
        yield return ("frames allocating after 1st sec", FramesAllocatingAfterFirstSecond.ToString(c));
    }

    /// <summary>The table as plain text, as result.txt holds it.</summary>
    public string ToText() => Table("result", Rows());

    /// <summary>Rows of names and values as a plain-text table under <paramref name="title"/>.</summary>
    public static string Table(string title, IEnumerable<(string Name, string Value)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var list = rows as IReadOnlyList<(string Name, string Value)> ?? [.. rows];
        return PlainTable(title, list) ?? LibraryTable(title, list);
    }

    // The table library draws it as its ASCII border does, within the width below.
    private const int TableWidth = 80;

    /// <summary>
    /// The table as the library draws it, drawn directly where that is plain: rows of printable ASCII that fit
    /// the width on one line each. Null for anything else, which the library draws: the library takes a while
    /// to draw even a small table, and the end of every play waits for it.
    /// </summary>
    internal static string? PlainTable(string title, IReadOnlyList<(string Name, string Value)> rows)
    {
        const string valueTitle = "value";
        if (rows.Count == 0 || !Plain(title))
            return null;
        int names = title.Length, values = valueTitle.Length;
        foreach (var (name, value) in rows)
        {
            if (!Plain(name) || !Plain(value))
                return null;
            names = Math.Max(names, name.Length);
            values = Math.Max(values, value.Length);
        }
        if (names + values + 7 > TableWidth)
            return null;
        var text = new System.Text.StringBuilder((rows.Count + 4) * (names + values + 8));
        var edge = "+" + new string('-', names + values + 5) + "+";
        text.Append(edge).Append('\n');
        Row(title, valueTitle);
        text.Append('|').Append('-', names + 2).Append('+').Append('-', values + 2).Append("|\n");
        foreach (var (name, value) in rows)
            Row(name, value);
        text.Append(edge).Append('\n');
        return text.ToString();

        void Row(string name, string value) =>
            text.Append("| ").Append(name).Append(' ', names - name.Length).Append(" | ").Append(' ', values - value.Length).Append(value).Append(" |\n");

        // Characters one cell wide each; the library would also take a name's markup-looking brackets as text.
        static bool Plain(string s)
        {
            foreach (var c in s)
            {
                if (c < ' ' || c > '~')
                    return false;
            }
            return s.Length > 0;
        }
    }

    internal static string LibraryTable(string title, IReadOnlyList<(string Name, string Value)> rows)
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        console.Profile.Width = 80;
        var table = new Table().Border(TableBorder.Ascii).AddColumn(Markup.Escape(title)).AddColumn(new TableColumn("value").RightAligned());
        foreach (var (name, value) in rows)
            table.AddRow(Markup.Escape(name), Markup.Escape(value));
        console.Write(table);
        return writer.ToString();
    }

    /// <summary>
    /// Draws a throw-away table, so that the first real one finds the table library's code loaded: a journey
    /// starts this on a worker and its tables are drawn at once at the end.
    /// </summary>
    public static void WarmUp() => Table(string.Empty, [(string.Empty, string.Empty)]);

    /// <summary>Writes the table to path through a temporary file, and gives the text written.</summary>
    public string Save(string path)
    {
        var text = ToText();
        WriteFailure.WriteText(path, text);
        return text;
    }
}
