namespace Vantor.Foundation;

/// <summary>
/// Whole local files (options, player files). A save writes path + ".back" completely and then
/// renames it over the file in one step, so an interruption at any point leaves the old file or the
/// new one whole; a load falls back to ".back" only when the file itself is missing.
/// </summary>
public class LocalStorage : IDisposable
{
    public string Path;
    public MemoryStream? Stream;
    public bool IsDispose;
    private BinaryReader? reader;

    private LocalStorage(string path, byte[] bytes)
    {
        Path = path;
        // Visible, so that readers can parse the bytes in place.
        Stream = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
    }

    ~LocalStorage() => Dispose(false);

    /// <summary>Made on first use: readers that parse the bytes in place need none.</summary>
    public BinaryReader? Reader => reader ??= Stream == null ? null : new BinaryReader(Stream);

    public static LocalStorage? Load(string path)
    {
        try
        {
            // Opened straight away: the options are read on every start, a missing file only on the first.
            var bytes = ReadIfPresent(path) ?? ReadIfPresent(path + ".back");
            return bytes == null ? null : new LocalStorage(path, bytes);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    private static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public static bool Save(string path, MemoryStream stream) => Save(path, stream, null);

    /// <summary>A save that calls <paramref name="step"/> between its steps; tests stop it there.</summary>
    internal static bool Save(string path, MemoryStream stream, Action<string>? step)
    {
        var back = path + ".back";
        try
        {
            step?.Invoke("begin");
            if (File.Exists(back))
                File.Delete(back);
            // From the stream's start whatever its position; a stream made over an array hides its buffer.
            ReadOnlySpan<byte> bytes = stream.TryGetBuffer(out var buffer) ? buffer.AsSpan(0, (int)stream.Length) : stream.ToArray();
            using (var file = new FileStream(back, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes[..(bytes.Length / 2)]);
                step?.Invoke("write");
                file.Write(bytes[(bytes.Length / 2)..]);
                file.Flush(flushToDisk: true);
            }
            step?.Invoke("rename");
            // One atomic step: the old file stays whole until the new one replaces it.
            File.Move(back, path, overwrite: true);
            step?.Invoke("done");
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            // A folder that is not there is no crash worth a stack.
            Debug.LogWarning("LocalStorage.Save: the folder of " + path + " does not exist");
            return false;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>Deletes the file (and a leftover ".back", which a later load would otherwise read).</summary>
    public static bool Delete(string path)
    {
        try
        {
            if (File.Exists(path + ".back"))
                File.Delete(path + ".back");
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    public void Close()
    {
        reader?.Dispose();
        reader = null;
        Stream?.Dispose();
        Stream = null;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (IsDispose)
            return;
        IsDispose = true;
        if (disposing)
            Close();
    }
}
