using Kvw.Engine;

namespace Kvw.Host;

/// <summary>An output file that could not be written, naming it and why, in one line.</summary>
public sealed class WriteFailure : IOException
{
    public WriteFailure(string path, Exception cause)
        : base(path + " could not be written: " + IoReason.Of(cause), cause)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Writes a file whole under a temporary name and renames it into place; on failure neither stays.</summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        var temp = path + ".part";
        try
        {
            using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                write(s);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw e as WriteFailure ?? new WriteFailure(path, e);
        }
    }

    /// <summary>Writes a text whole (see <see cref="WriteWhole"/>).</summary>
    public static void WriteText(string path, string text) =>
        WriteWhole(path, s =>
        {
            using var w = new StreamWriter(s, new System.Text.UTF8Encoding(false), leaveOpen: true);
            w.Write(text);
        });

    /// <summary>Copies a file whole (see <see cref="WriteWhole"/>).</summary>
    public static void CopyWhole(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        WriteWhole(to, source.CopyTo);
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left to the next run's clearing.
        }
    }
}
