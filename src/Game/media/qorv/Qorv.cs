using System.Runtime.ExceptionServices;
using Qorv.Threading;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>
/// The sound library: one OpenAL device and context, the buffer and source pools, the listener
/// and the streamers' threads. Without a device it stays inert: operations answer false, 0 or none.
/// </summary>
public sealed class Qorv : Singleton<Qorv>
{
    public const int BufferPoolSize = 1024;
    public const int SourcePoolSize = 32;

    /// <summary>Decoder threads now running; changed only by interlocked operations.</summary>
    public static int DebugStreamingThreadCount;

    private static readonly object streamingGate = new();

    /// <summary>Waits until at most that many decoder threads run; false when the limit passed first.</summary>
    public static bool WaitForStreamingThreads(int atMost, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (streamingGate)
        {
            while (Volatile.Read(ref DebugStreamingThreadCount) > atMost)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(streamingGate, left);
            }
        }
        return true;
    }

    /// <summary>A decoder thread has ended.</summary>
    internal static void StreamingThreadEnded()
    {
        Interlocked.Decrement(ref DebugStreamingThreadCount);
        lock (streamingGate)
            Monitor.PulseAll(streamingGate);
    }

    private QorvDevice? device;
    // The opener the device came from: a device opened otherwise than the opener now set would is not kept.
    private Func<QorvDevice?>? openedBy;
    private QorvBufferManager? bufferManager;
    private QorvSourceManager? sourceManager;
    private QorvListener? listener;
    private bool initialized;
    private bool paused;
    private bool devicePaused;
    private readonly List<string> devicePreference = ["OpenSL", "OpenAL Soft", "Android Legacy", "Generic Software"];

    // The album's tick thread runs Update too; the source pool itself has no lock.
    private readonly Lock sourceLock = new();

    public Action<QorvAudioPortType>? OnAudioPortChangeHandler;

    /// <summary>
    /// Opens the device in place of the preference-ordered choice when set (a loopback device in
    /// tests and headless runs); kept across Reset.
    /// </summary>
    public Func<QorvDevice?>? DeviceOpener { get; set; }

    public QorvDevice? Device => device;

    /// <summary>
    /// The library's one lock (re-entrant). Code that drives sources from two threads (the album's
    /// tick thread and the frame) holds it around a source's take, set-up and play, so the sweep
    /// never runs in between.
    /// </summary>
    public Lock SyncRoot => sourceLock;

    public QorvBufferManager? BufferManager => bufferManager;

    public QorvSourceManager? SourceManager => sourceManager;

    public bool Initialized => initialized;

    public bool IsPaused => paused;

    public bool IsDevicePaused => devicePaused;

    public IReadOnlyList<string> DevicePreference => devicePreference;

    private bool shouldPause => paused != devicePaused;

    private bool shouldResume => !paused && !devicePaused;

    public void Initialize() => Initialize(null);

    private void Initialize(QorvDevice? kept)
    {
        if (kept == null)
        {
            openedBy = DeviceOpener;
            device = openedBy != null ? openedBy() : OpenPreferredDevice();
        }
        else
        {
            device = kept;
        }
        if (device != null)
        {
            bufferManager = new QorvBufferManager(BufferPoolSize);
            sourceManager = new QorvSourceManager(SourcePoolSize);
            listener = new QorvListener();
        }
        QorvThreadPool.Instance.Initialize();
        initialized = true;
        paused = false;
        devicePaused = false;
        Debug.Log(device != null
            ? "Qorv.Initialize: " + (device.DeviceName.Length > 0 ? device.DeviceName : "device") + " opened"
            : "Qorv.Initialize: no audio device, sound is off");
    }

    /// <summary>Takes everything down. Every step runs even when one fails; the first error is raised after.</summary>
    public void Cleanup() => Cleanup(keepDevice: false);

    /// <summary>
    /// Takes everything down but, when <paramref name="keepDevice"/> is set, the device: a device that still
    /// plays, is not paused and would be opened the same way again stays open with its context and is answered;
    /// otherwise it is closed and none is.
    /// </summary>
    private QorvDevice? Cleanup(bool keepDevice)
    {
        ExceptionDispatchInfo? first = null;
        QorvDevice? kept = null;
        void Step(Action step)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }

        lock (sourceLock)
        {
            Step(() => QorvThreadPool.Instance.Cleanup());
            // Sources first: they stop and let go of their buffers before the buffers are deleted.
            Step(() => sourceManager?.Dispose());
            sourceManager = null;
            Step(() => bufferManager?.Dispose());
            bufferManager = null;
            if (keepDevice && !devicePaused && DeviceOpener == openedBy && device is { IsConnected: true })
                kept = device;
            else
                Step(() => device?.Dispose());
            device = null;
            listener = null;
            initialized = false;
            paused = false;
            devicePaused = false;
        }
        Debug.Log("Qorv.Cleanup");
        if (first != null)
        {
            kept?.Dispose();
            first.Throw();
        }
        return kept;
    }

    /// <summary>
    /// Rebuilds the library: pools, listener and workers. The device stays open with its context while it
    /// still plays: opening it again gives the same device and costs more than all the rest.
    /// </summary>
    public void Reset() => Initialize(Cleanup(keepDevice: true));

    /// <summary>Once per frame: refills the streams and gives finished sources back to the pool.</summary>
    public void Update()
    {
        lock (sourceLock)
        {
            if (!initialized || paused)
                return;
            if (devicePaused)
                ResumeDevice();
            sourceManager?.Update();
        }
    }

    public void Pause()
    {
        lock (sourceLock)
        {
            if (!initialized || paused)
                return;
            paused = true;
            Debug.Log("Qorv.Pause");
            if (!devicePaused)
                sourceManager?.PauseAll();
        }
    }

    public void Resume()
    {
        lock (sourceLock)
        {
            if (!initialized || !paused)
                return;
            paused = false;
            Debug.Log("Qorv.Resume");
            if (!devicePaused)
                sourceManager?.ResumeAll();
        }
    }

    public void PauseSources()
    {
        lock (sourceLock)
            sourceManager?.PauseAll();
    }

    public void ResumeSources()
    {
        lock (sourceLock)
            sourceManager?.ResumeAll();
    }

    public void StopAllSources()
    {
        lock (sourceLock)
            sourceManager?.StopAll();
    }

    public void ReleaseAllSources()
    {
        lock (sourceLock)
            sourceManager?.ReleaseAll();
    }

    /// <summary>A free pooled buffer; raises "BufferList is full" when there is none (or no device).</summary>
    public QorvBuffer AllocBuffer()
    {
        var pool = bufferManager ?? throw new QorvException("BufferList is full");
        return pool.AllocBuffer();
    }

    public QorvSource? AllocSource()
    {
        lock (sourceLock)
            return sourceManager?.AllocSource();
    }

    public bool PauseDevice()
    {
        lock (sourceLock)
        {
            if (devicePaused)
                return true;
            devicePaused = true;
            if (!paused)
                sourceManager?.PauseAll();
            return device?.PauseContext() ?? false;
        }
    }

    public bool ResumeDevice()
    {
        lock (sourceLock)
        {
            if (device == null || !device.ResumeContext())
                return false;
            devicePaused = false;
            if (!paused)
                sourceManager?.ResumeAll();
            return true;
        }
    }

    public string GetSourceManagerStatString()
    {
        lock (sourceLock)
        {
            var pool = sourceManager;
            if (!initialized || pool == null)
                return "SourceManager - Not Initialized";
            return string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "SourceManager - Active: {0} Free: {1} ReleaseCandidate: {2} Max1: {3} Max2: {4}",
                pool.ActiveCount, pool.FreeCount, pool.ReleaseCandidateCount, pool.MaxSourceCount, pool.MaxSourceCount2);
        }
    }

    public string GetBufferManagerStatString()
    {
        var pool = bufferManager;
        if (!initialized || pool == null)
            return "BufferManager - Not Initialized";
        return "BufferManager - Free: " + pool.FreeCount;
    }

    public string GetVersionInfo() => QorvVersion.VersionInfo;

    public int GetEstimatedDeviceLatency() => 160;

    public QorvAudioPortType GetAudioPortType() => QorvAudioPortType.Headphones;

    public void OnAudioPortChange(QorvAudioPortType type)
    {
        Debug.Log("OnAudioPortChange: " + type);
        OnAudioPortChangeHandler?.Invoke(type);
    }

    private QorvDevice? OpenPreferredDevice()
    {
        var names = QorvDeviceSelector.EnumerateDeviceList();
        return QorvDeviceSelector.SelectDevice(QorvDeviceSelector.ChooseDevice(names, devicePreference));
    }
}
