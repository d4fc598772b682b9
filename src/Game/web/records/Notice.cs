/*
 * Holds plain values without JSON names, so default serialization would use the C# property names
 * as keys.
 */
namespace Web;

/// <summary>Not used.</summary>
public class Notice
{
    public int NewsId { get; set; }

    public string? LinkUrl { get; set; }

    public string? ImageUrl { get; set; }

    public string? Content { get; set; }

    public string? NewsType { get; set; }
}
