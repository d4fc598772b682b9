using Kvw.Data;

namespace Kvw.Files.Downloads;

/// <summary>Builds a download job's entries from the files a song lacks.</summary>
public static class MusicDownloaderExtension
{
    /// <summary>The missing pack, video (only while the player has videos on) and eye-catch, in that order.</summary>
    public static void AppendInstall(DiscInfo discInfo, List<MusicDownloader.DownloadData> downloadList)
    {
        if (!discInfo.IsInstalledFpk)
            downloadList.Add(Entry(discInfo, MusicDownloader.ResourceFileType.Fpk));
        if (!discInfo.IsInstalledBga && QVA.My?.Option?.Video == true)
            downloadList.Add(Entry(discInfo, MusicDownloader.ResourceFileType.Video));
        if (!discInfo.IsInstalledFullEyecat)
            downloadList.Add(Entry(discInfo, MusicDownloader.ResourceFileType.Eyecatch));
    }

    /// <summary>The one entry of the kind when that file is missing, whatever the video option.</summary>
    public static void AppendInstall(DiscInfo discInfo, MusicDownloader.ResourceFileType type, List<MusicDownloader.DownloadData> downloadList)
    {
        var installed = type switch
        {
            MusicDownloader.ResourceFileType.Fpk => discInfo.IsInstalledFpk,
            MusicDownloader.ResourceFileType.Video => discInfo.IsInstalledBga,
            _ => discInfo.IsInstalledFullEyecat,
        };
        if (!installed)
            downloadList.Add(Entry(discInfo, type));
    }

    private static MusicDownloader.DownloadData Entry(DiscInfo disc, MusicDownloader.ResourceFileType type) => type switch
    {
        MusicDownloader.ResourceFileType.Fpk => new() { id = disc.Id, type = type, name = disc.InstallName, savePath = disc.InstallPathFull, byteSize = disc.ByteSizeFpk },
        MusicDownloader.ResourceFileType.Video => new() { id = disc.Id, type = type, name = disc.BgaName, savePath = disc.BgaPathFull, byteSize = disc.ByteSizeBga },
        _ => new() { id = disc.Id, type = type, name = disc.FullEyecatchName, savePath = disc.FullEyecatchPathFull, byteSize = DiscInfo.ByteSizeFullEyecat },
    };
}
