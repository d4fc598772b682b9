/*
 * Adds the request time to the download log record, formatted the same in every culture, with
 * negative spans shown as zero.
 */
namespace Kvw.Files.Downloads;

public class ELKDownloadSuccess : ELKDownload
{
    /// <summary>Request time as "dd.hh:mm:ss" (65 seconds give "00.00:01:05").</summary>
    public string DownloadTime = string.Empty;

    public static string FormatDownloadTime(TimeSpan elapsed) =>
        (elapsed < TimeSpan.Zero ? TimeSpan.Zero : elapsed).ToString(@"dd\.hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
}
