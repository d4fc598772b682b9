/*
 * Covers the choice of an output device and the life of the library object: initialize, pause,
 * reset, clean up and fail. The choice tests work on plain lists and need no OpenAL. The others
 * restart the Qorv singleton, directly or through QorvLoopback, so each begins with an
 * uninitialized instance, and they swap DeviceOpener to decide which device, if any, Initialize
 * gets. Pool state is read from the statistics strings, and rendered samples show whether a device
 * really plays.
 */
using Kvw.Engine;
using Qorv;
using Qorv.Format;
using Vantor.Foundation;

namespace Kvw.Game.Tests.media.qorv;

public class QorvDeviceChoiceTests
{
    [Fact]
    public void A_device_list_splits_into_names_without_terminators()
    {
        // An empty name ends the list, so the bytes after the double terminator are not read.
        var names = QorvDeviceSelector.ParseDeviceList("A\0B\0\0garbage"u8);
        Assert.Equal(["A", "B"], names);
        // A list that opens with a terminator has no devices. It must not yield one empty name.
        Assert.Empty(QorvDeviceSelector.ParseDeviceList("\0\0"u8));
    }

    /// <summary>
    /// The second and third rows hold the same names in both orders and expect the same answer, so
    /// the preference order decides and not the device order. With no preferred name, as in the
    /// first row, the last one is taken, and an empty list gives null.
    /// </summary>
    public static TheoryData<string[], string?> Choices() => new()
    {
        { ["A", "B"], "B" },
        { ["OpenAL Soft", "OpenSL"], "OpenSL" },
        { ["OpenSL", "OpenAL Soft"], "OpenSL" },
        { ["X", "Generic Software", "Y"], "Generic Software" },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_preferred_name_wins_else_the_last_of_the_list(string[] available, string? expected)
    {
        var preference = new[] { "OpenSL", "OpenAL Soft", "Android Legacy", "Generic Software" };
        Assert.Equal(expected, QorvDeviceSelector.ChooseDevice(available, preference));
    }
}

[Collection(QorvCollection.Name)]
public class QorvCoreTests
{
    [Fact]
    public void Opens_the_preferred_device_builds_the_pools_and_cleans_up()
    {
        // Restart comes before Instance is read, so the statistics below are those of an object
        // that was never initialized. No DeviceOpener is set either, so Initialize finds the
        // device by itself.
        Singleton<global::Qorv.Qorv>.Restart();
        var qorv = global::Qorv.Qorv.Instance;
        Assert.Equal("BufferManager - Not Initialized", qorv.GetBufferManagerStatString());
        Assert.Equal("SourceManager - Not Initialized", qorv.GetSourceManagerStatString());
        using var capture = new LogCapture();
        try
        {
            qorv.Initialize();
            Assert.True(qorv.Initialized);
            Assert.NotNull(qorv.Device);
            Assert.False(qorv.Device!.IsLoopback);
            Assert.Equal("BufferManager - Free: 1024", qorv.GetBufferManagerStatString());
            Assert.Equal("SourceManager - Active: 0 Free: 32 ReleaseCandidate: 0 Max1: 32 Max2: 32", qorv.GetSourceManagerStatString());
            Assert.True(capture.Contains(LogLevel.Info, "Max. available buffer count: 1024"));
            var source = qorv.AllocSource()!;
            Assert.Equal("SourceManager - Active: 1 Free: 31 ReleaseCandidate: 0 Max1: 32 Max2: 32", qorv.GetSourceManagerStatString());
            // The source was never played, so the sweep in Update takes it back and the free count
            // goes from 31 to 32.
            qorv.Update();
            Assert.Equal(32, qorv.SourceManager!.FreeCount);
            Assert.Equal(SourceState.Stopped, source.State);
        }
        finally
        {
            qorv.Cleanup();
            Singleton<global::Qorv.Qorv>.Restart();
        }
        // The local reference outlives the restart of the singleton, so the state after Cleanup
        // can still be checked on it.
        Assert.False(qorv.Initialized);
        Assert.Null(qorv.Device);
        Assert.True(capture.Contains(LogLevel.Info, "Qorv.Cleanup"));
        // Latency, port type and version must have an answer even while Device is null.
        Assert.Equal(160, qorv.GetEstimatedDeviceLatency());
        Assert.Equal(QorvAudioPortType.Headphones, qorv.GetAudioPortType());
        Assert.StartsWith("Qorv ver.", qorv.GetVersionInfo());
    }

    [Fact]
    public void Reset_keeps_a_playing_device_open_and_mixes_after_it_as_a_fresh_device_does()
    {
        using var lb = new QorvLoopback();
        var opened = 0;
        var first = lb.Device;
        // The loopback has already opened its device with its own opener, so the counter covers
        // only openings from here on.
        lb.Qorv.DeviceOpener = () =>
        {
            opened++;
            return QorvDeviceSelector.SelectLoopbackDevice(QorvLoopback.Frequency);
        };
        // A device from another opener than the one now set is closed and opened anew.
        lb.Qorv.Reset();
        Assert.Equal(1, opened);
        Assert.False(first.IsConnected);
        var device = lb.Device;
        // A scene change cuts a sound off in the middle.
        PlayTone(lb);
        // Stopping mid-tone leaves the mixer in a used state, which Reset has to clear although it
        // keeps the device.
        lb.Qorv.StopAllSources();
        using var capture = new LogCapture();
        lb.Qorv.Reset();
        Assert.Same(device, lb.Device);
        Assert.Equal(1, opened);
        // The device stays, but the pools are rebuilt: the buffer count is logged again and all 32
        // sources are free.
        Assert.True(capture.Contains(LogLevel.Info, "Max. available buffer count: 1024"));
        Assert.Equal("SourceManager - Active: 0 Free: 32 ReleaseCandidate: 0 Max1: 32 Max2: 32", lb.Qorv.GetSourceManagerStatString());
        // Kept to compare with a newly opened device further down.
        var afterReset = PlayTone(lb);

        lb.Qorv.Cleanup();
        Assert.False(device.IsConnected);
        lb.Qorv.Initialize();
        Assert.Equal(2, opened);
        // The samples must be equal exactly, so any mixer state that survived Reset would show up
        // here.
        Assert.Equal(afterReset, PlayTone(lb));

        // A paused device is closed and opened again.
        Assert.True(lb.Qorv.PauseDevice());
        var paused = lb.Device;
        lb.Qorv.Reset();
        Assert.Equal(3, opened);
        Assert.NotSame(paused, lb.Device);
        Assert.False(paused.IsConnected);
        Assert.True(lb.Device.IsConnected);
    }

    /// <summary>
    /// Plays a fixed tone on a new source and returns 2048 stereo frames. The tone has 4410 frames,
    /// so it is still sounding at the end. Results of different calls can be compared because the
    /// sound, volume and pan do not change.
    /// </summary>
    private static float[] PlayTone(QorvLoopback lb)
    {
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(lb.Qorv, Sounds.Tone(440, 4410)));
        Assert.True(source.Play(false, 1, 0, 0.3f));
        return lb.Render(2048);
    }

    [Fact]
    public void Without_a_device_the_library_is_inert()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        var qorv = global::Qorv.Qorv.Instance;
        // An opener that answers null is not an error: Initialize returns normally and the library
        // stays silent.
        qorv.DeviceOpener = () => null;
        try
        {
            qorv.Initialize();
            AssertInert(qorv);
        }
        finally
        {
            qorv.Cleanup();
        }
    }

    [Fact]
    public void A_device_that_fails_to_open_raises_the_alc_error_and_leaves_the_library_inert()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        var qorv = global::Qorv.Qorv.Instance;
        qorv.DeviceOpener = () => QorvDeviceSelector.SelectDevice("No such device here");
        try
        {
            var e = Assert.Throws<QorvException>(qorv.Initialize);
            // The message carries the call, the device name and the ALC error. Only the form of
            // the number is checked, not its value.
            Assert.Matches(@"^alcOpenDevice No such device here \d+$", e.Message);
            Assert.False(qorv.Initialized);
            AssertInert(qorv);
        }
        finally
        {
            qorv.Cleanup();
        }
    }

    /// <summary>
    /// Expects the calls without an assertion to return quietly when there is no device. The two
    /// allocations differ: AllocSource answers null, while AllocBuffer throws just as it does for
    /// an exhausted pool, so callers have to handle both.
    /// </summary>
    private static void AssertInert(global::Qorv.Qorv qorv)
    {
        qorv.Update();
        qorv.Pause();
        qorv.Resume();
        qorv.PauseSources();
        qorv.ResumeSources();
        qorv.StopAllSources();
        qorv.ReleaseAllSources();
        Assert.Null(qorv.AllocSource());
        Assert.Equal("BufferList is full", Assert.Throws<QorvException>(() => qorv.AllocBuffer()).Message);
        Assert.False(qorv.PauseDevice());
        // This update follows a refused PauseDevice and must not try to bring a device back.
        qorv.Update();
        Assert.False(qorv.ResumeDevice());
        Assert.Equal("BufferManager - Not Initialized", qorv.GetBufferManagerStatString());
        Assert.Equal("SourceManager - Not Initialized", qorv.GetSourceManagerStatString());
    }

    [Fact]
    public void Pause_logs_once_and_resume_needs_a_pause()
    {
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        // Nothing is paused yet, so this call must do and log nothing.
        lb.Qorv.Resume();
        Assert.False(capture.Contains(LogLevel.Info, "Qorv.Resume"));
        lb.Qorv.Pause();
        lb.Qorv.Pause();
        // The second Pause finds the library paused already and adds no entry.
        Assert.Single(capture.Entries, e => e.Message == "Qorv.Pause");
        lb.Qorv.Resume();
        Assert.Single(capture.Entries, e => e.Message == "Qorv.Resume");
    }

    [Fact]
    public void Library_pause_and_device_pause_nest()
    {
        using var lb = new QorvLoopback();
        var tone = Tones.Buffer(lb.Qorv, Sounds.Tone(440, 44100));
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(tone);
        Assert.True(source.Play(false, 1));

        lb.Qorv.Pause();
        // The source reports one paused state for both levels, and it clears only when neither the
        // library nor the device is paused.
        Assert.True(source.Paused);
        Assert.True(lb.Qorv.PauseDevice());
        Assert.True(lb.Qorv.IsDevicePaused);
        // The device resumes while the library stays paused: no source plays again.
        Assert.True(lb.Qorv.ResumeDevice());
        Assert.True(source.Paused);
        Assert.Equal(SourceState.Paused, source.State);
        lb.Qorv.Resume();
        Assert.False(source.Paused);
        Assert.Equal(SourceState.Playing, source.State);

        // A paused device comes back by itself at the next update.
        Assert.True(lb.Qorv.PauseDevice());
        Assert.True(source.Paused);
        lb.Qorv.Update();
        Assert.False(lb.Qorv.IsDevicePaused);
        Assert.Equal(SourceState.Playing, source.State);
        // The state alone could be right while the device stays silent, so the mixed output is
        // checked too.
        Assert.True(Listen.Rms(lb.Render(4410)) > 0.1);
    }

    [Fact]
    public void Cleanup_runs_every_step_when_one_fails_then_raises_the_first_error()
    {
        // Not in a using, because the test itself calls Cleanup and expects it to throw. Dispose
        // at the end cleans up the second device.
        var lb = new QorvLoopback();
        var qorv = lb.Qorv;
        var source = qorv.AllocSource()!;
        var streamer = new QorvStreamer(new FailingClose(Tones.WavLoader(Sounds.Tone(440, 44100))));
        for (int i = 0; i < QorvStreamer.kStreamingBufferCount; i++)
            streamer.AddBuffer(qorv.AllocBuffer());
        // Once attached, the streamer is closed by Cleanup through its source, and that is where
        // the loader throws.
        source.AttachStreamer(streamer);
        var e = Assert.Throws<InvalidOperationException>(qorv.Cleanup);
        Assert.Equal("close failed", e.Message);
        Assert.False(qorv.Initialized);
        // These nulls show that the steps after the failed close still ran.
        Assert.Null(qorv.Device);
        Assert.Null(qorv.SourceManager);
        Assert.Null(qorv.BufferManager);
        // The device was closed: a new one opens and plays.
        qorv.Initialize();
        Assert.NotNull(qorv.Device);
        lb.Dispose();
    }

    private sealed class FailingClose(IAudioLoader inner) : ForwardingLoader(inner)
    {
        /// <summary>
        /// Closes the inner loader before throwing, so only the error is simulated and the loader
        /// is not left open.
        /// </summary>
        public override void Close()
        {
            base.Close();
            throw new InvalidOperationException("close failed");
        }
    }
}
