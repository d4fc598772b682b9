using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kvw.Game.Tests.host;

/// <summary>
/// Key presses and releases put into an X server through its test extension, as a keyboard's would arrive:
/// one connection kept open, each event flushed at once, so a press reaches the window without a tool's
/// start-up between the signal and the key; a key due later is put in when its time comes, as a player's finger
/// would. (The extension's own delay is no use: the server wakes the waiting client late.)
/// </summary>
internal sealed partial class XKeys : IDisposable
{
    private readonly nint display;

    public XKeys(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == 0)
            throw new InvalidOperationException("the display " + displayName + " could not be opened");
    }

    /// <summary>The keyboard's focus on a window (an X window id), as a click into it would give.</summary>
    public void Focus(nuint window)
    {
        XSetInputFocus(display, window, 2, 0);
        XSync(display, 0);
    }

    /// <summary>
    /// A key named by its X key name ("d", "1") goes down or up at a monotonic second (as <see cref="Stopwatch"/>
    /// reads it), or at once if that has passed; returns the second it was put in for.
    /// </summary>
    public double Key(string name, bool down, double due = 0)
    {
        var sym = XStringToKeysym(name);
        uint code = sym == 0 ? 0u : XKeysymToKeycode(display, sym);
        if (code == 0)
            throw new ArgumentException("no key for " + name, nameof(name));
        // A key let go and pressed again within 2 ms of the server's clock reads to the window's SDL as the
        // keyboard's own repeat, and both are lost: a key late to go down again waits those out from when the
        // server had taken its release.
        if (down && released.TryGetValue(code, out var up))
            due = Math.Max(due, up + RepeatGap);
        // To within a millisecond asleep, the rest awake: a sleep may overshoot by about its grain.
        for (var left = due - Now; left > 0; left = due - Now)
        {
            if (left > 0.0015)
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else
                Thread.Yield();
        }
        var at = Now;
        if (XTestFakeKeyEvent(display, code, down ? 1 : 0, 0) == 0)
            throw new InvalidOperationException("the X server took no key event");
        XFlush(display);
        if (!down)
        {
            XSync(display, 0);
            released[code] = Now;
        }
        return at;
    }

    private const double RepeatGap = 0.004;

    private readonly Dictionary<uint, double> released = [];

    private static double Now => (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;

    public void Dispose() => XCloseDisplay(display);

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
