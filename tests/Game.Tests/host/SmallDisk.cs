using System.Diagnostics;

namespace Kvw.Game.Tests.host;

/// <summary>A small memory file system mounted for one test (tests run as root, as CI does): full after a few megabytes, or read-only.</summary>
internal sealed class SmallDisk : IDisposable
{
    public SmallDisk(string options)
    {
        Path = Directory.CreateTempSubdirectory("kvw-disk-").FullName;
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", options, "kvw-test", Path);
        if (code != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("a small tmpfs could not be mounted (the tests need root): " + error);
        }
    }

    public string Path { get; }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static (int Code, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(args[0]) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Skip(1))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error);
    }
}
