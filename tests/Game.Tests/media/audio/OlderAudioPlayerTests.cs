/*
 * Tests two players built on the sound layer. The pattern player accepts seeks and play requests
 * while its score is still opening and acts on them once the sounds are loaded, so its test steps
 * host, loader, player and mixer together frame by frame. The album track player looks songs up in
 * a global table, which its test swaps for one holding a single generated pack and puts back
 * afterwards.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Media;
using Kvw.Shell;
using ScorePlayer.Base;
using Vantor.Foundation;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.media.audio;

[Collection(QorvCollection.Name)]
public class OlderAudioPlayerTests
{
    [Fact]
    public void A_pattern_play_asked_for_while_opening_starts_at_the_cached_tick_once_its_sounds_are_loaded_and_seeks_clamp_to_the_end()
    {
        using var host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        using var sounds = new LoopbackSounds();
        using var log = new LogCapture();
        var player = new PTAudioPlayer();
        var score = (KVBMarlScore)player.Score;
        player.Open(new PlayPattern().Note(0, 100).Load(sounds.Rig.Dir.Path));
        Assert.True(player.Wait);
        player.SecTime = 1f;
        // No sound exists yet to seek in, so the position is kept as a tick; 1 s is tick 100 in
        // this pattern.
        Assert.Equal(100u, player.TickCached);
        player.PlayAudio();
        // IsPlaying already reports the request, while State changes only when playback really
        // starts.
        Assert.True(player.IsPlaying);
        Assert.NotEqual(ScorePlayerBase.STATE.Playing, player.State);

        bool playedEarly = false;
        Settled.Until(host, () =>
        {
            host.RunFrame();
            // The load state is read before the player updates, so a start in this frame is judged
            // by what was loaded beforehand. One early start is enough to set the flag for good.
            bool loaded = score.OnLoading();
            player.UpdateAudioProcessing();
            playedEarly |= !loaded && player.State == ScorePlayerBase.STATE.Playing;
            sounds.Frame();
        }, () => player.State == ScorePlayerBase.STATE.Playing, "the deferred play");
        Assert.False(playedEarly, "played before the sounds were loaded");
        Assert.True(log.Contains(LogLevel.Info, "!!"));
        Assert.InRange(player.SecTime, 1f, 1.1f);

        float length = player.Score.PlayTimeSec;
        // Asking for 60 s past the end lands on the end: the cached tick equals the one computed
        // from the length in milliseconds, and playback goes on.
        player.SecTime = length + 60;
        Assert.Equal(player.TimeSection.CalcTimeToTick((long)(length * 1000)), player.TickCached);
        Assert.Equal(ScorePlayerBase.STATE.Playing, player.State);
        Assert.InRange(player.SecTime, length - 0.02f, length);

        player.StopAudio();
        Assert.Equal(0u, player.TickCached);
        Assert.False(player.IsPlaying);
        player.Close();
    }

    [Fact]
    public void The_album_track_player_ends_once_its_track_has_played()
    {
        using var rig = new AudioRig();
        // The random name gives the pack its own install path, so the final delete can't hit
        // another song's file.
        var disc = new DiscInfo { song = new Song { SongId = 77, Name = "al" + Guid.NewGuid().ToString("N")[..8] } };
        var w = Fixtures.Writer();
        w.Add(disc.Name + ".a.ogg", Sounds.Vorbis(0.2));
        Directory.CreateDirectory(Path.GetDirectoryName(disc.InstallPathFull)!);
        w.WriteTo(disc.InstallPathFull);
        var table = new SongDescTable();
        table.Dict[77] = disc;
        var before = QVA.SongDescTable;
        // The table is global, so the finally block restores it even when an assertion fails.
        QVA.SongDescTable = table;
        try
        {
            var player = new AlbumSceneAudioPlayer();
            // A player that hasn't opened anything isn't at its end; IsEnd turns true only after a
            // track has run out.
            Assert.False(player.IsEnd);
            Assert.False(player.IsOpened);
            Assert.False(player.Play(78));
            Assert.True(player.Play(77));
            Assert.True(player.IsPlaying);
            Assert.False(player.IsEnd);
            Assert.InRange(Listen.ToneAmplitude(Listen.Channel(rig.Render(2205), 0), 440), 0.05, 1.0);
            player.Pause();
            Assert.True(player.IsPaused);
            player.Resume();
            Assert.True(rig.FramesUntil(() => player.IsEnd), "the track never ended");
            player.Stop();
        }
        finally
        {
            QVA.SongDescTable = before;
            // Packs are closed before the delete, since an open one could keep the file locked.
            DiscInfo.ClosePackAll();
            File.Delete(disc.InstallPathFull);
        }
    }
}
