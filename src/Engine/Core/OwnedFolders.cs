using System.Globalization;

namespace Kvw.Engine;

/// <summary>
/// Folders of one process's data: made fresh, held through a locked owner file while the process lives,
/// removed when it ends, and swept by a later start once the process that held them is gone (killed, or
/// ended by a signal it did not handle).
/// </summary>
public static class OwnedFolders
{
    /// <summary>The file each folder's process holds locked; a lock no process holds means the folder is stale.</summary>
    public const string OwnerFile = ".owner";

    /// <summary>A folder without an owner file nor a process id in its name counts as stale once untouched this long.</summary>
    public static readonly TimeSpan UnownedAge = TimeSpan.FromHours(1);

    private static readonly object gate = new();
    private static readonly Dictionary<string, FileStream> owned = new(StringComparer.Ordinal);

    static OwnedFolders() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();

    /// <summary>
    /// A new empty folder under <paramref name="parent"/> named <paramref name="prefix"/>, this process's id and a
    /// random part, that only this user can enter; first, unless told not to, the stale folders of that prefix
    /// are removed.
    /// </summary>
    public static string Create(string parent, string prefix, bool sweep = true)
    {
        if (sweep)
            Sweep(parent, prefix);
        for (var attempt = 0; ; attempt++)
        {
            var path = Path.Combine(parent, prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Path.GetRandomFileName().Replace('.', '-'));
            if (Directory.Exists(path) && attempt < 8)
                continue;
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(path);
            else
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Held until the process ends: the kernel lets the lock go with it, however it ends.
            var owner = new FileStream(Path.Combine(path, OwnerFile), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            lock (gate)
                owned[path] = owner;
            return path;
        }
    }

    /// <summary>Removes a folder made by <see cref="Create"/> and lets its lock go; a folder that cannot be removed is left to a later sweep.</summary>
    public static void Remove(string path)
    {
        FileStream? owner;
        lock (gate)
        {
            if (owned.Remove(path, out owner))
                owner.Dispose();
        }
        TryDelete(path);
    }

    /// <summary>Removes the folders under <paramref name="parent"/> of that prefix whose process is gone.</summary>
    public static void Sweep(string parent, string prefix)
    {
        IEnumerable<string> found;
        try
        {
            found = Directory.EnumerateDirectories(parent, prefix + "*").ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in found)
        {
            lock (gate)
            {
                if (owned.ContainsKey(folder))
                    continue;
            }
            if (IsStale(folder, Path.GetFileName(folder)[prefix.Length..]))
                TryDelete(folder);
        }
    }

    private static bool IsStale(string folder, string suffix)
    {
        var owner = Path.Combine(folder, OwnerFile);
        if (File.Exists(owner))
        {
            try
            {
                using var probe = new FileStream(owner, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held: its process runs.
                return false;
            }
        }
        // Made before its owner file, or by an older build: by the process id it is named after.
        var digits = 0;
        while (digits < suffix.Length && char.IsAsciiDigit(suffix[digits]))
            digits++;
        if (digits > 0 && (digits == suffix.Length || suffix[digits] == '-')
            && int.TryParse(suffix.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return !IsRunning(pid);
        // A random name alone says nothing of its process: only its age does.
        return LooksRandom(suffix) && DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) > UnownedAge;
    }

    // The shape of Path.GetRandomFileName: eight letters or digits, a dot, three more.
    private static bool LooksRandom(string s) =>
        s.Length == 12 && s[8] == '.' && s.Remove(8, 1).All(char.IsAsciiLetterOrDigit);

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        if (OperatingSystem.IsLinux())
            return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void RemoveAll()
    {
        string[] paths;
        lock (gate)
            paths = [.. owned.Keys];
        foreach (var p in paths)
            Remove(p);
    }

    /// <summary>
    /// Removes a folder and all it holds; a link is removed, never followed. The class library's recursive delete
    /// walks with generic code of its own that a precompiled program compiles at its first use, at the end of
    /// every run; this walk uses the listing the start has already used.
    /// </summary>
    public static void DeleteTree(string path)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(path))
        {
            var attributes = File.GetAttributes(entry);
            if ((attributes & FileAttributes.Directory) != 0 && (attributes & FileAttributes.ReparsePoint) == 0)
                DeleteTree(entry);
            else
                File.Delete(entry);
        }
        Directory.Delete(path);
    }

    private static void TryDelete(string path)
    {
        try
        {
            DeleteTree(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or not ours to remove.
        }
    }
}
