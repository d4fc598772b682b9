namespace Kvw.Files.Downloads;

public class ELKDownloadFailed : ELKDownload
{
    /// <summary>The request's error text.</summary>
    public string ErrorMsg = string.Empty;
}
