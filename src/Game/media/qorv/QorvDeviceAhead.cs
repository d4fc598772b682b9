using System.Runtime.ExceptionServices;

namespace Qorv;

/// <summary>
/// A device opened on a thread of its own while its owner starts: creating a context sets aside the mixer's
/// voices, which costs more than the rest of the library's start. <see cref="Open"/> is an opener for
/// <see cref="Qorv.DeviceOpener"/>: its first call waits for that device (or raises what its opening raised),
/// later calls open another the same way, as the opener would have without a head start.
/// </summary>
public sealed class QorvDeviceAhead : IDisposable
{
    private readonly Func<QorvDevice?> open;
    private readonly Thread thread;
    private QorvDevice? device;
    private ExceptionDispatchInfo? failure;
    private int taken;

    public QorvDeviceAhead(Func<QorvDevice?> open)
    {
        this.open = open;
        thread = new Thread(OpenAhead) { IsBackground = true, Name = "QorvDeviceAhead" };
        thread.Start();
    }

    public QorvDevice? Open()
    {
        if (Interlocked.Exchange(ref taken, 1) != 0)
            return open();
        thread.Join();
        failure?.Throw();
        return device;
    }

    /// <summary>Closes the device opened ahead when no one took it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref taken, 1) != 0)
            return;
        thread.Join();
        device?.Dispose();
    }

    private void OpenAhead()
    {
        try
        {
            device = open();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
