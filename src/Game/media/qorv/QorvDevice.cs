using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Qorv.Native;

namespace Qorv;

/// <summary>One OpenAL device with its one context; a loopback device also renders the mix into memory.</summary>
public sealed unsafe class QorvDevice : IDisposable
{
    private nint nativeDevice;
    private nint nativeContext;
    private readonly string deviceName = "";
    private readonly int maxMonoSourceCount;
    private readonly int maxStereoSourceCount;
    private bool disposed;
    private readonly int loopbackFrequency;

    public QorvDevice(nint device, nint context)
        : this(device, context, 0)
    {
    }

    internal QorvDevice(nint device, nint context, int loopbackFrequency)
    {
        nativeDevice = device;
        nativeContext = context;
        this.loopbackFrequency = loopbackFrequency;
        if (context == 0)
            return;
        var name = ALC.alcGetString(device, ALC.ALC_DEVICE_SPECIFIER);
        deviceName = name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
        int count = 0;
        ALC.alcGetIntegerv(device, ALC.ALC_MONO_SOURCES, 1, &count);
        maxMonoSourceCount = count < 1 ? 32 : count;
        count = 0;
        ALC.alcGetIntegerv(device, ALC.ALC_STEREO_SOURCES, 1, &count);
        maxStereoSourceCount = count < 1 ? 1 : count;
    }

    public string DeviceName => deviceName;

    public int MaxMonoSourceCount => maxMonoSourceCount;

    public int MaxStereoSourceCount => maxStereoSourceCount;

    public bool IsLoopback => loopbackFrequency > 0;

    /// <summary>Mixing rate of a loopback device; 0 for a real one.</summary>
    public int LoopbackFrequency => loopbackFrequency;

    /// <summary>
    /// Whether the device is open with its context and still plays: an unplugged device says so through
    /// ALC_CONNECTED. A library that cannot tell is taken at its word that the device plays.
    /// </summary>
    public bool IsConnected
    {
        get
        {
            if (disposed || nativeDevice == 0 || nativeContext == 0)
                return false;
            int connected = 1;
            ALC.alcGetError(nativeDevice);
            ALC.alcGetIntegerv(nativeDevice, ALC.ALC_CONNECTED, 1, &connected);
            if (ALC.alcGetError(nativeDevice) != ALC.ALC_NO_ERROR)
                return true;
            return connected != 0;
        }
    }

    internal nint NativeDevice => nativeDevice;

    internal nint NativeContext => nativeContext;

    /// <summary>Renders the next frames of the mix (interleaved stereo floats) on a loopback device.</summary>
    public void RenderSamples(Span<float> stereo)
    {
        if (!IsLoopback || nativeDevice == 0)
            throw new InvalidOperationException("Only a loopback device renders into memory.");
        fixed (float* p = stereo)
            ALC.Loopback.RenderSamples(nativeDevice, p, stereo.Length / 2);
    }

    // With no context current, alGetError itself reports an error in OpenAL Soft: the context
    // switches are checked on the device's ALC error instead.
    public bool PauseContext()
    {
        if (nativeContext == 0)
            return false;
        AL.alGetError();
        ALC.alcGetError(nativeDevice);
        ALC.alcMakeContextCurrent(0);
        if (!QorvUtil.CheckSafeALCError(nativeDevice, "Error: Failed to shutdown AL:"))
            return false;
        ALC.alcSuspendContext(nativeContext);
        return QorvUtil.CheckSafeALCError(nativeDevice, "Error: Failed to suspend AL context:");
    }

    public bool ResumeContext()
    {
        if (nativeContext == 0)
            return false;
        ALC.alcGetError(nativeDevice);
        ALC.alcMakeContextCurrent(nativeContext);
        if (!QorvUtil.CheckSafeALCError(nativeDevice, "Error: Failed to restore AL context:"))
            return false;
        AL.alGetError();
        ALC.alcProcessContext(nativeContext);
        return QorvUtil.CheckSafeALCError(nativeDevice, "Error: Failed to resume AL context:");
    }

    /// <summary>Destroys the context and closes the device; both run even when the first fails.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        ExceptionDispatchInfo? first = null;
        AL.alGetError();
        ALC.alcGetError(nativeDevice);
        if (nativeContext != 0)
        {
            try
            {
                nint current = ALC.alcGetCurrentContext();
                QorvUtil.CheckALCError(nativeDevice, "alcGetCurrentContext");
                if (current == nativeContext)
                {
                    ALC.alcMakeContextCurrent(0);
                    QorvUtil.CheckALCError(nativeDevice, "alcMakeContextCurrent");
                }
                ALC.alcDestroyContext(nativeContext);
                QorvUtil.CheckALCError(nativeDevice, "alcDestroyContext");
            }
            catch (QorvException e)
            {
                first = ExceptionDispatchInfo.Capture(e);
            }
            nativeContext = 0;
        }
        if (nativeDevice != 0)
        {
            try
            {
                ALC.alcCloseDevice(nativeDevice);
                QorvUtil.CheckALCError(0, "alcCloseDevice");
            }
            catch (QorvException e)
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
            nativeDevice = 0;
        }
        first?.Throw();
    }
}
