using Kvw.Data;
using Kvw.Shop;

namespace Kvw.Files.Downloads;

public partial class DownloadableResourceManager
{
    // Through the shop's download-only transaction, so the panel gets the same questions, progress box and retry.
    partial void StartDownload(DiscInfo disc)
    {
        var list = new List<MusicDownloader.DownloadData>(32);
        MusicDownloaderExtension.AppendInstall(disc, list);
        var popups = popupTrack != null ? new QVRMessageNewCommonPopupOpener(popupTrack) : null;
        QVR.OpenCustomDownloadProcess(list, OnDownloadEnded, popups, null, true);
    }

    private void OnDownloadEnded(QVR.STATE state) => OnDownloadCompleteCallback?.Invoke();
}
