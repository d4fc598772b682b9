/*
 * Gives the game one process-wide patch engine: the static members forward to the PatchSystem held
 * by a single private instance. FileServerUrl and RemoteRoot are only stored here until Initialize
 * hands them to the engine, so they have to be set before that call. The Start methods build an
 * engine task and give it to PatchTaskManager, whose routine they return. Outcomes arrive through
 * the handlers; the built-in pair merely keeps the flag behind Success.
 */
using Kvw.Engine;
using Vantor.Data.Serialization.Bsv;

namespace Vantor.Foundation.Patch;

/// <summary>The static facade of the patch engine used by the game's patch driver and the shell.</summary>
public sealed class PatchManager
{
    /// <summary>Used until the driver supplies the server it was told about.</summary>
    public const string DefaultFileServerUrl = "https://patch.kvw.invalid";

    public const string DefaultRemoteRoot = "QL2/Patch";

    private readonly PatchSystem patchSystem = new();
    private bool success = true;

    private PatchManager() => UseOwnHandlers();

    /// <summary>
    /// Replaces the success and error handlers only; a progress handler set earlier stays in place.
    /// </summary>
    private void UseOwnHandlers()
    {
        success = true;
        patchSystem.OnSuccess = () => success = true;
        patchSystem.OnError = _ => success = false;
    }

    /// <summary>The manager as a new process has it: its own handlers back in place of any a driver set.</summary>
    internal static void ResetForNewProcess() => Instance.UseOwnHandlers();

    /// <summary>
    /// Static initializers run in textual order, so this instance is built before FileServerUrl and
    /// RemoteRoot receive their defaults; the constructor must not read them.
    /// </summary>
    public static PatchManager Instance { get; } = new();

    public static string FileServerUrl { get; set; } = DefaultFileServerUrl;

    public static string RemoteRoot { get; set; } = DefaultRemoteRoot;

    /// <summary>False after an error reported through the manager's own handler, until a success.</summary>
    public static bool Success => Instance.success;

    internal static PatchSystem System => Instance.patchSystem;

    /// <summary>
    /// Setting this replaces the handler rather than adding to it, so the built-in one no longer
    /// runs and a success no longer turns Success back to true.
    /// </summary>
    public static PatchSystem.OnSuccessCallback? OnSuccess
    {
        set => System.OnSuccess = value;
    }

    public static PatchSystem.OnErrorCallback? OnError
    {
        set => System.OnError = value;
    }

    public static PatchSystem.OnProgressCallback? OnProgress
    {
        set => System.OnProgress = value;
    }

    public static bool IsPatchRequired => System.IsPatchRequired;

    public static bool IsFirstTimePatch => System.IsFirstTimePatch;

    public static long PatchSize => System.PatchSize;

    public static IEnumerable<string> PatchEntries => System.PatchEntries.Keys;

    public static WebDownloader WebDownloader => System.WebDownloader;

    public static string FullRemotePath => System.FullRemotePath;

    public static void Initialize()
    {
        System.SetPatchHost(FileServerUrl);
        System.SetRemoteRoot(RemoteRoot);
        System.Initialize();
    }

    public static void AddExcludeList(string path) => System.AddExcludeList(path);

    public static Routine? StartCheckPatchList(bool makeExistingEntry) =>
        PatchTaskManager.Instance.AddTask(System.CheckPatchListTask(makeExistingEntry));

    public static Routine? StartPatch() => PatchTaskManager.Instance.AddTask(System.PatchTask());

    /// <summary>
    /// The engine's error argument is dropped, so failCallback learns only that the file failed,
    /// not why.
    /// </summary>
    public static Routine? StartPatchSingleFile(PatchFileEntry? changedEntry, Action<WebDownloader.LoadedFileEntry> successCallback, Action failCallback) =>
        PatchTaskManager.Instance.AddTask(System.SingleFileTask(changedEntry, successCallback, _ => failCallback()));

    public static PatchFileEntry? GetPatchEntry(string path) => System.GetPatchEntry(path);

    public static void BeginProfile() => System.BeginProfile();

    public static void EndProfile(out long totalTime, out long downloadTime, out long overheadTime, out long downloadSize) =>
        System.EndProfile(out totalTime, out downloadTime, out overheadTime, out downloadSize);

    public static void Clear() => System.Clear();

    public static PrngEncryptionProvider<XRSR> MakeEncryptionProvider(string keySrc) => System.MakeEncryptionProvider(keySrc);
}
