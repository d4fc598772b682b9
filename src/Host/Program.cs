using System.CommandLine;
using System.Runtime;
using Kvw.Engine;

namespace Kvw.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = Root(Play).Parse(args);
        // A command's refusal is one line, as its other errors are; the bare program still shows its help.
        if (parsed.CommandResult.Command is not RootCommand)
        {
            var command = "kvw " + parsed.CommandResult.Command.Name;
            if (parsed.Errors.Count > 0)
            {
                Console.Error.WriteLine(command + ": " + parsed.Errors[0].Message);
                return CommandRun.ExitFailed;
            }
            if (DataRootVariable.Problem(DataRootVariable.Value) is { } problem)
            {
                Console.Error.WriteLine(command + ": " + problem);
                return CommandRun.ExitFailed;
            }
        }
        return parsed.Invoke();
    }

    public static RootCommand Root(Func<PlayOptions, int> play)
    {
        var root = new RootCommand("kvw-host: runs the game on the headless engine, or in a window");
        root.Subcommands.Add(PlayCommand.Create(play));
        root.Subcommands.Add(GameCommand.Create(Game));
        return root;
    }

    private static int Game(GameOptions options)
    {
        using var interrupts = new Interrupts();
        using var console = RunConsole.ForProcess("kvw game", options.Verbose);
        return console.Run(() => new GameRun(options, console, interrupts).Run());
    }

    private static int Play(PlayOptions options)
    {
        using var interrupts = new Interrupts();
        using var console = RunConsole.ForProcess(options.Journey ? "kvw play --journey" : "kvw play", options.Verbose);
        if (options.Journey)
            return console.Run(() => new JourneyRun(options, console, interrupts).Run());
        var quiet = LoadingWithoutCollections();
        // The region's first pages are mapped in beside the start instead of at the main thread's first writes.
        if (quiet)
            StorageAhead.Start(LoadingBytes);
        try
        {
            return console.Run(() => new PlayRun(options, new TestModeGame(), console, interrupts).Run());
        }
        finally
        {
            if (quiet && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
    }

    // A plain play makes some tens of megabytes in all, most of them as it loads: with this much set aside no
    // collection starts, neither while it loads (one would walk what it made and stop the song's decoders while
    // it did) nor as the play begins, where the game would otherwise collect so that none comes during the play.
    // More storage than this ends the region, with a collection as without it.
    private const long LoadingBytes = 128L << 20;

    private static bool LoadingWithoutCollections()
    {
        try
        {
            return GC.TryStartNoGCRegion(LoadingBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // A runtime that cannot set so much aside collects as it always does.
            return false;
        }
    }
}
