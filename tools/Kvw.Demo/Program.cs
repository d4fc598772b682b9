/*
 * Checks the arguments, passes the folder and length to DemoPackage.Write and turns the outcome
 * into an exit code: 0 for success, 1 for a failed write, 2 for wrong arguments.
 */
using System.Globalization;

namespace Kvw.Demo;

/// <summary>kvw-demo OUT [SECONDS]: writes the demo song, its sounds, atlases and tables into OUT.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: Kvw.Demo OUT [SECONDS]");
            return 2;
        }
        var seconds = 24.0;
        // The invariant culture makes "12.5" parse alike on every system. Without a second
        // argument the 24 seconds stand.
        if (args.Length == 2 && (!double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 4))
        {
            Console.Error.WriteLine("demo: seconds must be a number of at least 4: " + args[1]);
            return 2;
        }
        try
        {
            DemoPackage.Write(args[0], seconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception or Kvw.Engine.VideoDecodeException)
        {
            // Only the listed exception types become a one-line message; others escape with their
            // stack trace.
            Console.Error.WriteLine("demo: " + e.Message);
            return 1;
        }
        Console.Error.WriteLine("demo: written to " + Path.GetFullPath(args[0]));
        return 0;
    }
}
