/*
 * Checks the music players on a real mixer whose output is rendered into arrays, so sound advances
 * as the tests render it and can be measured. BgmPlayer and OstrafelBgmPlayer keep static state,
 * which the nested Music fixture resets on the way in and out. A test writes a tone into the rig's
 * folder, starts it by relative name, renders frames, then reads channel states or the samples.
 * The folder test needs no audio and handles BgmPlayer alone.
 */
using Kvw.Data;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Qorv;

namespace Kvw.Game.Tests.media.audio;

[Collection(QorvCollection.Name)]
public class BgmPlayerTests
{
    private sealed class Music : IDisposable
    {
        public Music()
        {
            // A second Create throws, so a player left by an earlier test goes first. The Rig
            // initializer has run before this body, so audio is already up.
            BgmPlayer.Destroy();
            OstrafelBgmPlayer.StopAll();
            OstrafelBgmPlayer.SetBGMVolume(true);
            BgmPlayer.Create(Rig.Dir.Path);
        }

        public AudioRig Rig { get; } = new();

        public void Dispose()
        {
            // Music stops and the switch goes back on while the audio library still runs; the rig
            // closes it last.
            OstrafelBgmPlayer.StopAll();
            OstrafelBgmPlayer.SetBGMVolume(true);
            BgmPlayer.Destroy();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Backslashes turn forward and one closing slash is added where missing; an empty folder stays
    /// empty rather than becoming "/".
    /// </summary>
    [Theory]
    [InlineData(@"C:\game\assets", "C:/game/assets/")]
    [InlineData("/data/assets/", "/data/assets/")]
    [InlineData("", "")]
    public void Create_keeps_the_folder_with_forward_slashes_and_a_second_Create_fails(string given, string kept)
    {
        BgmPlayer.Destroy();
        try
        {
            BgmPlayer.Create(given);
            Assert.Equal(kept, BgmPlayer.BgmFolder);
            var e = Assert.Throws<InvalidOperationException>(() => BgmPlayer.Create(given));
            Assert.Equal("ERROR: BgmPlayer.Create()", e.Message);
        }
        finally
        {
            BgmPlayer.Destroy();
        }
        Assert.Null(BgmPlayer.BgmList);
        Assert.Equal("", BgmPlayer.BgmFolder);
    }

    [Fact]
    public void The_same_music_twice_plays_once_and_new_music_replaces_the_old()
    {
        using var m = new Music();
        m.Rig.WavTone("bgm/a.wav", 440, 1);
        m.Rig.WavTone("bgm/b.wav", 660, 1);
        OstrafelBgmPlayer.PlayBGM("bgm/a.wav");
        // GetAt gives the channel id at a list position. The same id after the second PlayBGM
        // shows that the running channel was kept, not restarted.
        int id = BgmPlayer.GetAt(0);
        Assert.True(id > 0);
        OstrafelBgmPlayer.PlayBGM("bgm/a.wav");
        Assert.Single(BgmPlayer.BgmList!);
        Assert.Equal(id, BgmPlayer.GetAt(0));
        Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
        // Right of centre, as all music plays.
        var pos = LLAudio.GetChannel(id).Source!.Position.Values;
        Assert.Equal(0.5f, pos[0]);

        OstrafelBgmPlayer.PlayBGM("bgm/b.wav");
        Assert.False(BgmPlayer.IsPlaying("bgm/a.wav"));
        Assert.True(BgmPlayer.IsPlaying("bgm/b.wav"));
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(id));
        Assert.Equal("bgm/b.wav", OstrafelBgmPlayer.CurrentBgm);

        OstrafelBgmPlayer.PauseBGM();
        Assert.Equal(SourceState.Paused, LLAudio.GetState(BgmPlayer.GetAt(0)));
        OstrafelBgmPlayer.ResumeBGM();
        Assert.Equal(SourceState.Playing, LLAudio.GetState(BgmPlayer.GetAt(0)));

        // A missing file still ends the old music, leaving no current name and an empty list;
        // stopping and pausing then must simply not throw.
        OstrafelBgmPlayer.PlayBGM("bgm/missing.wav");
        Assert.Equal("", OstrafelBgmPlayer.CurrentBgm);
        Assert.Empty(BgmPlayer.BgmList!);
        OstrafelBgmPlayer.StopBGM();
        OstrafelBgmPlayer.PauseBGM();
    }

    [Fact]
    public void With_the_music_switch_off_music_renders_silence_until_switched_on()
    {
        using var m = new Music();
        m.Rig.WavTone("bgm/a.wav", 440, 2);
        OstrafelBgmPlayer.SetBGMVolume(false);
        OstrafelBgmPlayer.PlayBGM("bgm/a.wav");
        Assert.True(BgmPlayer.IsPlaying("bgm/a.wav"));
        Assert.Equal(0f, LLAudio.GetVolume(BgmPlayer.GetAt(0)));
        Assert.Equal(0, Listen.Rms(m.Rig.Frame(4410)), 6);
        OstrafelBgmPlayer.SetBGMVolume(true);
        // These 1000 frames go unmeasured, so the change from silence to full volume stays out of
        // the amplitude reading.
        m.Rig.Frame(1000);
        Assert.True(Listen.ToneAmplitude(Listen.Channel(m.Rig.Frame(4410), 1), 440) > 0.1);
    }

    [Fact]
    public void A_preview_loops_seamlessly_across_its_end_and_a_missing_one_leaves_nothing_current()
    {
        using var m = new Music();
        // Whole cycles: a seamless loop has no step at the join. (Longer than one stream block, as previews are.)
        var path = m.Rig.WavTone("preview/song.p.wav", 440, 1);
        var inst = BgmPlayer.PlayCustomFolder(path, true, 1);
        Assert.NotNull(inst);
        var heard = new List<float>();
        for (int f = 0; f < 80; f++)
            heard.AddRange(Listen.Channel(m.Rig.Frame(), 1));
        Assert.True(heard.Count > 44100);
        float maxStep = 0;
        for (int i = 1; i < heard.Count; i++)
            maxStep = Math.Max(maxStep, Math.Abs(heard[i] - heard[i - 1]));
        // A 440 Hz sine of amplitude 0.5 at 44100 Hz moves at most 0.5 × 2π × 440 / 44100, about
        // 0.031, per sample. A click at the join would exceed 0.05, and silence would fall short
        // of 0.001.
        Assert.InRange(maxStep, 0.001f, 0.05f);
        // 441 samples hold 4.4 cycles, so a window's level hardly depends on where in the cycle it
        // starts.
        for (int w = 0; w + 441 <= heard.Count; w += 441)
            Assert.True(Listen.Rms(heard.GetRange(w, 441).ToArray()) > 0.1, "a gap at " + w);
        Assert.True(BgmPlayer.Stop(path));

        var disc = new DiscInfo { song = new Song { Name = "no-such-song-" + Guid.NewGuid().ToString("N") } };
        OstrafelBgmPlayer.PlayPreview(disc);
        Assert.Equal("", OstrafelBgmPlayer.CurrentPreview);
        OstrafelBgmPlayer.StopPreview();
        Assert.Empty(BgmPlayer.BgmList!);
    }

    [Fact]
    public void An_ended_one_time_entry_leaves_at_the_next_sweep_and_a_preloaded_one_waits_for_its_play()
    {
        using var m = new Music();
        m.Rig.WavTone("jingle.wav", 440, 0.05);
        Assert.NotNull(BgmPlayer.PlayPCM("jingle.wav", false, 1));
        // The file does not exist yet; the failed preload must not block the one after it is
        // written.
        Assert.True(BgmPlayer.Preload("jingle2.wav") == false);
        m.Rig.WavTone("jingle2.wav", 440, 0.05);
        Assert.True(BgmPlayer.Preload("jingle2.wav"));
        m.Rig.Frame(4410);
        m.Rig.Frame();
        BgmPlayer.Update();
        Assert.False(BgmPlayer.IsPlaying("jingle.wav"));
        // IsPlaying is true for a preloaded entry that was never started, so it tells of being
        // listed, not of being heard.
        Assert.True(BgmPlayer.IsPlaying("jingle2.wav"));
        Assert.NotNull(BgmPlayer.Play("jingle2.wav", false, 1));
        Assert.Null(BgmPlayer.Play("jingle2.wav", false, 1));
        m.Rig.Frame(4410);
        m.Rig.Frame();
        // No BgmPlayer.Update was called since the jingle ended, yet position 0 already reads 0.
        Assert.Equal(0, BgmPlayer.GetAt(0));
        Assert.Empty(BgmPlayer.BgmList!);
    }
}
