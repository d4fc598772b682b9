using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Files.Downloads;

/// <summary>
/// A debug panel over the installed and purchased songs: one button per file of a song that deletes it when it
/// is there and fetches what is missing when it is not, then the song's name. Nothing in the game creates it.
/// </summary>
public partial class DownloadableResourceManager : Behaviour, IImmediateGui
{
    private const float Top = 256f;
    private const float RowHeight = 56f;
    private const float Left = 32f;
    private const float ButtonSize = 48f;
    private const float ButtonStep = ButtonSize + 16f;
    private const float NameWidth = 360f;

    private List<DiscInfo> enabledDiscList = [];
    private PopupTrack? popupTrack;

    /// <summary>Runs when a download started here has ended, whatever its outcome.</summary>
    public Action? OnDownloadCompleteCallback { get; set; }

    public IReadOnlyList<DiscInfo> EnabledDiscList => enabledDiscList;

    public PopupTrack? PopupTrack => popupTrack;

    public void Initialize(SongDescTable songTable, PopupTrack? popupTrack)
    {
        enabledDiscList = songTable.GetEnableDiscInfoList();
        this.popupTrack = popupTrack;
    }

    /// <summary>Fetches every missing file of the song; the kind pressed does not narrow it.</summary>
    public virtual void DownloadDisc(DiscInfo disc, DownloadableResource.ResourceType type) => StartDownload(disc);

    // The song download flow of the shop brings the fetching in.
    partial void StartDownload(DiscInfo disc);

    public void OnImmediateGui()
    {
        for (var i = 0; i < enabledDiscList.Count; i++)
        {
            var disc = enabledDiscList[i];
            var y = Top + (i * RowHeight);
            var x = Left;
            if (ImmediateGui.Button(new Rect(x, y, ButtonSize, ButtonSize), disc.IsInstalledFpk ? "FPK Ins" : "FPK NA"))
                Press(disc, DownloadableResource.ResourceType.Fpk, disc.IsInstalledFpk);
            x += ButtonStep;
            if (ImmediateGui.Button(new Rect(x, y, ButtonSize, ButtonSize), disc.IsInstalledFullEyecat ? "EYE Ins" : "EYE NA"))
                Press(disc, DownloadableResource.ResourceType.FullEyecatch, disc.IsInstalledFullEyecat);
            x += ButtonStep;
            if (ImmediateGui.Button(new Rect(x, y, ButtonSize, ButtonSize), disc.IsInstalledBga ? "BGA Ins" : "BGA NA"))
                Press(disc, DownloadableResource.ResourceType.Bga, disc.IsInstalledBga);
            x += ButtonStep;
            ImmediateGui.Label(new Rect(x, y, NameWidth, ButtonSize), disc.Name);
        }
    }

    private void Press(DiscInfo disc, DownloadableResource.ResourceType type, bool installed)
    {
        if (!installed)
        {
            DownloadDisc(disc, type);
            return;
        }
        switch (type)
        {
            case DownloadableResource.ResourceType.Fpk:
                disc.UninstallFpk();
                break;
            case DownloadableResource.ResourceType.FullEyecatch:
                disc.UninstallEyecatch();
                break;
            default:
                disc.UninstallBga();
                break;
        }
    }
}
