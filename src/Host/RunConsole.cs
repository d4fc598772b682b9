using Kvw.Engine;
using Spectre.Console;

namespace Kvw.Host;

/// <summary>
/// What a command shows while it runs: one line per step of the run (live, with its progress, on a terminal;
/// plain lines elsewhere), and the log's warnings and errors one line each; the whole log still goes to the
/// log file. Verbose, the log is streamed whole instead, as it is written, with the steps as plain lines.
/// </summary>
public sealed class RunConsole : IDisposable
{
    private readonly string command;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly StringWriter? held;
    private readonly IAnsiConsole? live;
    private readonly Action<LogEntry>? sink;
    private readonly bool echo;
    private readonly object gate = new();
    private readonly HashSet<string> said = new(StringComparer.Ordinal);
    private ProgressContext? context;
    private ProgressTask? task;

    public RunConsole(string command, bool verbose, TextWriter output, TextWriter errors, bool terminal)
    {
        this.command = command;
        this.output = output;
        this.errors = errors;
        if (terminal && !verbose)
        {
            held = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
            live = AnsiConsole.Create(new AnsiConsoleSettings
            {
                Out = new AnsiConsoleOutput(errors),
                Interactive = InteractionSupport.Yes,
            });
        }
        if (!verbose)
        {
            echo = PlatformLog.EchoToStandardError;
            PlatformLog.EchoToStandardError = false;
            sink = OnLog;
            PlatformLog.AddSink(sink);
        }
    }

    /// <summary>For this process's standard error: live when that is a terminal.</summary>
    public static RunConsole ForProcess(string command, bool verbose) =>
        new(command, verbose, Console.Out, Console.Error, !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") is not (null or "" or "dumb"));

    /// <summary>Where the run writes its tables: held while the live display runs, and written after it.</summary>
    public TextWriter Out => (TextWriter?)held ?? output;

    /// <summary>The command's name, as its lines start.</summary>
    public string Command => command;

    /// <summary>A line of the command's own ("kvw play: …"), above the live display when one runs.</summary>
    public void Say(string text) => Line(command + ": " + text);

    /// <summary>Whether steps show their progress (a live display runs): callers make the texts only then.</summary>
    public bool ShowsProgress => context != null;

    /// <summary>Runs <paramref name="body"/> under the live display, when there is one.</summary>
    public int Run(Func<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (live == null)
            return body();
        var code = 0;
        live.Progress()
            .AutoClear(false)
            .HideCompleted(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(c =>
            {
                lock (gate)
                    context = c;
                try
                {
                    code = body();
                }
                finally
                {
                    lock (gate)
                    {
                        Complete();
                        context = null;
                    }
                }
            });
        output.Write(held!.ToString());
        held.GetStringBuilder().Clear();
        return code;
    }

    /// <summary>A new step: the step before it is done.</summary>
    public void Step(string name)
    {
        lock (gate)
        {
            if (context == null)
            {
                errors.WriteLine(command + ": " + name);
                return;
            }
            Complete();
            task = context.AddTask(Markup.Escape(name), maxValue: 1);
            task.IsIndeterminate = true;
        }
    }

    /// <summary>How far the current step is (0 to 1), and its line now; only while <see cref="ShowsProgress"/>.</summary>
    public void Progress(string line, double fraction)
    {
        lock (gate)
        {
            if (task == null)
                return;
            task.IsIndeterminate = false;
            task.Description = Markup.Escape(line);
            task.Value = Math.Clamp(fraction, 0, 1);
        }
    }

    public void Dispose()
    {
        if (sink == null)
            return;
        PlatformLog.RemoveSink(sink);
        PlatformLog.EchoToStandardError = echo;
    }

    private void Complete()
    {
        if (task == null)
            return;
        task.IsIndeterminate = false;
        task.Value = task.MaxValue;
        task.StopTask();
        task = null;
    }

    // A warning or an error, up to its first line break (its stack is in the log file).
    private void OnLog(LogEntry e)
    {
        if (e.Level < LogLevel.Warning)
            return;
        var text = e.Message;
        var end = text.IndexOfAny(['\r', '\n']);
        if (end >= 0)
            text = text[..end];
        text = (e.Level == LogLevel.Warning ? "[W] " : e.Level == LogLevel.Error ? "[E] " : "[X] ") + text;
        // A warning the game repeats (every frame, for every label) is shown once: the log file has each.
        lock (gate)
        {
            if (said.Count < MaxDistinctLines ? !said.Add(text) : said.Contains(text))
                return;
        }
        Line(text);
    }

    /// <summary>Distinct warnings remembered to be shown once; past them, each is shown.</summary>
    public const int MaxDistinctLines = 4096;

    private void Line(string line)
    {
        lock (gate)
        {
            if (context != null)
                live!.WriteLine(line);
            else
                errors.WriteLine(line);
        }
    }
}
