using Qorv.Format;

namespace Qorv.U;

/// <summary>
/// One loaded sound: decoded whole into one pooled buffer (Normal) or decoded while it plays by a
/// streamer of its own per play (Streaming).
/// </summary>
public sealed class QorvUAudioClip : IDisposable
{
    // A song of a minute and a half in stereo decodes into its first block, so a load copies nothing on the way.
    private const int FirstLoadBlock = 1 << 24;

    private readonly QorvULoadType loadType;
    private readonly QorvUAsset asset;
    private QorvBuffer? qorvBuffer;
    private QorvStreamer? warmupStreamer;
    private float lengthInSeconds;
    private bool disposed;
    private int loadState;
    private LoadContext? loadContext;

    public QorvUAudioClip(QorvUAsset asset, QorvULoadType loadType)
    {
        this.asset = asset;
        this.loadType = loadType;
    }

    public delegate void OnLoadCompleted(bool succeeded);

    public QorvULoadType LoadType => loadType;

    public QorvULoadState LoadState
    {
        get => (QorvULoadState)Volatile.Read(ref loadState);
        private set => Interlocked.Exchange(ref loadState, (int)value);
    }

    public float LengthInSeconds => Volatile.Read(ref lengthInSeconds);

    public QorvUAsset Asset => asset;

    public bool Disposed => disposed;

    /// <summary>Whether a warm-up streamer waits for the first play.</summary>
    public bool HasWarmupStreamer => warmupStreamer != null;

    public bool PrepareLoad() => loadType == QorvULoadType.Normal ? FullyLoadSync() : PrepareStreamingLoader();

    public void PrepareLoadAsync(OnLoadCompleted? onCompleted)
    {
        if (loadType == QorvULoadType.Normal)
            FullyLoadAsync(onCompleted);
        else
            onCompleted?.Invoke(true);
    }

    public bool FullyLoadSync()
    {
        if (LoadState != QorvULoadState.NotLoaded || qorvBuffer != null)
            return true;
        LoadState = QorvULoadState.NotLoaded;
        var kind = AudioFormat.Invalid;
        if (asset.EnsureLoaded())
        {
            kind = QorvUAsset.DetermineAudioFormatFromPath(asset.Path);
            if (QorvUDecodedSounds.Find(asset.GetAssetBuffer()!, kind) is { } decoded)
            {
                Volatile.Write(ref lengthInSeconds, decoded.LoaderSeconds);
                qorvBuffer = Upload(buffer => buffer.LoadDecoded(decoded.Format, decoded.Pcm, decoded.Count, decoded.BufferSeconds));
                LoadState = QorvULoadState.FullyLoaded;
                return true;
            }
        }
        var loader = asset.CreateAudioLoader();
        if (loader == null)
            return false;
        try
        {
            var seconds = loader.LengthInSeconds;
            Volatile.Write(ref lengthInSeconds, seconds);
            qorvBuffer = Upload(buffer =>
            {
                if (buffer.LoadFromAudioLoader(loader, out var pcm, out int count))
                    QorvUDecodedSounds.Keep(new QorvUDecodedSounds.Sound(asset.GetAssetBuffer()!, kind, loader.Format!, pcm, count, buffer.Length, seconds));
            });
        }
        finally
        {
            loader.Close();
        }
        LoadState = QorvULoadState.FullyLoaded;
        return true;
    }

    // A pooled buffer filled by load; given back when the load fails.
    private static QorvBuffer Upload(Action<QorvBuffer> load)
    {
        var buffer = Qorv.Instance.AllocBuffer();
        try
        {
            load(buffer);
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
        return buffer;
    }

    /// <summary>
    /// Decodes and uploads on a thread of its own; the callback runs on that thread. A sound that
    /// cannot be decoded at all reports false at once, on the caller's thread, and stays NotLoaded.
    /// </summary>
    public void FullyLoadAsync(OnLoadCompleted? onCompleted)
    {
        LoadState = QorvULoadState.LoadRequested;
        IAudioLoader? loader;
        try
        {
            loader = asset.CreateAudioLoader();
        }
        catch (Exception e)
        {
            Vantor.Foundation.Debug.LogWarning("QorvUAudioClip: cannot decode " + asset.Path + ": " + e.Message);
            loader = null;
        }
        if (loader == null)
        {
            LoadState = QorvULoadState.NotLoaded;
            onCompleted?.Invoke(false);
            return;
        }
        Volatile.Write(ref lengthInSeconds, loader.LengthInSeconds);
        var context = new LoadContext { loader = loader, onCompleted = onCompleted };
        loadContext = context;
        context.task = new Thread(() =>
        {
            try
            {
                LoadWorker(context);
            }
            finally
            {
                Kvw.Engine.BackgroundWork.End();
            }
        }) { IsBackground = true, Name = "QorvUAudioClip load" };
        Kvw.Engine.BackgroundWork.Begin();
        context.task.Start();
    }

    /// <summary>Reads the file and starts a warm-up streamer; a file without a decoder answers false.</summary>
    public bool PrepareStreamingLoader()
    {
        bool r = asset.EnsureLoaded();
        var old = warmupStreamer;
        warmupStreamer = CreateStreamer();
        old?.Dispose();
        return r && warmupStreamer != null;
    }

    /// <summary>A new streamer with its decoder thread running and six pooled buffers; none without a decoder.</summary>
    public QorvStreamer? CreateStreamer() => CreateStreamer(false);

    /// <summary>
    /// A streamer whose decoder loops from its first block: a short sound decoded ahead without
    /// looping would end its stream before the looping play could say so.
    /// </summary>
    public QorvStreamer? CreateStreamer(bool looping)
    {
        var loader = asset.CreateAudioLoader();
        if (loader == null)
            return null;
        loader.SetLooping(looping);
        Volatile.Write(ref lengthInSeconds, loader.LengthInSeconds);
        var streamer = new QorvStreamer(loader);
        try
        {
            for (int i = 0; i < QorvStreamer.kStreamingBufferCount; i++)
                streamer.AddBuffer(Qorv.Instance.AllocBuffer());
        }
        catch
        {
            // An exhausted pool must not leave a decoder thread and its buffers behind.
            streamer.Dispose();
            throw;
        }
        return streamer;
    }

    public bool PrepareSource(QorvSource source) =>
        loadType == QorvULoadType.Normal ? PrepareSource_Normal(source) : PrepareSource_Streaming(source);

    public QorvBuffer? RequestBuffer() => qorvBuffer;

    public void UnloadBuffer()
    {
        LoadState = QorvULoadState.NotLoaded;
        var buffer = qorvBuffer;
        qorvBuffer = null;
        buffer?.Dispose();
    }

    // No finalizer: its buffer and streamer make OpenAL calls, which must not come from the finalizer
    // thread. The holder disposes its clip.
    public void Dispose() => CleanUp();

    private bool PrepareSource_Normal(QorvSource source)
    {
        source.AttachStreamer(null);
        var buffer = qorvBuffer;
        source.AttachBuffer(buffer);
        return buffer != null;
    }

    private bool PrepareSource_Streaming(QorvSource source)
    {
        var streamer = warmupStreamer;
        warmupStreamer = null;
        streamer ??= CreateStreamer();
        source.AttachBuffer(null);
        source.AttachStreamer(streamer);
        return streamer != null;
    }

    private void LoadWorker(LoadContext context)
    {
        var loader = context.loader!;
        QorvBuffer? buffer = null;
        try
        {
            LoadState = QorvULoadState.Loading;
            if (!QorvUPrefetch.TryTake(asset.GetAssetBuffer(), loader, out var bytes, out int done))
                bytes = DecodeWhole(loader, () => context.cancelLoad, out done);
            context.buffer = bytes;
            LoadState = QorvULoadState.DataReady;
            if (context.cancelLoad)
            {
                context.error = true;
            }
            else
            {
                buffer = Qorv.Instance.AllocBuffer();
                // A short read uploads only whole frames of what arrived.
                int usable = done - done % loader.Format!.BlockAlign;
                if (!buffer.LoadFromBuffer(loader.Format, bytes, usable))
                    context.error = true;
            }
        }
        catch (Exception e)
        {
            context.error = true;
            Vantor.Foundation.Debug.LogWarning("QorvUAudioClip: load of " + asset.Path + " failed: " + e.Message);
        }
        finally
        {
            loader.Close();
        }
        if (context.error && buffer != null)
        {
            buffer.Dispose();
            buffer = null;
        }
        qorvBuffer = buffer;
        context.buffer = null;
        LoadState = QorvULoadState.FullyLoaded;
        context.onCompleted?.Invoke(!context.error);
        if (ReferenceEquals(loadContext, context))
            loadContext = null;
    }

    /// <summary>The whole sound as PCM, read until the length the decoder claims or its end; and how many bytes arrived.</summary>
    internal static byte[] DecodeWhole(IAudioLoader loader, Func<bool> cancelled, out int done)
    {
        long length = loader.LengthInBytes;
        if (length < 0 || length > int.MaxValue)
            throw new QorvException("Too long for one buffer");
        // A header may claim far more than the file holds: the array grows with what arrives.
        var bytes = new byte[Math.Min(length, FirstLoadBlock)];
        done = 0;
        loader.DecodeAhead();
        while (done < length && !cancelled())
        {
            if (done == bytes.Length)
                Array.Resize(ref bytes, (int)Math.Min(length, 2L * bytes.Length));
            int r = loader.Read(bytes, done, bytes.Length - done);
            if (r <= 0)
                break;
            done += r;
        }
        return bytes;
    }

    private void CleanUp()
    {
        if (disposed)
            return;
        disposed = true;
        var context = loadContext;
        if (context?.task != null)
        {
            context.cancelLoad = true;
            if (context.task != Thread.CurrentThread)
                context.task.Join();
        }
        loadContext = null;
        var buffer = qorvBuffer;
        qorvBuffer = null;
        buffer?.Dispose();
        // A warm-up streamer that no play took belongs to nobody else: its thread and buffers go with the clip.
        var streamer = warmupStreamer;
        warmupStreamer = null;
        streamer?.Dispose();
    }

    public sealed class LoadContext
    {
        public IAudioLoader? loader;
        public byte[]? buffer;
        public OnLoadCompleted? onCompleted;
        public Thread? task;
        public volatile bool cancelLoad;
        public bool error;
    }
}
