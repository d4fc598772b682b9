using System.Text;
using Kvw.Files;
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

    private static readonly StringBuilder SBPackHost = new(8);
    private static readonly StringBuilder SBPackUri = new(1024);

    /// <summary>The entries whose packs are mounted, oldest first.</summary>
    public static readonly FastArray<DiscInfo> UsingPackList = new(4);

    private string? _PackHostFolder;
    private string? _PackUriHeader;

    /// <summary>The folder of the song files under the document root.</summary>
    public static string DiscDirectoryPath => "disc/";

    /// <summary>Mount id of the open song pack; -1 while none is mounted.</summary>
    public int PackId { get; set; } = -1;

    public bool IsPackOpened { get; set; }

    /// <summary>The song pack's file name.</summary>
    public string InstallName => Name + ".fpk";

    /// <summary>The song pack as a local file address.</summary>
    public string InstallUri => MakeFileUrl.Rebuild(PathHelper.DocumentRootPath + "/" + DiscDirectoryPath + InstallName);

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

    /// <summary>Unmounts every mounted pack.</summary>
    public static void ClosePackAll()
    {
        while (UsingPackList.Count > 0)
            UsingPackList[UsingPackList.Count - 1].ClosePack();
        UsingPackList.Clear();
    }

    /// <summary>The song's table row.</summary>
    public Song song { get; set; } = new();

    /// <summary>The song's resource name, the base name of every file of the song.</summary>
    public string Name => song.Name;

    /// <summary>The file loader's root type of the song's files.</summary>
    public int PathType => (int)GameDefine.DiscStoragePathType;

    /// <summary>The song's preview clip under the song files' root.</summary>
    public string PreviewPath =>
        NFL.MakePath(PathType, PathHelper.DocumentSubPathForCombine + string.Format("preview/{0}.p.opus", Name));
}
