using System.CommandLine;

namespace Kvw.Host;

public static class Program
{
    public static int Main(string[] args) => Root(Play).Parse(args).Invoke();

    public static RootCommand Root(Func<PlayOptions, int> play)
    {
        var root = new RootCommand("kvw-host: runs the game on the headless engine");
        root.Subcommands.Add(PlayCommand.Create(play));
        return root;
    }

    private static int Play(PlayOptions options) =>
        options.Journey ? new JourneyRun(options, Console.Out).Run() : new PlayRun(options, new TestModeGame(), Console.Out).Run();
}
