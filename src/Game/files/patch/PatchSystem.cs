using System.Security.Cryptography;
using Kvw.Engine;

namespace Vantor.Foundation.Patch;

/// <summary>
/// Brings the local patch tree in step with the manifest of a remote root: the check task works out what
/// to fetch and remove, the patch task fetches (at most five at a time, each verified and moved into place
/// atomically), removes, and then makes the fetched manifest the local one.
/// </summary>
public sealed partial class PatchSystem
{
    public enum ErrorType
    {
        UnknownReason = 0,
        InsufficientDiskSpace = 1,
        InvalidEntry = 2,
        NetworkError = 3,
    }

    public delegate void OnErrorCallback(ErrorType errorType);

    public delegate void OnSuccessCallback();

    public delegate void OnProgressCallback(float progress);

    public const string MasterFileName = "patch_new.csv";
    public const int BatchSize = 5;
    public const int MaxFailedBatches = 3;
    public const long MinimumFreeSpace = 1048576;
    public const long PatchSpaceMargin = 10485760;

    // Made with the first file hashed: the digest loads the crypto library, which a run without a patch never needs.
    private IncrementalHash? hashProvider;
    private OrderedDictionary<string, PatchFileEntry> patchEntries = new(StringComparer.Ordinal);
    private OrderedDictionary<string, PatchFileEntry> newPatchEntries = new(StringComparer.Ordinal);
    private readonly HashSet<string> excludeList = new(StringComparer.Ordinal)
    {
        "patch_new.csv",
        "patch_new.csv.tmp",
        "patch_new_ios.csv",
        "patch_new_ios.csv.tmp",
        "patch_new_android.csv",
        "patch_new_android.csv.tmp",
    };

    private string patchHost = string.Empty;
    private string remoteRoot = string.Empty;
    private string fullRemotePath = "//";
    private readonly WebDownloader dn = new();
    private readonly FileEncryptionExtension encryptionExtension = new();
    private List<PatchFileEntry> changedList = [];
    private List<PatchFileEntry> deletedList = [];
    private string compressedMasterFileName = string.Empty;
    private string patchListFilePath = string.Empty;
    private string tempPatchListFilePath = string.Empty;
    private long incrmOverheadTicks;
    private long incrmDownloadSize;
    private long beginTick;
    private int maxProgress = 0;
    private bool error;

    public OnErrorCallback? OnError { get; set; }

    public OnSuccessCallback? OnSuccess { get; set; }

    public OnProgressCallback? OnProgress { get; set; }

    public bool Error => error;

    public string PatchHost => patchHost;

    public string RemoteRoot => remoteRoot;

    public string FullRemotePath => fullRemotePath;

    public WebDownloader WebDownloader => dn;

    public OrderedDictionary<string, PatchFileEntry> PatchEntries => patchEntries;

    public IReadOnlyList<PatchFileEntry> ChangedList => changedList;

    public IReadOnlyList<PatchFileEntry> DeletedList => deletedList;

    public int MaxProgress => maxProgress;

    public bool IsPatchRequired => maxProgress > 0;

    public bool IsFirstTimePatch => !File.Exists(patchListFilePath);

    public string PatchListFilePath => patchListFilePath;

    public string TempPatchListFilePath => tempPatchListFilePath;

    public IReadOnlyCollection<string> ExcludeList => excludeList;

    /// <summary>The bytes to fetch: the plain size of every changed entry that is not acquired on demand.</summary>
    public long PatchSize
    {
        get
        {
            long size = 0;
            foreach (var entry in changedList)
            {
                if (!entry.AcquireOnDemand)
                    size += entry.FileSize;
            }
            return size;
        }
    }

    /// <summary>The manifest's name; asking for it on a platform the patch does not know fails.</summary>
    public string PatchListFileName
    {
        get
        {
            PatchPlatformHelper.GetPatchPlatform(Application.Platform);
            return MasterFileName;
        }
    }

    public void SetPatchHost(string host)
    {
        patchHost = host;
        fullRemotePath = patchHost + "/" + remoteRoot + "/";
    }

    public void SetRemoteRoot(string root)
    {
        remoteRoot = root;
        fullRemotePath = patchHost + "/" + remoteRoot + "/";
    }

    public void Initialize()
    {
        dn.RemoteRootPath = fullRemotePath;
        compressedMasterFileName = PatchListFileName + ".lz4";
        patchListFilePath = PathHelper.GetLocalPathForRemoteFile(PatchListFileName);
        tempPatchListFilePath = patchListFilePath + ".tmp";
        FileSystemHelper.CreateDirectoryByFilePath(patchListFilePath);
    }

    public void AddExcludeList(string path) => excludeList.Add(path.ToLowerInvariant());

    public PatchFileEntry? GetPatchEntry(string path) => patchEntries.TryGetValue(path, out var entry) ? entry : null;

    public void Clear()
    {
        patchEntries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        newPatchEntries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
    }

    public Vantor.Data.Serialization.Bsv.PrngEncryptionProvider<XRSR> MakeEncryptionProvider(string keySrc) => encryptionExtension.MakeEncryptionProvider(keySrc);

    public void BeginProfile()
    {
        incrmOverheadTicks = 0;
        incrmDownloadSize = 0;
        beginTick = DateTime.UtcNow.Ticks;
    }

    public void EndProfile(out long totalTime, out long downloadTime, out long overheadTime, out long downloadSize)
    {
        totalTime = DateTime.UtcNow.Ticks - beginTick;
        downloadTime = totalTime - incrmOverheadTicks;
        overheadTime = incrmOverheadTicks;
        downloadSize = incrmDownloadSize;
    }

    private void ReportError(ErrorType type)
    {
        error = true;
        // The fetched manifest is kept only for the replace a finished patch makes.
        if (tempPatchListFilePath.Length > 0 && File.Exists(tempPatchListFilePath))
            FileSystemHelper.DeleteFile(tempPatchListFilePath);
        OnError?.Invoke(type);
    }
}
