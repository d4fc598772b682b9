using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Host;

namespace Kvw.Bench.play;

/// <summary>
/// One presented frame of the demo's play at 1280 x 720 as the window shows it: the whole played frame, the
/// renderer drawing its picture, the upload to the window's texture and the present, without the wait for the
/// refresh. On the machine's display when it has one, else on an X server of its own (Xvfb); with neither the
/// frame is skipped and says so. The clock is frozen a few seconds into the play, so every frame meets the same notes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public partial class PresentedFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly float[] mix = new float[735 * 2];
    private HeadlessHost host = null!;
    private GameWindow? window;
    private Process? server;
    private string root = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !StartServer())
        {
            Console.WriteLine("// skipped: no display and no Xvfb to make one");
            return;
        }
        (host, root) = PlayedFrameBench.StartPlay(mix, Width, Height);
        // A virtual display still makes a renderer that waits for the refresh hold each present for its made-up
        // vertical blank; SDL's hint (read from the environment) keeps that wait out of the figure.
        setenv("SDL_RENDER_VSYNC", "0", 1);
        window = GameWindow.Open("kvw bench", Width, Height, Width, Height);
        window.PaceToRefresh = false;
        Console.WriteLine($"// renderer {window.RendererName} on {Environment.GetEnvironmentVariable("DISPLAY")}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (window != null)
        {
            host.Dispose();
            window.Dispose();
            Directory.Delete(root, recursive: true);
        }
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [Benchmark]
    public void PresentedFrame()
    {
        if (window == null)
            return;
        window.Pump(host.World);
        host.RunFrame();
        PlayRun.Render(mix);
        window.Present(host.World.Rendering);
        // The upload and the present run on the window's thread: the frame is presented once it is idle again.
        window.WaitShown();
    }

    // An X server of this run's own, on the display number it reports free; SDL reads the display from the
    // process's environment as the C library holds it.
    private bool StartServer()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Width + "x" + Height + "x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        try
        {
            server = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        server!.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (number == null)
            return false;
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
        return setenv("DISPLAY", ":" + number, 1) == 0;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
