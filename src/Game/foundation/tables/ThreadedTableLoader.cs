using System.Collections;
using Csv.Serialization;
using Vantor.Data.Serialization.Bsv;
using Vantor.Foundation;

namespace Vantor.Data.Table.Loader;

/// <summary>
/// The base of every game table: parses the file bytes (CSV, or a BCC container with its CSV fallback) into
/// rows and hands them to <see cref="PostProcess"/>. Parsing runs where it is started (the main thread here);
/// the running flag would let it move to a worker.
/// </summary>
public abstract class ThreadedTableLoader<T> : IThreadedTableLoader
    where T : class, new()
{
    protected TableType tableType;
    protected Thread? thread;
    protected int interlockedThreadRunningState;
    protected List<T>? loadedElementList;
    protected float loadProgress;
    protected CsvSerializer<T>? serializer;
    protected Exception? savedException;
    protected byte[]? tableBuffer;

    public float LoadProgress => loadProgress;

    /// <summary>Binds the row type ahead of the first table: for a worker while the program starts.</summary>
    public static void PrepareRows() => CsvSerializer<T>.Prepare();

    /// <summary>Whether a parse left an error for <see cref="CompleteLoading"/> to raise.</summary>
    public bool HasError => savedException != null;

    public virtual void StartLoadingAsync(byte[] bytes, TableType type)
    {
        tableType = type;
        savedException = null;
        loadedElementList = null;
        try
        {
            tableBuffer = bytes;
            switch (type)
            {
                case TableType.Csv:
                    serializer = new CsvSerializer<T>();
                    loadedElementList = serializer.Deserialize(new MemoryStream(bytes, writable: false));
                    break;
                case TableType.Bsv:
                    ReadContainer(bytes);
                    break;
            }
        }
        catch (Exception e)
        {
            savedException = e;
        }
        finally
        {
            Interlocked.Exchange(ref interlockedThreadRunningState, 0);
        }
    }

    private void ReadContainer(byte[] bytes)
    {
        loadProgress = 0f;
        var file = new BCCFile(bytes, 0, bytes.Length);
        var binary = file.GetChunk(0);
        try
        {
            binary.Initialize();
            loadedElementList = BinSerializer.DeserializeList<T>(binary.Stream!);
        }
        catch (Exception)
        {
            // An unusable binary chunk only means the CSV chunk is read instead.
            loadedElementList = null;
        }
        finally
        {
            binary.Wipe();
        }
        if (loadedElementList == null)
        {
            Debug.Log("Fallback to csv");
            var chunk = file.GetChunk(1);
            chunk.Initialize();
            var payload = chunk.Stream!;
            serializer = new CsvSerializer<T>();
            try
            {
                loadedElementList = serializer.Deserialize(new MemoryStream(payload.Bytes, payload.Offset, payload.Length, writable: false));
            }
            finally
            {
                chunk.Wipe();
            }
        }
        loadProgress = 1f;
    }

    public virtual IEnumerator CompleteLoading(Action<float>? progress)
    {
        while (true)
        {
            var running = Interlocked.CompareExchange(ref interlockedThreadRunningState, 0, 0);
            if (serializer != null)
            {
                loadProgress = serializer.Progress;
                progress?.Invoke(loadProgress);
            }
            yield return null;
            if (running == 0)
                break;
        }
        // Rethrown with the stack of the worker that failed.
        if (savedException != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(savedException);
        loadProgress = 1f;
        progress?.Invoke(1f);
        PostProcess(loadedElementList);
        loadedElementList = null;
        serializer = null;
    }

    protected abstract void PostProcess(List<T>? rows);
}
