/*
 * Tests single sound sources and the pool of 32 they come from. A source is allocated, given a
 * buffer, then played, and the sweep in Qorv.Update returns it to the pool once nothing holds it.
 * Sound is rendered only when a test asks, so time moves by exact frame counts and levels,
 * positions and offsets can be checked against numbers. Position and gain are checked on the
 * source, and the output is measured or compared with the input samples.
 */
using Qorv;
using Qorv.Native;

namespace Kvw.Game.Tests.media.qorv;

[Collection(QorvCollection.Name)]
public class QorvSourceTests
{
    /// <summary>
    /// Peak of the test tones whose level is measured. Expected levels are this value times the
    /// volume.
    /// </summary>
    private const double ToneAmplitude = 0.5;

    [Fact]
    public void The_pool_holds_32_and_the_sweep_takes_back_unplayed_but_not_paused_sources()
    {
        using var lb = new QorvLoopback();
        var tone = Tones.Buffer(lb.Qorv, Sounds.Tone(440, 44100));
        var sources = new List<QorvSource>();
        for (int i = 0; i < 32; i++)
            sources.Add(lb.Qorv.AllocSource()!);
        Assert.Null(lb.Qorv.AllocSource());

        sources[0].AttachBuffer(tone);
        Assert.True(sources[0].Play(false, 1));
        sources[1].AttachBuffer(tone);
        // This source was never played; the pause alone must keep it from the sweep.
        sources[1].Pause(false);
        sources[2].Pinned = true;
        lb.Frame();
        // The playing, the paused and the pinned source stay. The other 29 were neither and go
        // back.
        Assert.Equal(3, lb.Qorv.SourceManager!.ActiveCount);
        Assert.Equal(29, lb.Qorv.SourceManager.FreeCount);
        Assert.NotNull(lb.Qorv.AllocSource());

        lb.Qorv.ReleaseAllSources();
        Assert.Equal(0, lb.Qorv.SourceManager.ActiveCount);
        Assert.Equal(32, lb.Qorv.SourceManager.FreeCount);
        // Releasing everything overrides the pin and clears it, so the next user of the source
        // does not inherit it.
        Assert.False(sources[2].Pinned);
    }

    [Fact]
    public void A_finished_sound_goes_back_at_the_next_sweep()
    {
        using var lb = new QorvLoopback();
        var tone = Tones.Buffer(lb.Qorv, Sounds.Tone(440, 500));
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(tone);
        Assert.True(source.Play(false, 1));
        lb.Render(300);
        lb.Qorv.Update();
        // 300 of the 500 frames are mixed, so the source is still busy. The next 300 pass the end.
        Assert.Equal(1, lb.Qorv.SourceManager!.ActiveCount);
        lb.Render(300);
        Assert.Equal(SourceState.Stopped, source.State);
        // A finished sound cannot be paused into staying.
        source.Pause(false);
        Assert.False(source.Paused);
        lb.Qorv.Update();
        Assert.Equal(0, lb.Qorv.SourceManager.ActiveCount);
    }

    [Fact]
    public void Play_without_a_buffer_answers_false_and_leaves_the_source_unbound()
    {
        using var lb = new QorvLoopback();
        var source = lb.Qorv.AllocSource()!;
        // Play reports the missing buffer by its answer and does not throw, so callers have to
        // check it.
        Assert.False(source.Play(false, 1));
        Assert.False(source.StillPlaying);
        Assert.Null(source.Streamer);
        Assert.Equal(SourceState.Stopped, source.State);
    }

    /// <summary>
    /// Columns are pan, then x, y and z. The pan is limited to -1 to 1 and becomes x, and z is 1 -
    /// |x|: 0.25 gives z 0.75, and 2 gives x 1 and z 0. Pan 0 is the exception, placed on the
    /// listener itself with z 0 and not 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Pans() => new()
    {
        { -1f, -1f, 0f, 0f },
        { -0.5f, -0.5f, 0f, 0.5f },
        { 0f, 0f, 0f, 0f },
        { 0.25f, 0.25f, 0f, 0.75f },
        { 2f, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public unsafe void Pan_places_the_source_around_the_listener(float pan, float x, float y, float z)
    {
        using var lb = new QorvLoopback();
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(lb.Qorv, Sounds.Tone(440, 4410)));
        Assert.True(source.Play(false, 1, 0, pan));
        var p = stackalloc float[3];
        AL.alGetSourcefv(source.SourceId, AL.AL_POSITION, p);
        // Both OpenAL's position and the one kept by the source are checked, so they cannot drift
        // apart.
        Assert.Equal([x, y, z], new[] { p[0], p[1], p[2] });
        Assert.Equal([x, y, z], source.Position.Values);
    }

    [Fact]
    public void A_mono_tone_is_heard_at_its_level_pan_and_time()
    {
        using var lb = new QorvLoopback();
        var tone = Tones.Buffer(lb.Qorv, Sounds.Tone(440, 44100, amplitude: ToneAmplitude));
        var source = lb.Qorv.AllocSource()!;

        // Hard left at half volume, started after 1000 frames of silence.
        Assert.True(Listen.Rms(lb.Render(1000)) == 0);
        source.AttachBuffer(tone);
        Assert.True(source.Play(false, 0.5f, 0, -1));
        var left = lb.Render(8820);
        Assert.Equal(1, Listen.Onset(left, 0));
        var l = Listen.Channel(left, 0, 441);
        var r = Listen.Channel(left, 1, 441);
        // Half volume on a tone of 0.5 gives 0.25 on the left.
        Assert.Equal(0.5 * ToneAmplitude, Listen.ToneAmplitude(l, 440), 2);
        // 880 Hz is twice the tone, so a level there would mean distortion.
        Assert.True(Listen.ToneAmplitude(l, 880) < 0.01);
        Assert.True(Listen.Rms(r) < 1e-3);

        // Pan 2 is hard right; pan 0 is centred and equal on both sides.
        source.Stop();
        source.AttachBuffer(tone);
        Assert.True(source.Play(false, 1, 0, 2));
        var right = lb.Render(4410);
        Assert.True(Listen.Rms(Listen.Channel(right, 0)) < 1e-3);
        Assert.Equal(ToneAmplitude, Listen.ToneAmplitude(Listen.Channel(right, 1, 441), 440), 2);

        source.Stop();
        source.AttachBuffer(tone);
        Assert.True(source.Play(false, 1, 0, 0));
        var centre = lb.Render(4410);
        double cl = Listen.ToneAmplitude(Listen.Channel(centre, 0, 441), 440);
        double cr = Listen.ToneAmplitude(Listen.Channel(centre, 1, 441), 440);
        Assert.Equal(cl, cr, 4);
        // Only a range is checked, since the centre level depends on how the mixer shares a sound
        // between the speakers.
        Assert.InRange(cl, 0.2, ToneAmplitude);

        // -0.5 leans left, 0.5 mirrors it.
        var levels = new Dictionary<float, (double L, double R)>();
        foreach (var pan in new[] { -0.5f, 0.5f })
        {
            source.Stop();
            source.AttachBuffer(tone);
            Assert.True(source.Play(false, 1, 0, pan));
            var o = lb.Render(4410);
            levels[pan] = (Listen.ToneAmplitude(Listen.Channel(o, 0, 441), 440), Listen.ToneAmplitude(Listen.Channel(o, 1, 441), 440));
        }
        // The near side must be over three times as loud as the far side. The two lines below
        // expect the same levels with the sides swapped.
        Assert.True(levels[-0.5f].L > 3 * levels[-0.5f].R);
        Assert.Equal(levels[-0.5f].L, levels[0.5f].R, 3);
        Assert.Equal(levels[-0.5f].R, levels[0.5f].L, 3);
    }

    [Fact]
    public void Stereo_sounds_play_unpanned_sample_for_sample()
    {
        using var lb = new QorvLoopback();
        // One channel is silent, so swapped or blended channels would be noticed. The pan of -1
        // below must have no effect.
        var pcm = Sounds.Tone(440, 4410, channels: 2, silentChannel: 1);
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(lb.Qorv, pcm, channels: 2));
        Assert.True(source.Play(false, 1, 0, -1));
        var o = lb.Render(4410);
        var s = Sounds.Samples(pcm);
        // Both sides hold 4410 frames of two samples. 16-bit samples divided by 32768 must match
        // exactly, with no gain or resampling in between.
        for (int i = 0; i < s.Length; i++)
            Assert.Equal(s[i] / 32768f, o[i]);
    }

    [Fact]
    public void An_offset_starts_the_sound_there_and_seek_moves_it()
    {
        using var lb = new QorvLoopback();
        var pcm = Sounds.Tone(440, 44100, channels: 2, silentChannel: 1);
        var s = Sounds.Samples(pcm);
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(lb.Qorv, pcm, channels: 2));
        // Half a second at 44100 Hz is frame 22050, the start used in the comparison below.
        Assert.True(source.Play(false, 1, 0.5f, 0));
        var o = lb.Render(4410);
        // The 4410 frames just rendered are 0.1 s, so the position has moved from 0.5 to 0.6.
        Assert.Equal(0.5f + 0.1f, source.SecOffset, 4);
        // A start inside the sound fades in over one mixing block (2048 frames); after that it is the sound from there.
        AssertSameSound(s, 22050, o, from: 2048);

        Assert.True(source.Seek(0.25f));
        o = lb.Render(4410);
        // 0.25 s is frame 11025.
        AssertSameSound(s, 11025, o, from: 2048);
    }

    /// <summary>
    /// Compares the left channel only, from frame "from" on, with the source sound shifted by
    /// startFrame. It keeps the largest difference, so a failure reports how far off the sound was.
    /// The source must hold at least startFrame plus the rendered frames.
    /// </summary>
    private static void AssertSameSound(short[] stereo, int startFrame, float[] rendered, int from)
    {
        double worst = 0;
        for (int i = from; i < rendered.Length / 2; i++)
            worst = Math.Max(worst, Math.Abs(rendered[i * 2] - stereo[(startFrame + i) * 2] / 32768f));
        Assert.True(worst < 1e-6, "worst difference " + worst);
    }

    [Fact]
    public void Own_and_global_pauses_nest()
    {
        using var lb = new QorvLoopback();
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(lb.Qorv, Sounds.Tone(440, 44100)));
        Assert.True(source.Play(true, 1));

        source.Pause(true);
        source.Pause(false);
        // Two separate pauses were set and this lifts one of them, so the source has to stay
        // paused.
        source.Resume(true);
        Assert.Equal(SourceState.Paused, source.State);
        Assert.True(Listen.Rms(lb.Render(441)) == 0);
        lb.Frame();
        // The sweep in Frame must not take a source that is paused, or it could not be resumed.
        Assert.Equal(1, lb.Qorv.SourceManager!.ActiveCount);
        source.Resume(false);
        Assert.Equal(SourceState.Playing, source.State);
        Assert.True(Listen.Rms(lb.Render(441)) > 0.1);

        // Resume without a pause changes nothing.
        source.Resume(false);
        Assert.Equal(SourceState.Playing, source.State);
    }

    [Fact]
    public void Volume_is_the_openal_gain()
    {
        using var lb = new QorvLoopback();
        var source = lb.Qorv.AllocSource()!;
        source.AttachBuffer(Tones.Buffer(lb.Qorv, Sounds.Tone(440, 44100, amplitude: ToneAmplitude)));
        // Pan -1 puts the whole sound on the left, so that channel alone shows the gain.
        Assert.True(source.Play(true, 1, 0, -1));
        Assert.True(source.SetVolume(0.25f));
        Assert.Equal(0.25f, source.GetVolume());
        // This block is rendered and dropped, so a gradual change of gain is over before the level
        // is measured.
        lb.Render(4410);
        var o = lb.Render(4410);
        // 0.25 times 0.5 gives 0.125.
        Assert.Equal(0.25 * ToneAmplitude, Listen.ToneAmplitude(Listen.Channel(o, 0), 440), 2);
    }
}
