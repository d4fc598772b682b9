namespace Kvw.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("kvw-host: the game's run command arrives with the application shell.");
        return args.Length == 0 ? 0 : 2;
    }
}
