/*
 * Works out how the local patch tree differs from the fetched manifest, then brings the tree in
 * line with it. CheckPatchListTask has to finish first: it fills changedList, deletedList and
 * maxProgress and leaves the decoded manifest in the temporary list file. PatchTask works from
 * those: it runs SingleFileTask in batches, deletes what is no longer listed, and last moves the
 * temporary manifest over the local one. The tasks are iterators that yield null until a callback
 * has delivered a result or the started routine has ended. ReportError ends a failed run and
 * removes the temporary manifest, while a single file reports to PatchTask, which decides about a
 * retry.
 */
using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using Kvw.Engine;

namespace Vantor.Foundation.Patch;

// The check task, the patch task and the single-file task.
public sealed partial class PatchSystem
{
    /// <summary>Free bytes on the data volume; tests replace it to reach the disk-space paths.</summary>
    internal Func<long> FreeStorageSpace { get; set; } = FileSystemHelper.GetFreeStorageSpace;

    /// <summary>
    /// Called at each point where a process could be killed between file steps (tests only): before and
    /// after each replace, each delete and the manifest's replace.
    /// </summary>
    internal static Action<string>? InterruptionPoint { get; set; }

    /// <summary>
    /// makeLocalEntry picks the source of the local side: true builds it from the files, false
    /// reads the stored manifest. An early exit leaves changedList, deletedList and maxProgress as
    /// they were before the call.
    /// </summary>
    public IEnumerator CheckPatchListTask(bool makeLocalEntry)
    {
        var freeSpace = FreeStorageSpace();
        Debug.Log("*** PatchSystem: FreeSpace = " + freeSpace);
        if (freeSpace < MinimumFreeSpace)
        {
            ReportError(ErrorType.InsufficientDiskSpace);
            yield break;
        }
        var attempts = 0;
        // Leaves the loop only with at least one entry in newPatchEntries. An empty result counts
        // as a lost attempt, and the third one (attempts 3 > 2) ends the check with UnknownReason.
        while (true)
        {
            WebDownloader.LoadedFileEntry? result = null;
            var request = PatchTaskManager.Instance.AddTask(dn.DownloadFileToMemory(compressedMasterFileName, r => result = r));
            // The second condition keeps the wait from hanging: a routine that ended without
            // calling back, or a null handle from AddTask, counts as not running, and result
            // simply stays null.
            while (result == null && PatchTaskManager.IsRunning(request))
                yield return null;
            // Each attempt starts from an empty table, so the count tested below speaks for this
            // download alone.
            newPatchEntries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
            if (result?.Bytes is { } compressed)
            {
                // Time spent on local work is added to incrmOverheadTicks, which EndProfile
                // subtracts from the total to get the download time.
                var started = Stopwatch.GetTimestamp();
                var readable = ReadFetchedManifest(compressed);
                incrmOverheadTicks += Stopwatch.GetElapsedTime(started).Ticks;
                if (!readable)
                    yield break;
            }
            if (newPatchEntries.Count > 0)
                break;
            attempts++;
            if (attempts > 2)
            {
                PatchLogger.Log("ERROR");
                ReportError(ErrorType.UnknownReason);
                yield break;
            }
        }

        if (makeLocalEntry)
        {
            var started = Stopwatch.GetTimestamp();
            MakeLocalPatchList();
            incrmOverheadTicks += Stopwatch.GetElapsedTime(started).Ticks;
        }
        else
        {
            WebDownloader.LoadedFileEntry? local = null;
            var read = PatchTaskManager.Instance.AddTask(dn.LoadLocalFileToMemory(patchListFilePath, r => local = r));
            while (local == null && PatchTaskManager.IsRunning(read))
                yield return null;
            if (local?.Bytes is { } bytes)
            {
                // A fresh table keeps entries of an earlier check from mixing with those read
                // here. When the file gave no bytes, patchEntries is left as it was.
                patchEntries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
                try
                {
                    LoadPatchList(bytes, patchEntries);
                }
                catch (Exception e)
                {
                    // A local manifest that does not read can no longer be trusted: the files themselves decide.
                    PatchLogger.LogWarning("Patch: local manifest unreadable, scanning the tree instead. " + e.Message);
                    var started = Stopwatch.GetTimestamp();
                    MakeLocalPatchList();
                    incrmOverheadTicks += Stopwatch.GetElapsedTime(started).Ticks;
                }
            }
        }

        var compareStarted = Stopwatch.GetTimestamp();
        // Both calls need the old local table, so they have to come before patchEntries is
        // replaced by the new one.
        CheckMissingEntries(patchEntries);
        ComparePatchList(patchEntries, newPatchEntries, out changedList, out deletedList);
        incrmOverheadTicks += Stopwatch.GetElapsedTime(compareStarted).Ticks;
        PatchLogger.Log(string.Format("Patch: Changed {0} / Deleted {1}", changedList.Count, deletedList.Count));
        // Progress counts files, not bytes: 7 changed and 3 deleted give 10. IsPatchRequired is
        // derived from this number, so zero means there is nothing to do.
        maxProgress = changedList.Count + deletedList.Count;
        PatchLogger.ReportMaxProgress(maxProgress);
        // From here on patchEntries describes the state the patch is to reach, although no file
        // has been fetched yet; what is still outstanding is known only from the two lists.
        patchEntries = newPatchEntries;
        newPatchEntries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        // PatchSize adds up plain sizes, since files are stored unpacked, and leaves out entries
        // acquired on demand. With 50,000,000 bytes to fetch, the margin raises the need to
        // 60,485,760. It is compared with the free space measured at the start of the check.
        var needed = PatchSize + PatchSpaceMargin;
        Debug.Log("*** PatchSystem: PatchSize = " + needed);
        if (freeSpace < needed)
            ReportError(ErrorType.InsufficientDiskSpace);
    }

    // Decodes, stores and reads the fetched manifest; false when the check has to end.
    private bool ReadFetchedManifest(byte[] compressed)
    {
        byte[] text;
        try
        {
            // Bytes that do not decode end the check at once instead of using up another attempt.
            text = LZ4ChunkedStream.Decode(compressed);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            PatchLogger.LogWarning("Patch: the fetched manifest does not decode. " + e.Message);
            ReportError(ErrorType.NetworkError);
            return false;
        }
        try
        {
            // The decoded text is parked beside the local manifest. PatchTask moves it into place
            // once the files are done, and ReportError deletes it on failure.
            File.WriteAllBytes(tempPatchListFilePath, text);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
            ReportError(ErrorType.NetworkError);
            // True here only means that the caller need not stop: newPatchEntries is still empty,
            // so the loop counts a lost attempt and downloads again.
            return true;
        }
        try
        {
            LoadPatchList(text, newPatchEntries);
        }
        catch (Exception e)
        {
            // Never act on part of a manifest: a table cut short would delete every file it lost.
            newPatchEntries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
            PatchLogger.LogWarning("Patch: the fetched manifest does not read. " + e.Message);
            ReportError(ErrorType.NetworkError);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Relies on the lists, maxProgress and the temporary manifest left by CheckPatchListTask.
    /// </summary>
    public IEnumerator PatchTask()
    {
        var startTime = Time.RealElapsed;
        // SetPatchHost and SetRemoteRoot only rebuild fullRemotePath, so the downloader is given
        // the current value before the first request.
        dn.RemoteRootPath = fullRemotePath;
        OnProgress?.Invoke(0f);
        var done = 0;
        var errorType = ErrorType.UnknownReason;
        var failedBatches = 0;
        var failed = false;
        var stack = new Stack<PatchFileEntry>(changedList.Count);
        // Pushed from the back so that entries pop in list order: A, B, C go on as C, B, A and A
        // comes off first. A failed entry pushed back later lands on top and is retried in the
        // next batch.
        for (var i = changedList.Count - 1; i >= 0; i--)
            stack.Push(changedList[i]);
        var batch = new List<PatchFileEntry>(BatchSize);
        var handles = new List<Routine?>(BatchSize);
        var finished = new bool[BatchSize];
        while (stack.Count > 0 && !failed)
        {
            batch.Clear();
            handles.Clear();
            var batchFailed = false;
            var diskFull = false;
            // Fixed before the loop, so an entry that fails at once and is pushed back does not
            // lengthen the batch. Twelve entries without failures run as 5, 5 and 2.
            var n = Math.Min(BatchSize, stack.Count);
            for (var i = 0; i < n; i++)
            {
                var entry = stack.Pop();
                // The callbacks need their own copy: a for loop has one shared i, which would have
                // moved on by the time they run.
                var slot = i;
                // Has to be cleared before AddTask, which runs the routine's first step at once; a
                // callback fired in that step would otherwise be overwritten.
                finished[slot] = false;
                batch.Add(entry);
                handles.Add(PatchTaskManager.Instance.AddTask(SingleFileTask(entry,
                    _ =>
                    {
                        finished[slot] = true;
                        done++;
                        PatchLogger.ReportProgress(done);
                        OnProgress?.Invoke(Progress(done));
                    },
                    type =>
                    {
                        finished[slot] = true;
                        batchFailed = true;
                        PatchLogger.Log("FAIL: " + PathHelper.GetLocalPathForRemoteFile(entry.FilePath));
                        errorType = type;
                        // Lack of space would hit a retry just the same, so the entry is not
                        // pushed back and the run stops after this batch. Other error types put
                        // the entry back.
                        if (type == ErrorType.InsufficientDiskSpace)
                            diskFull = true;
                        else
                            stack.Push(entry);
                    })));
            }
            // The batch is a barrier: no further file starts until each slot has reported or its
            // routine has ended.
            for (var i = 0; i < n; i++)
            {
                while (!finished[i] && PatchTaskManager.IsRunning(handles[i]))
                    yield return null;
            }
            if (batchFailed)
            {
                // Counts failed batches in a row, however many files failed in each. Fail, fail,
                // success, fail leaves the count at 1 and the run goes on; three in a row end it.
                failedBatches++;
                if (failedBatches >= MaxFailedBatches)
                    failed = true;
            }
            else
            {
                failedBatches = 0;
            }
            if (diskFull)
                failed = true;
        }
        if (failed)
        {
            // Reports the type of the latest failure. Files already moved into place stay there,
            // and SingleFileTask will recognise them by size and checksum in a later run.
            ReportError(errorType);
            yield break;
        }
        // Deleting starts only after the downloads have succeeded, and done carries on from their
        // count, so progress runs on to maxProgress.
        foreach (var entry in deletedList)
        {
            var path = PathHelper.GetLocalPathForRemoteFile(entry.FilePath);
            InterruptionPoint?.Invoke("delete:" + entry.FilePath);
            FileSystemHelper.DeleteFile(path);
            done++;
            PatchLogger.ReportProgress(done);
            OnProgress?.Invoke(Progress(done));
        }
        // One atomic replace: an interruption leaves the old manifest or the new one, never none.
        InterruptionPoint?.Invoke("manifest:before");
        // Comes last because the manifest vouches for the tree: replaced earlier, it would list
        // files that an interrupted run never fetched.
        FileSystemHelper.ReplaceFile(tempPatchListFilePath, patchListFilePath);
        InterruptionPoint?.Invoke("manifest:after");
        PatchLogger.Log("Patch: Completed in " + (Time.RealElapsed - startTime) + " sec.");
        // Ticks are 100 nanoseconds long, so dividing by 10000 prints milliseconds: 25,000 ticks
        // show as 2.5.
        PatchLogger.Log("Patch: OH: " + (incrmOverheadTicks / 10000.0));
        OnSuccess?.Invoke();
    }

    /// <summary>
    /// The cast comes before the division, which would otherwise be done in integers: 3 of 12 gives
    /// 0.25. With nothing to do the result is 1 instead of a division by zero.
    /// </summary>
    private float Progress(int done) => maxProgress > 0 ? (float)done / maxProgress : 1f;

    /// <summary>Fetches one changed file, verifies it, and moves it into place; reports exactly once.</summary>
    public IEnumerator SingleFileTask(PatchFileEntry? changedEntry, Action<WebDownloader.LoadedFileEntry> successCallback, Action<ErrorType> failCallback)
    {
        if (changedEntry == null)
        {
            failCallback(ErrorType.InvalidEntry);
            yield break;
        }
        var target = PathHelper.GetLocalPathForRemoteFile(changedEntry.FilePath);
        // Kept in the target's own directory, so the final step is a replace within one folder.
        var temp = target + ".tmp";
        FileSystemHelper.CreateDirectoryByFilePath(target);
        if (File.Exists(target))
        {
            WebDownloader.LoadedFileEntry? local = null;
            var read = PatchTaskManager.Instance.AddTask(dn.LoadLocalFileToMemory(target, r => local = r));
            while (local == null && PatchTaskManager.IsRunning(read))
                yield return null;
            if (local != null)
            {
                var started = Stopwatch.GetTimestamp();
                // The file on disk is unpacked, so it is compared with the plain size and checksum
                // even for a compressed entry. A match, such as after an interrupted run, succeeds
                // without a download.
                var matches = CheckDownloadedFile(changedEntry, local, false);
                incrmOverheadTicks += Stopwatch.GetElapsedTime(started).Ticks;
                if (matches)
                {
                    successCallback(local);
                    yield break;
                }
            }
        }

        WebDownloader.LoadedFileEntry? result = null;
        var download = PatchTaskManager.Instance.AddTask(dn.DownloadFileToMemory(changedEntry.Compressed ? changedEntry.FilePath + ".lz4" : changedEntry.FilePath, r => result = r));
        while (result == null && PatchTaskManager.IsRunning(download))
            yield return null;
        if (result == null)
        {
            // The request task ended without a report (it could not be started): count it as lost.
            failCallback(ErrorType.NetworkError);
            yield break;
        }
        var verifyStarted = Stopwatch.GetTimestamp();
        // Checks the bytes as they came over the network, before any unpacking. It also refuses
        // null Bytes, which is why WriteTemp may take them as non-null.
        if (!CheckDownloadedFile(changedEntry, result, changedEntry.Compressed))
        {
            failCallback(ErrorType.NetworkError);
            yield break;
        }
        if (!WriteTemp(changedEntry, result.Bytes!, temp, out var writeError))
        {
            failCallback(writeError);
            yield break;
        }
        InterruptionPoint?.Invoke("replace:before:" + changedEntry.FilePath);
        if (!FileSystemHelper.ReplaceFile(temp, target))
        {
            failCallback(ErrorType.UnknownReason);
            yield break;
        }
        InterruptionPoint?.Invoke("replace:after:" + changedEntry.FilePath);
        incrmOverheadTicks += Stopwatch.GetElapsedTime(verifyStarted).Ticks;
        // Adds what was actually transferred, so a compressed entry counts with its packed size.
        incrmDownloadSize += changedEntry.Compressed ? changedEntry.CompressedFileSize : changedEntry.FileSize;
        successCallback(result);
    }

    /// <summary>
    /// Writes the plain content to temp. The error value matters only when the result is false, and
    /// it steers PatchTask: InsufficientDiskSpace ends the run, other values lead to a retry.
    /// </summary>
    private static bool WriteTemp(PatchFileEntry entry, byte[] bytes, string temp, out ErrorType error)
    {
        error = ErrorType.UnknownReason;
        if (!entry.Compressed)
        {
            try
            {
                if (File.Exists(temp))
                    File.Delete(temp);
                File.WriteAllBytes(temp, bytes);
                return true;
            }
            catch (IOException e)
            {
                PatchLogger.LogError(e);
                error = ErrorType.InsufficientDiskSpace;
                return false;
            }
            catch (Exception e)
            {
                PatchLogger.LogError(e);
                return false;
            }
        }
        try
        {
            // Unpacking happens while the file is written, so damaged packed data also surfaces in
            // the catch below. Both streams are closed before the method returns, which the
            // replace that follows depends on.
            using var source = new LZ4ChunkedStream(new MemoryStream(bytes, false));
            // FileMode.Create truncates a temporary file left by an interrupted run.
            using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
            StreamExtension.CopyTo(source, file);
            return true;
        }
        catch (Exception e)
        {
            PatchLogger.LogError(e);
            error = ErrorType.NetworkError;
            return false;
        }
    }

    /// <summary>Size, then MD5, against the compressed or the plain values; each failure goes to the patch log.</summary>
    public bool CheckDownloadedFile(PatchFileEntry entry, WebDownloader.LoadedFileEntry result, bool compressed)
    {
        var bytes = result.Bytes;
        if (bytes == null)
        {
            PatchLogger.Log(string.Format("Patch-CDF: Check failed. {0} (null)", result.Path));
            return false;
        }
        // The length is compared first because it costs nothing; only bytes of the right length
        // are hashed.
        var size = compressed ? entry.CompressedFileSize : entry.FileSize;
        if (bytes.LongLength != size)
        {
            PatchLogger.Log(string.Format(compressed ? "Patch-CDF: Check failed. {0}; compressed file size mismatch ({1} / {2})" : "Patch-CDF: Check failed. {0}; file size mismatch ({1} / {2})",
                result.Path, size, bytes.LongLength));
            return false;
        }
        var expected = compressed ? entry.CompressedChecksum : entry.Checksum;
        Span<byte> digest = stackalloc byte[Hash.ByteLength];
        MD5.HashData(bytes, digest);
        // An entry without a checksum fails the check and is not waved through.
        if (expected == null || !expected.Equals(digest))
        {
            PatchLogger.Log(string.Format(compressed ? "Patch-CDF: Check failed. {0}; compressed checksum mismatch ({1})" : "Patch-CDF: Check failed. {0}; checksum mismatch ({1})",
                result.Path, expected));
            return false;
        }
        return true;
    }
}
