/*
 * Resolves one file of a song to its name, relative path, absolute path and URI from a name
 * callback, a root folder and a subfolder. The getters share four cached strings: reading one that
 * is still empty runs UpdateCache, which probes the disk and fills all four together. Uninstall
 * deletes the cached path and then probes again, so later reads follow what is left on disk.
 */
using Vantor.Foundation.FileSystem;

namespace Kvw.Files.Downloads;

/// <summary>
/// One downloadable file of a song: where it lies once installed, which of its kind's extensions the installed
/// file has, whether it is there, and its deletion. The paths are worked out once and kept until an uninstall.
/// </summary>
public class DownloadableResource
{
    /// <summary>
    /// The numeric values index the Extensions table, so a new member needs a row at the same
    /// position.
    /// </summary>
    public enum ResourceType
    {
        Fpk = 0,
        Bga = 1,
        FullEyecatch = 2,
    }

    // In order of preference; the last is taken without looking, as the name a download saves to.
    private static readonly string[][] Extensions =
    [
        [".fpk"],
        [".mp4", ".webm"],
        [".jpg", ".png"],
    ];

    private readonly Func<string> nameAccessor;
    private readonly ResourceType resourceType;
    private readonly string documentRoot;
    private readonly string documentSubpath;
    private string cachedFileName = string.Empty;
    private string cachedInstalledRelativePath = string.Empty;
    private string cachedInstalledAbsolutePath = string.Empty;
    private string cachedInstalledAbsolutePathUri = string.Empty;

    public DownloadableResource(Func<string> nameAccessor, ResourceType type, string documentRoot, string documentSubpath)
    {
        this.nameAccessor = nameAccessor;
        resourceType = type;
        this.documentRoot = documentRoot;
        this.documentSubpath = documentSubpath;
    }

    public string Name => nameAccessor();

    public ResourceType Type => resourceType;

    public string FileName
    {
        get
        {
            if (cachedFileName.Length == 0)
                UpdateCache();
            return cachedFileName;
        }
    }

    public string InstalledRelativePath
    {
        get
        {
            if (cachedInstalledRelativePath.Length == 0)
                UpdateCache();
            return cachedInstalledRelativePath;
        }
    }

    public string InstalledAbsolutePath
    {
        get
        {
            if (cachedInstalledAbsolutePath.Length == 0)
                UpdateCache();
            return cachedInstalledAbsolutePath;
        }
    }

    public string InstalledAbsolutePathUri
    {
        get
        {
            if (cachedInstalledAbsolutePathUri.Length == 0)
                UpdateCache();
            return cachedInstalledAbsolutePathUri;
        }
    }

    public bool Installed => File.Exists(InstalledAbsolutePath);

    /// <summary>
    /// Probing again after the delete lets another variant take over: with song.mp4 and song.webm
    /// both present, the .mp4 goes and the .webm is then the installed file.
    /// </summary>
    public void Uninstall()
    {
        UriFileSystem.Delete(InstalledAbsolutePath);
        UpdateCache();
    }

    private void UpdateCache()
    {
        var extensions = Extensions[(int)resourceType];
        var name = Name;
        // Only the root gets a separator; documentSubpath must bring its own trailing '/', as the
        // name is appended straight to it.
        var folder = documentRoot + "/" + documentSubpath;
        var chosen = extensions[^1];
        // With only song.webm on disk, .mp4 is probed and not found, so .webm stays chosen; a kind
        // with one extension probes nothing.
        for (var i = 0; i < extensions.Length - 1; i++)
        {
            if (File.Exists(folder + name + extensions[i]))
            {
                chosen = extensions[i];
                break;
            }
        }
        cachedFileName = name + chosen;
        cachedInstalledRelativePath = documentSubpath + cachedFileName;
        cachedInstalledAbsolutePath = folder + cachedFileName;
        cachedInstalledAbsolutePathUri = new LocalUri(cachedInstalledAbsolutePath).ToString();
    }
}
