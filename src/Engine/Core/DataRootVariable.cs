namespace Kvw.Engine;

/// <summary>The environment variable that chooses the application's data root, and what is wrong with its value.</summary>
public static class DataRootVariable
{
    public const string Name = "KVW_DATA_ROOT";

    /// <summary>The variable's value, or null when it is not set.</summary>
    public static string? Value => Environment.GetEnvironmentVariable(Name);

    /// <summary>
    /// Why <paramref name="value"/> cannot be the data root, as one line naming the variable; null when it is
    /// unset or names a folder that is, or can be made, writable.
    /// </summary>
    public static string? Problem(string? value)
    {
        if (value == null)
            return null;
        if (value.Trim().Length == 0)
            return Name + " is empty: name a folder, or unset it for a folder of the process's own";
        string full;
        try
        {
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Name + " is not a path: " + e.Message;
        }
        if (File.Exists(full))
            return Name + " names a file, not a folder: " + full;
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".write-probe-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Name + " " + full + " cannot be written: " + IoReason.Of(e);
        }
    }
}
