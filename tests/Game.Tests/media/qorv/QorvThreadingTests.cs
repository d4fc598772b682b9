/*
 * Covers the library's threading helpers and its iOS audio session. The queue is tested on one
 * thread for order and flushing, and the worker pool by joining tasks that succeed and fail. The
 * session is driven by messages sent to its receiver object, with their effect read back from the
 * loopback device and the log. The pool and the session are shared instances, so their tests put
 * them back to a stopped or restarted state.
 */
using Kvw.Engine;
using Qorv;
using Qorv.iOS;
using Qorv.Threading;
using Vantor.Foundation;

namespace Kvw.Game.Tests.media.qorv;

public class InterlockedQueueTests
{
    [Fact]
    public void A_flush_takes_everything_in_order_and_leaves_the_queue_empty()
    {
        var q = new InterlockedQueue<int>([1, 2, 3]);
        q.Enqueue(4);
        Assert.True(q.TryPeek(out int head));
        Assert.Equal(1, head);
        var list = new List<int> { 0 };
        // The flush appends: the 0 already in the list stays in front. The 1 is still there
        // because TryPeek does not remove it.
        q.FlushToList(list);
        Assert.Equal([0, 1, 2, 3, 4], list);
        Assert.True(q.IsEmpty);
        Assert.False(q.TryDequeue(out _));
        q.Enqueue(5);
        Assert.Equal([5], q.FlushToList());
    }
}

[Collection(QorvCollection.Name)]
public class QorvThreadPoolTests
{
    [Fact]
    public void Workers_run_a_task_and_stop_at_cleanup()
    {
        var pool = QorvThreadPool.Instance;
        pool.Initialize();
        try
        {
            // Idle workers are not started: the first task starts them.
            Assert.Equal(0, pool.ThreadCount);
            int ran = 0, completed = 0;
            var task = new ConcurrentTask(() => Interlocked.Increment(ref ran), () => Interlocked.Increment(ref completed));
            pool.AddTask(task);
            // One task starts both workers, not just the one it needs.
            Assert.Equal(2, pool.ThreadCount);
            // Join must not return before the completion callback has run, or the count of
            // completed tasks could still be 0.
            task.Join();
            Assert.Equal(1, Volatile.Read(ref ran));
            Assert.Equal(1, Volatile.Read(ref completed));

            // An exception in a task must not leave Join hanging or end the worker loop; the task
            // still counts as completed.
            var failing = new ConcurrentTask(() => throw new InvalidOperationException("task failed"));
            pool.AddTask(failing);
            failing.Join();
            Assert.True(failing.Completed);
        }
        finally
        {
            // Runs even when an assertion fails, so no worker threads are left in the shared pool
            // for later tests.
            pool.Cleanup();
        }
        Assert.Equal(0, pool.ThreadCount);
    }
}

[Collection(QorvCollection.Name)]
public class QorviOSAudioSessionTests
{
    /// <summary>
    /// Unknown names and null fall back to Headphones with latency 0.
    /// </summary>
    [Theory]
    [InlineData("AVAudioSessionPortHDMI", QorvAudioPortType.HDMI, 180)]
    [InlineData("AVAudioSessionPortBluetoothA2DP", QorvAudioPortType.BluetoothA2DP, 150)]
    [InlineData("AVAudioSessionPortCarAudio", QorvAudioPortType.CarAudio, 0)]
    [InlineData("something else", QorvAudioPortType.Headphones, 0)]
    [InlineData(null, QorvAudioPortType.Headphones, 0)]
    public void Ports_map_by_name_with_their_latency(string? port, QorvAudioPortType type, int latency)
    {
        Assert.Equal(type, QorviOSAudioSession.ParsePort(port));
        Assert.Equal(latency, QorviOSAudioSession.EstimatedLatency(type));
    }

    [Fact]
    public void Session_messages_pause_and_resume_the_device_and_a_new_port_is_announced()
    {
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        // The session is reached through a singleton, so it is restarted before and after the test
        // to keep its state from carrying over.
        Singleton<QorviOSAudioSession>.Restart();
        var session = QorviOSAudioSession.Instance;
        QorvAudioPortType? announced = null;
        lb.Qorv.OnAudioPortChangeHandler = t => announced = t;
        session.Initialize();
        var receiver = session.Receiver!;
        Assert.Equal(QorviOSAudioSession.ObjectName, receiver.Name);

        receiver.SendMessage("OnAudioSessionMessage", "interrupted");
        Assert.True(lb.Qorv.IsDevicePaused);
        receiver.SendMessage("OnAudioSessionMessage", "resumed");
        Assert.False(lb.Qorv.IsDevicePaused);
        Assert.True(capture.Contains(LogLevel.Info, "iOSAudioSession: OnAudioSessionInterrupted()"));

        receiver.SendMessage("OnAudioPortChange", "AVAudioSessionPortHDMI");
        Assert.Equal(QorvAudioPortType.HDMI, announced);
        Assert.Equal(QorvAudioPortType.HDMI, session.PortType);
        Assert.True(capture.Contains(LogLevel.Info, "OnAudioPortChange: HDMI"));
        // A port change is only announced; unlike an interruption, it must not pause the device.
        Assert.False(lb.Qorv.IsDevicePaused);
        EngineObject.DestroyNow(receiver);
        Singleton<QorviOSAudioSession>.Restart();
    }
}
