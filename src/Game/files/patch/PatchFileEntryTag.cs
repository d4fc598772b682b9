/*
 * Carries one key and value pair that the manifest reader cuts from a tag cell; a tag without '='
 * has an empty Value.
 */
namespace Vantor.Foundation.Patch;

/// <summary>One free key/value tag of a manifest entry.</summary>
public sealed class PatchFileEntryTag
{
    public PatchFileEntryTag()
    {
    }

    public PatchFileEntryTag(string key, string value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; set; } = string.Empty;

    public string Value { get; set; } = string.Empty;

    public override string ToString() => Key + "=" + Value;
}
