/*
 * Pairs a category number with its name; no JSON names are mapped.
 */
namespace Web;

/// <summary>Not used.</summary>
public class Category
{
    public int CategoryId { get; set; }

    public string? CategoryName { get; set; }
}
