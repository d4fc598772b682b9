namespace Kvw.Files.Downloads;

/// <summary>The download log record of one request that ran to its end; the account facade fills the ids.</summary>
public class ELKDownload
{
    public int AppID;
    public string Member = string.Empty;

    /// <summary>The requested URL.</summary>
    public string Path = string.Empty;
}
