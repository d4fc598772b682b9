using System.Text;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.FileSystem;
using Vantor.Foundation.Patch;

namespace Kvw.Data;

/// <summary>One playable song.</summary>
public class DiscInfo
{
    /// <summary>The kinds of a song's patterns, as the pattern rows' signature column gives them.</summary>
    public enum PATTERN_TYPE_NAME
    {
        Bigener = 0,
        Original = 1,
        Premium = 2,
        Signature = 3,
        MaxNum = 4,
        Invalid = 4,
    }

    /// <summary>Most packs mounted at once: the oldest goes when a fourth opens.</summary>
    private const int MaxOpenPacks = 3;

    /// <summary>Expected size of the eye-catch image for the download figures.</summary>
    public const long ByteSizeFullEyecat = 2097152;

    private static readonly StringBuilder SBPathInternal = new(1024);
    private static readonly StringBuilder SBPackHost = new(8);
    private static readonly StringBuilder SBPackUri = new(1024);

    /// <summary>The entries whose packs are mounted, oldest first.</summary>
    public static readonly FastArray<DiscInfo> UsingPackList = new(4);

    private string? _PackHostFolder;
    private string? _PackUriHeader;
    private string? _FullEyecatchUrl;

    /// <summary>Cache of <see cref="ResourceName"/>; empty until first asked.</summary>
    public string ResourceNameRaw = string.Empty;

    private DownloadableResource fpk = null!;
    private DownloadableResource bga = null!;
    private DownloadableResource eyecatch = null!;

    /// <summary>An entry of the disc list, made only by the song text table.</summary>
    public DiscInfo(Song song, SongDesc songDesc)
    {
        this.song = song;
        this.songDesc = songDesc;
        Initialize();
    }

    /// <summary>An entry with empty rows, for callers that set the rows themselves.</summary>
    public DiscInfo()
        : this(new Song(), new SongDesc())
    {
    }

    private void Initialize()
    {
        var root = PathHelper.DocumentRootPath;
        Func<string> name = () => Name;
        fpk = new DownloadableResource(name, DownloadableResource.ResourceType.Fpk, root, DiscDirectoryPath);
        bga = new DownloadableResource(name, DownloadableResource.ResourceType.Bga, root, DiscDirectoryPath);
        eyecatch = new DownloadableResource(name, DownloadableResource.ResourceType.FullEyecatch, root, DiscDirectoryPath);
    }

    /// <summary>Whether callers fetch the eye-catch by its address rather than read the local file.</summary>
    public bool IsDownloadContents { get; set; }

    /// <summary>Expected size of the song pack for the download figures.</summary>
    public long ByteSizeFpk { get; set; } = 10485760;

    /// <summary>Expected size of the background video for the download figures.</summary>
    public long ByteSizeBga { get; set; } = 15728640;

    /// <summary>The folder of the song files under the document root.</summary>
    public static string DiscDirectoryPath => "disc/";

    /// <summary>Mount id of the open song pack; -1 while none is mounted.</summary>
    public int PackId { get; set; } = -1;

    public bool IsPackOpened { get; set; }

    public bool IsInstalledFpk => fpk.Installed;

    public bool IsInstalledBga => bga.Installed;

    public bool IsInstalledFullEyecat => eyecatch.Installed;

    /// <summary>The song pack's file name.</summary>
    public string InstallName => fpk.FileName;

    public string InstallPath => fpk.InstalledRelativePath;

    public string InstallPathFull => fpk.InstalledAbsolutePath;

    /// <summary>The song pack as a local file address.</summary>
    public string InstallUri => fpk.InstalledAbsolutePathUri;

    public string BgaName => bga.FileName;

    public string BgaPath => bga.InstalledRelativePath;

    public string BgaPathFull => bga.InstalledAbsolutePath;

    public string BgaUriFull => bga.InstalledAbsolutePathUri;

    public string FullEyecatchName => eyecatch.FileName;

    public string FullEyecatchPath => eyecatch.InstalledRelativePath;

    public string FullEyecatchPathFull => eyecatch.InstalledAbsolutePath;

    public string FullEyecatchUri => eyecatch.InstalledAbsolutePathUri;

    public void UninstallFpk() => fpk.Uninstall();

    public void UninstallBga() => bga.Uninstall();

    public void UninstallEyecatch() => eyecatch.Uninstall();

    /// <summary>The pack and the eye-catch are there, and the video too when the player has videos on.</summary>
    public bool IsInstalled => IsInstalledFpk && IsInstalledFullEyecat && (QVA.My?.Option?.Video != true || IsInstalledBga);

    /// <summary>None of the three files is there.</summary>
    public bool IsUninstalled => !IsInstalledFpk && !IsInstalledBga && !IsInstalledFullEyecat;

    public void Uninstall()
    {
        UninstallFpk();
        UninstallBga();
        UninstallEyecatch();
    }

    /// <summary>The eye-catch's download address; worked out once, then kept even if the file server changes.</summary>
    public string FullEyecatchRemoteUrl
    {
        get
        {
            if (string.IsNullOrEmpty(_FullEyecatchUrl))
            {
                SBPathInternal.Clear();
                SBPathInternal.Append(GameDefine.FileServerUrl).Append("viewImg/eye/").Append(FullEyecatchName);
                _FullEyecatchUrl = SBPathInternal.ToString();
            }
            return _FullEyecatchUrl;
        }
    }

    /// <summary>The mount id and ":/", or null while no pack is mounted.</summary>
    public string? PackHostFolder
    {
        get
        {
            if (!IsPackOpened || PackId < 0)
                return null;
            if (_PackHostFolder == null)
            {
                SBPackHost.Clear();
                SBPackHost.Append(PackId).Append(":/");
                _PackHostFolder = SBPackHost.ToString();
            }
            return _PackHostFolder;
        }
    }

    /// <summary>"fpk://" and the host folder, or null while no pack is mounted.</summary>
    public string? PackUriHeader
    {
        get
        {
            var host = PackHostFolder;
            if (host == null)
                return null;
            if (_PackUriHeader == null)
            {
                SBPackUri.Clear();
                SBPackUri.Append(VirtualFileSystem.kFpkProtocolString).Append(host);
                _PackUriHeader = SBPackUri.ToString();
            }
            return _PackUriHeader;
        }
    }

    /// <summary>Mounts the song pack; at most three stay mounted, the oldest going first.</summary>
    public void OpenPack()
    {
        if (IsPackOpened)
            return;
        IsPackOpened = true;
        while (UsingPackList.Count > MaxOpenPacks - 1)
        {
            var oldest = UsingPackList[0];
            Debug.Log(oldest.Name);
            oldest.ClosePack();
        }
        if (!UsingPackList.Contains(this))
            UsingPackList.Add(this);
        var uri = InstallUri;
        int id;
        try
        {
            id = VirtualFileSystem.MountFpkFromUri(uri);
        }
        catch (Exception e)
        {
            // A damaged pack is as good as a missing one.
            Debug.LogException(e);
            id = -1;
        }
        if (id >= 0)
        {
            PackId = id;
            return;
        }
        Debug.LogError("FPK LOAD ERR, uri = " + uri);
        ClosePack();
    }

    /// <summary>Unmounts the song pack; safe on an entry whose pack is not mounted.</summary>
    public void ClosePack()
    {
        UsingPackList.Remove(this);
        if (PackId >= 0)
            VirtualFileSystem.UnmountFpk(PackId);
        PackId = -1;
        _PackHostFolder = null;
        _PackUriHeader = null;
        IsPackOpened = false;
    }

    /// <summary>Unmounts every pack but the selected entry's, which stays mounted as the list's only entry.</summary>
    public static void ClosePackAnotherAll(DiscInfo? selected)
    {
        if (selected == null || !selected.IsPackOpened)
        {
            ClosePackAll();
            return;
        }
        while (UsingPackList.Count > 0)
        {
            var last = UsingPackList[UsingPackList.Count - 1];
            if (last.Id == selected.Id)
                UsingPackList.RemoveAt(UsingPackList.Count - 1);
            else
                last.ClosePack();
        }
        UsingPackList.Add(selected);
    }

    /// <summary>Unmounts every mounted pack.</summary>
    public static void ClosePackAll()
    {
        while (UsingPackList.Count > 0)
            UsingPackList[UsingPackList.Count - 1].ClosePack();
        UsingPackList.Clear();
    }

    /// <summary>The song's table row.</summary>
    public Song song { get; set; }

    /// <summary>The song's texts in the current language.</summary>
    public SongDesc songDesc { get; set; }

    public int Id => song.SongId;

    /// <summary>The song's internal name, the base name of every file of the song.</summary>
    public string Name => song.Name;

    public string FullName => songDesc.FullName;

    public string Genre => songDesc.Genre;

    public string MusicArtist => songDesc.MusicArtist;

    public string ComposedBy => songDesc.ComposedBy;

    public string SungBy => songDesc.SungBy;

    public string Featuring => songDesc.Featuring;

    public string ArrangedBy => songDesc.ArrangedBy;

    public string VisualizedBy => songDesc.VisualizedBy;

    public bool OriginalBga => song.OriginalBga;

    /// <summary>Owned, or free and not hidden.</summary>
    public bool IsPurchased => IsOwned || (song.Free && !song.Hidden);

    /// <summary>Owned, or free (hidden or not).</summary>
    public bool IsHaved => IsOwned || song.Free;

    /// <summary>Under an active time pass every song plays.</summary>
    public bool IsPlayable => QVA.My?.FreePass?.AcceptedCash == true || IsPurchased;

    public bool IsLocked => song.Hidden;

    public bool IsFree => song.Free;

    private bool IsOwned => CGameSystem.Instance.mySongList?.Contains(Id) == true;

    /// <summary>The selected image of the song's catalogue item (the song id is its item id).</summary>
    public string ResourceName
    {
        get
        {
            if (string.IsNullOrEmpty(ResourceNameRaw))
            {
                try
                {
                    ResourceNameRaw = QVA.ItemDescTable!.Items[Id].ImageSelectedName;
                }
                catch (Exception e)
                {
                    Debug.LogWarning(Id + " not found Item");
                    Debug.LogWarning(e);
                    return string.Empty;
                }
            }
            return ResourceNameRaw;
        }
    }

    /// <summary>The difficulty of the song's pattern of that lane count and signature; 0 when there is none.</summary>
    public int GetDifficulty(int line, int signature)
    {
        var list = QVA.SongPatternTable?.GetPatterns(Id);
        if (list == null)
            return 0;
        foreach (var row in list)
        {
            if (row.Line == line && row.Signature == signature)
                return row.Difficulty;
        }
        return 0;
    }

    /// <summary>The file loader's root type of the song's files.</summary>
    public int PathType => (int)GameDefine.DiscStoragePathType;

    /// <summary>The song's preview clip under the song files' root.</summary>
    public string PreviewPath =>
        NFL.MakePath(PathType, PathHelper.DocumentSubPathForCombine + string.Format("preview/{0}.p.opus", Name));
}
