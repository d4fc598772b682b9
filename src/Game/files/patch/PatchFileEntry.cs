using System.Diagnostics.CodeAnalysis;

namespace Vantor.Foundation.Patch;

/// <summary>One file of the patch tree, as the manifest or the local scan describes it.</summary>
public sealed class PatchFileEntry
{
    private List<PatchFileEntryTag>? tags;

    /// <summary>Path relative to the patch tree with '/' separators; the key in every table.</summary>
    public string FilePath { get; set; } = string.Empty;

    /// <summary>The server holds the file only as its path + ".lz4".</summary>
    public bool Compressed { get; set; }

    public long FileSize { get; set; }

    public Hash? Checksum { get; set; }

    public long CompressedFileSize { get; set; }

    public Hash? CompressedChecksum { get; set; }

    /// <summary>Fetched elsewhere when needed, never by the patch.</summary>
    public bool AcquireOnDemand { get; set; }

    public PatchPlatform Platform { get; set; } = PatchPlatform.NotSpecified;

    /// <summary>Free tags in manifest order; made on first use, since most entries have none.</summary>
    public List<PatchFileEntryTag> Tags
    {
        get => tags ??= [];
        set => tags = value;
    }


    public bool ContainsTag(string key) => ContainsTag(key, out _);

    public bool ContainsTag(string key, [NotNullWhen(true)] out PatchFileEntryTag? tag)
    {
        foreach (var t in tags ?? [])
        {
            if (string.Equals(t.Key, key, StringComparison.Ordinal))
            {
                tag = t;
                return true;
            }
        }
        tag = null;
        return false;
    }

    public override string ToString() => FilePath + " (" + FileSize + ", " + Checksum + ")";
}
