using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kvw.Game.Tests.host;

/// <summary>
/// An X server of the test's own (Xvfb) on a display number it picked free and reported once it accepts
/// clients; stopped with the test. Pointer input goes in through xdotool, the screen comes back through ffmpeg.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process server;

    public VirtualDisplay(int width, int height)
    {
        Width = width;
        Height = height;
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display's number once it is ready.
        var number = server.StandardOutput.ReadLine();
        if (number == null || !int.TryParse(number, out _))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start" + (server.HasExited ? " (exit " + server.ExitCode + ")" : string.Empty));
        }
        Name = ":" + number;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Runs an X client tool on this display to its end; its standard output, or a failure naming it.</summary>
    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed (" + p.ExitCode + "): " + stderr.GetAwaiter().GetResult());
        return stdout.GetAwaiter().GetResult();
    }

    /// <summary>A left click at a point of the screen.</summary>
    public void Click(int x, int y) => Run("xdotool", "mousemove", Text(x), Text(y), "click", "1");

    /// <summary>
    /// Waits for the window of that title to stand, then places it at the screen's top-left corner at a size;
    /// there is no window manager to do it.
    /// </summary>
    public void Place(string title, int x, int y, int width, int height)
    {
        var id = Run("xdotool", "search", "--sync", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Run("xdotool", "windowmove", "--sync", id, Text(x), Text(y));
        Run("xdotool", "windowsize", "--sync", id, Text(width), Text(height));
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Type(string text) => Run("xdotool", "type", "--delay", "20", text);

    /// <summary>The whole screen as PNG bytes.</summary>
    public byte[] Grab()
    {
        var file = Path.Combine(Path.GetTempPath(), "kvw-grab-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Run("ffmpeg", "-nostdin", "-loglevel", "error", "-f", "x11grab", "-draw_mouse", "0", "-video_size", Width + "x" + Height, "-i", Name + "+0,0", "-frames:v", "1", "-y", file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Asks the windows named <paramref name="title"/> to close as a window manager's close button does
    /// (WM_DELETE_WINDOW); false when no such window stands.
    /// </summary>
    public bool Close(string title)
    {
        string ids;
        try
        {
            ids = Run("xdotool", "search", "--name", "^" + title + "$");
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        var display = XOpenDisplay(Name);
        if (display == 0)
            throw new InvalidOperationException("the display " + Name + " could not be opened");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            foreach (var line in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var e = new ClientMessage { Type = 33, Window = nuint.Parse(line), MessageType = protocols, Format = 32, Data0 = delete };
                XSendEvent(display, e.Window, 0, 0, ref e);
            }
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        server.Dispose();
    }

    // The client message of an X event, padded to the event's whole size.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nuint Data0;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, long mask, ref ClientMessage e);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
}
