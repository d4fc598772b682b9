/*
 * Runs one patch from StartPatch to the reporter's completion call. PatchProcess is the spine: it
 * configures PatchManager, copies the install pack if needed, runs the check, asks the player,
 * runs the patch, registers atlases and writes the version file. Each stage is a routine that it
 * waits for before going on. Engine errors arrive through OnPatchError, which clears patchSuccess,
 * and PatchProcess reads that flag after the check and after the patch. InstallPack and its
 * CopyInstallFile routines share the runningCopies counter.
 */
using System.Collections;
using System.Text;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Patch;
using Vantor.Foundation.FileSystem;

namespace KVW.Data;

/// <summary>
/// The game's side of the patch, run once per start: sets the engine up for the game's version, copies the
/// install pack shipped with the application when the application changed, checks and patches the data
/// against the server with the player's consent, and registers the downloaded atlases of both toolkits.
/// </summary>
public sealed class Patcher
{
    public const string VersionFileName = "Version.dat";
    public const string DocumentSubPath = "/res";
    /// <summary>
    /// Filled with the file version and the platform name: version "12" gives
    /// "phone_new/12/android".
    /// </summary>
    public const string RemoteRootFormat = "phone_new/{0}/{1}";

    // The package's folder name is the same on every platform.
    public const string PackPlatformName = "android";
    /// <summary>
    /// Serves twice: as part of the path of the list file, and as the text cut out of each list
    /// entry to get its place in the data folder.
    /// </summary>
    public const string InstallPackFolder = "InstallPack/" + PackPlatformName;
    public const string InstallPackListPath = InstallPackFolder + "/InstallPack";
    public const int MaxRunningCopies = 32;

    private const string AtlasExtension = ".marl3d";

    private IPatchReporter? reporter;
    private string patchServerPath = string.Empty;
    private string fileManageVersion = string.Empty;
    /// <summary>
    /// Starts true and is only ever cleared, by OnPatchError, so an instance that has seen an error
    /// stays failed.
    /// </summary>
    private bool patchSuccess = true;
    private PatchSystem.ErrorType patchErrorType;
    /// <summary>
    /// Raised by InstallPack before it starts a copy and lowered by the copy itself when it ends.
    /// </summary>
    private int runningCopies;
    /// <summary>
    /// Set by CheckInstallPackVersion and written out by WriteVersionFile, so the check has to run
    /// first.
    /// </summary>
    private string expectedVersion = string.Empty;

    public IPatchReporter? Reporter
    {
        set => reporter = value;
    }

    /// <summary>The running process task, or none.</summary>
    internal Routine? Process { get; private set; }

    public void StartPatch(string serverPath, string fileManageVersion)
    {
        ArgumentNullException.ThrowIfNull(serverPath);
        patchServerPath = serverPath;
        this.fileManageVersion = fileManageVersion ?? string.Empty;
        // Keeps the part before the first "/patch", with its slash: "root/patch/live" gives
        // "root/". Without that marker GameDefine.FileServerUrl is left alone.
        var cut = serverPath.IndexOf("/patch", StringComparison.Ordinal);
        if (cut >= 0)
            GameDefine.FileServerUrl = serverPath.Substring(0, cut + 1);
        Process = CoroutineTaskManager.AddTask(PatchProcess());
    }

    private void OnPatchSuccess() => reporter?.OnPatchSuccess();

    private void OnPatchError(PatchSystem.ErrorType errorType)
    {
        Debug.Log("Patch Error");
        patchSuccess = false;
        patchErrorType = errorType;
        reporter?.OnPatchError(errorType);
    }

    private void OnPatchProgress(float progress) => reporter?.OnPatchProgress(progress);

    private void Message(PatchProgressMessageType type) => reporter?.OnPatchMessage(type);

    private IEnumerator PatchProcess()
    {
        Message(PatchProgressMessageType.CheckingVersion);
        // The settings and callbacks come before Initialize, since PatchSystem fixes its remote
        // root and manifest paths there from the values held at that moment.
        PathHelper.DocumentSubPath = DocumentSubPath;
        PatchManager.FileServerUrl = patchServerPath;
        PatchManager.RemoteRoot = string.Format(RemoteRootFormat, fileManageVersion, PackPlatformName);
        PatchManager.OnSuccess = OnPatchSuccess;
        PatchManager.OnError = OnPatchError;
        PatchManager.OnProgress = OnPatchProgress;
        PatchManager.AddExcludeList(VersionFileName);
        PatchManager.Initialize();

        // Kept as a statement of its own: inside the || below it would be skipped on a first run,
        // and expectedVersion would still be empty when the version file is written.
        var latest = CheckInstallPackVersion();
        var full = PatchManager.IsFirstTimePatch || !latest;
        if (full)
        {
            // Has to finish before the check starts, because the pack overwrites files that the
            // check then judges.
            var install = PatchTaskManager.Instance.AddTask(InstallPack(true));
            while (PatchTaskManager.IsRunning(install))
                yield return null;
        }

        var check = PatchManager.StartCheckPatchList(full);
        while (PatchTaskManager.IsRunning(check))
            yield return null;
        if (!patchSuccess)
        {
            // Tells the reporter once the check task has ended, in addition to the call
            // OnPatchError made when the error occurred.
            reporter?.OnPatchError(patchErrorType);
            yield break;
        }

        if (!PatchManager.IsPatchRequired)
        {
            // Without overwriting, this only fills gaps, such as a pack file that has gone missing
            // since it was installed.
            var install = PatchTaskManager.Instance.AddTask(InstallPack(false));
            while (PatchTaskManager.IsRunning(install))
                yield return null;
            Message(PatchProgressMessageType.LatestVersion);
            yield return new WaitSeconds(0.5f);
            Message(PatchProgressMessageType.LoadingResource);
        }
        else
        {
            var size = PatchManager.PatchSize;
            // Size is zero when the patch only deletes files or only concerns entries acquired on
            // demand; the player is then not asked.
            if (size > 0)
            {
                var answered = false;
                var accepted = false;
                reporter?.ShowStartPatchPopup(size, answer =>
                {
                    answered = true;
                    accepted = answer;
                    if (!answer)
                        ApplicationExtension.ExitGame();
                });
                // There is no time limit: the wait ends when the reporter calls back with the
                // answer. A refusal leaves the game and ends the process before anything is
                // changed by the patch.
                while (!answered)
                    yield return null;
                if (!accepted)
                    yield break;
            }

            Message(PatchProgressMessageType.UpdatingResource);
            // Sets the overhead counter to zero, so time spent during the check is not part of
            // this profile.
            PatchManager.BeginProfile();
            var patch = PatchManager.StartPatch();
            while (PatchTaskManager.IsRunning(patch))
                yield return null;
            PatchManager.EndProfile(out _, out _, out _, out _);
            // OnPatchError has already told the reporter. Stopping here also skips
            // WriteVersionFile.
            if (!patchSuccess)
                yield break;
            Message(PatchProgressMessageType.UpdateComplete);
            OnPatchProgress(1f);
            yield return new WaitSeconds(0.5f);
        }

        Message(PatchProgressMessageType.LoadingResource);
        RegisterDlcAtlas();
        // Only a finished run vouches for the files: a run that failed after an overwrite of the install
        // pack must take the full path again next time.
        WriteVersionFile();
        reporter?.OnPatchComplete();
    }

    /// <summary>Whether the version file holds exactly this application's version.</summary>
    internal bool CheckInstallPackVersion()
    {
        // Version "1.4.0" with code 57 gives "1.4.0+57", so a change in either part leads to a
        // full install.
        expectedVersion = string.Format("{0}+{1}", KVWSettings.BundleVersion, KVWSettings.VersionCode);
        var path = PathHelper.GetLocalPathForRemoteFile(VersionFileName);
        try
        {
            // The whole content has to match; even a trailing line break makes it a different
            // version.
            return File.Exists(path) && string.Equals(Encoding.UTF8.GetString(File.ReadAllBytes(path)), expectedVersion, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            // An unreadable file counts as another version, which costs a full install but does
            // not stop the start.
            return false;
        }
    }

    private void WriteVersionFile()
    {
        var path = PathHelper.GetLocalPathForRemoteFile(VersionFileName);
        try
        {
            FileSystemHelper.CreateDirectoryByFilePath(path);
            // A failed write is not reported: the next start finds no matching version and takes
            // the full path again.
            FileSystemHelper.SaveLocalFile(path, Encoding.UTF8.GetBytes(expectedVersion));
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Copies the files the install-pack list names into the data folder, at most 32 at a time.</summary>
    internal IEnumerator InstallPack(bool forceOverwrite)
    {
        Message(PatchProgressMessageType.Installing);
        var streamingAssets = Application.StreamingAssetsPath.Replace('\\', '/');
        byte[]? list = null;
        try
        {
            list = VirtualFileSystem.LoadFileBytesFromUri(streamingAssets + "/" + InstallPackListPath);
            if (list == null)
                Debug.LogWarning("InstallPack Load Error: " + InstallPackListPath + " not found");
        }
        catch (Exception e)
        {
            Debug.LogWarning("InstallPack Load Error: " + e.Message);
        }
        // Stands outside the try because C# allows no yield return in a try block with a catch;
        // the outcome is carried over in list. A missing or empty list ends the install without an
        // error.
        yield return null;
        if (list == null || list.Length == 0)
            yield break;

        // Accepts either style of line break. Empty pieces are dropped, so entry[0] below has a
        // character to read.
        var entries = Encoding.UTF8.GetString(list).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var root = PathHelper.DocumentRootPath;
        for (var n = 0; n < entries.Length; n++)
        {
            var entry = entries[n];
            // Reported before the entry is examined, so skipped lines count too and the last one
            // brings it to 1. It measures entries handled, not copies finished.
            OnPatchProgress((float)(n + 1) / entries.Length);
            if (entry[0] == '#' || entry[0] == '.')
                continue;
            // The list only ever names files inside the package; anything else would read or write elsewhere.
            if (!RelativePath.IsContained(entry))
            {
                Debug.LogWarning("InstallPack: entry refused, " + entry);
                continue;
            }
            // "InstallPack/android/ui/a.dat" becomes "/ui/a.dat" below the data folder. An entry
            // without the folder name gets its leading slash on the next line, while the source
            // path keeps the full entry.
            var rest = entry.Replace(InstallPackFolder, string.Empty, StringComparison.Ordinal);
            var target = root + (rest.StartsWith('/') ? rest : "/" + rest);
            if (!forceOverwrite && File.Exists(target))
                continue;
            if (runningCopies >= MaxRunningCopies)
            {
                // Waits for the whole group to drain and not for one free place, so copies run in
                // separate groups of up to 32.
                while (runningCopies > 0)
                    yield return null;
            }
            // Counted before the start because the routine lowers the number itself. If AddTask
            // returns null the routine will not do so, and the place is given back here.
            runningCopies++;
            if (PatchTaskManager.Instance.AddTask(CopyInstallFile(streamingAssets + "/" + entry, target)) == null)
                runningCopies--;
        }
        // The last group has to be on disk before this task ends, since PatchProcess goes on to
        // the check as soon as it does.
        while (runningCopies > 0)
            yield return null;
    }

    private IEnumerator CopyInstallFile(string source, string target)
    {
        try
        {
            // The read happens on the task's next step, so that the copies started together are in flight
            // together and one frame reads at most one group.
            yield return null;
            byte[]? bytes = null;
            try
            {
                bytes = VirtualFileSystem.LoadFileBytesFromUri(source);
            }
            catch (Exception e)
            {
                Debug.LogWarning(e.Message);
            }
            if (bytes != null)
            {
                FileSystemHelper.CreateDirectoryByFilePath(target);
                // A copy that cannot be read or saved is only logged; the remaining entries are
                // still copied.
                if (FileSystemHelper.SaveLocalFile(target, bytes))
                {
                    Debug.Log("INSTALL " + source + " => " + target);
                    yield break;
                }
            }
            Debug.Log("INSTALL FAIL " + source);
        }
        finally
        {
            // Being in the finally, this also runs on the yield break after a successful copy and
            // when an exception escapes; a missed decrement would leave InstallPack waiting
            // forever.
            runningCopies--;
        }
    }

    /// <summary>Registers every downloadable atlas of the current manifest with its toolkit's registry.</summary>
    internal static void RegisterDlcAtlas()
    {
        foreach (var path in PatchManager.PatchEntries)
        {
            // Entries are paths with forward slashes; a path without one is already the file name.
            var cut = path.LastIndexOf('/');
            var fileName = cut < 0 ? path : path.Substring(cut + 1);
            if (!fileName.EndsWith(AtlasExtension, StringComparison.OrdinalIgnoreCase))
                continue;
            var dot = fileName.LastIndexOf('.');
            var atlasName = fileName.Substring(0, dot);
            var subPath = PathHelper.DocumentSubPathForCombine + path;
            const int cacheRoot = (int)NFLU.PATH_T.Cache;
            // The prefix decides which toolkit gets the atlas; a file with neither prefix is
            // passed over. Prefixes are compared with case, unlike the extension above.
            if (fileName.StartsWith(UIDlcSprite.AtlasPrefix, StringComparison.Ordinal))
                UIDlcSprite.RegistDlcAtlas(atlasName, cacheRoot, subPath, (UIDlcSprite.MANAGE_TYPE)ManageTypeOf(fileName, UIDlcSprite.AtlasPrefix), null);
            else if (fileName.StartsWith(UI3DlcSprite.AtlasPrefix, StringComparison.Ordinal))
                UI3DlcSprite.RegistDlcAtlas(atlasName, cacheRoot, subPath, (UI3DlcSprite.MANAGE_TYPE)ManageTypeOf(fileName, UI3DlcSprite.AtlasPrefix), null);
        }
    }

    // Both registries number their manage types alike: 3 unmanaged, 1 managed, 2 dynamically managed.
    private static int ManageTypeOf(string fileName, string prefix)
    {
        // Looks only at what follows the prefix: "nk_a" or "sk_a" gives 3, "icon" gives 1 and
        // "map" gives 2.
        var rest = fileName.AsSpan(prefix.Length);
        if (rest.StartsWith("nk", StringComparison.Ordinal) || rest.StartsWith("sk", StringComparison.Ordinal))
            return 3;
        return rest.StartsWith("i", StringComparison.Ordinal) ? 1 : 2;
    }
}
