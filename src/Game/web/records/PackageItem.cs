namespace Web;

/// <summary>One item of a package, built from the raw values.</summary>
public class PackageItem
{
    public int ItemId { get; set; }

    public bool Song { get; set; }
}
