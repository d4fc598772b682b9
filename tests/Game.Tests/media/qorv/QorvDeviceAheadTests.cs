/*
 * Tests QorvDeviceAhead, which opens a device on another thread before the library asks for it.
 * Its Open method is set as the DeviceOpener: the first Initialize receives the device opened
 * ahead, or the error from opening it, and later ones open on the calling thread. Disposing it
 * closes a device that was not taken.
 */
using Qorv;
using Vantor.Foundation;

namespace Kvw.Game.Tests.media.qorv;

[Collection(QorvCollection.Name)]
public class QorvDeviceAheadTests
{
    [Fact]
    public void The_library_takes_the_device_opened_on_the_other_thread_and_opens_later_ones_itself()
    {
        var threads = new List<int>();
        // Notes which thread opens each device. The list is locked because the first call comes
        // from the other thread and a later one from the test's.
        QorvDevice? Open()
        {
            lock (threads)
                threads.Add(Environment.CurrentManagedThreadId);
            return QorvDeviceSelector.SelectLoopbackDevice(QorvLoopback.Frequency);
        }
        Singleton<global::Qorv.Qorv>.Restart();
        var qorv = global::Qorv.Qorv.Instance;
        using var ahead = new QorvDeviceAhead(Open);
        qorv.DeviceOpener = ahead.Open;
        try
        {
            qorv.Initialize();
            Assert.True(qorv.Device!.IsLoopback);
            var first = qorv.Device;
            var early = Tone(qorv);
            // One entry, from another thread: Initialize took the waiting device and did not open
            // a second.
            Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(threads));

            qorv.Cleanup();
            Assert.False(first.IsConnected);
            qorv.Initialize();
            Assert.True(qorv.Device!.IsConnected);
            // The second opening ran on the test's own thread, since the device opened ahead was
            // already used.
            Assert.Equal([threads[0], Environment.CurrentManagedThreadId], threads);
            // The device is the same as one opened on the spot.
            Assert.Equal(early, Tone(qorv));
        }
        finally
        {
            qorv.Cleanup();
            // The singleton is not restarted here and would otherwise keep an opener whose owner
            // is disposed.
            qorv.DeviceOpener = null;
        }
    }

    [Fact]
    public void A_device_that_failed_to_open_ahead_raises_its_error_when_the_library_starts()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        var qorv = global::Qorv.Qorv.Instance;
        using var ahead = new QorvDeviceAhead(() => QorvDeviceSelector.SelectDevice("No such device here"));
        qorv.DeviceOpener = ahead.Open;
        try
        {
            // The failure happened on the other thread, yet it has to surface here with its type
            // and message intact.
            var e = Assert.Throws<QorvException>(qorv.Initialize);
            Assert.Matches(@"^alcOpenDevice No such device here \d+$", e.Message);
            Assert.False(qorv.Initialized);
            Assert.Null(qorv.AllocSource());
        }
        finally
        {
            qorv.Cleanup();
            qorv.DeviceOpener = null;
        }
    }

    [Fact]
    public void A_device_no_one_took_is_closed_with_its_owner()
    {
        QorvDevice? opened = null;
        using (new QorvDeviceAhead(() => opened = QorvDeviceSelector.SelectLoopbackDevice(QorvLoopback.Frequency)))
        {
        }
        // The block is empty, so the opening may still be running when it ends. The device must be
        // set once Dispose returns.
        Assert.NotNull(opened);
        Assert.False(opened.IsConnected);
    }

    /// <summary>
    /// Renders 2048 stereo frames of a fixed tone, so two devices can be compared sample for
    /// sample.
    /// </summary>
    private static float[] Tone(global::Qorv.Qorv qorv)
    {
        var source = qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(qorv, Sounds.Tone(440, 4410)));
        Assert.True(source.Play(false, 1, 0, 0.3f));
        var output = new float[4096];
        qorv.Device!.RenderSamples(output);
        return output;
    }
}
