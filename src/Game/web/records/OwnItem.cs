namespace Web;

/// <summary>One owned item; built by its reply handler from the raw values, so it has no keys of its own.</summary>
public class OwnItem
{
    public int ItemId { get; set; }

    public int OwnCount { get; set; }

    /// <summary>Uses left; a play start counts it down locally.</summary>
    public int RepeatCount { get; set; }

    public bool Using { get; set; }

    /// <summary>The date obtained as a yyyymmdd number; 0 when none.</summary>
    public int RegDate { get; set; }

    public int EndDate { get; set; }
}
