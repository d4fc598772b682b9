using System.Runtime.InteropServices;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using static Kvw.Media.KVAudioPlayer;

namespace Kvw.Game.Tests.media.audio;

/// <summary>A scene under the album's id whose per-frame state the facade sets.</summary>
internal sealed class AlbumStandIn : Scene
{
    public AlbumStandIn()
        : base(GameDefine.ENUM_SCENE_ALBUM2)
    {
    }

    public override bool OnOpen(object?[]? param) => true;

    public override void OnClose()
    {
    }
}

[Collection(QorvCollection.Name)]
public sealed class KVAudioPlayerWrapTests : IDisposable
{
    private readonly AudioRig rig = new();
    private readonly ShellRig shell = new();
    private readonly KVAudioPlayerWrap wrap = new();

    public KVAudioPlayerWrapTests()
    {
        kvaudioplay(KVAUDIOPLAYER_METHOD_CLEAR, 0);
        kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETVOLUME, 1);
        SceneManager.Open([new AlbumStandIn()], GameDefine.ENUM_SCENE_ALBUM2, null);
        shell.Frame();
        wrap.OnAwake();
    }

    public void Dispose()
    {
        // The facade stops first, while the shell and the audio rig it works through still exist.
        wrap.OnStop();
        shell.Dispose();
        rig.Dispose();
    }

    /// <summary>Songs 1..n, each a pack holding its own Ogg track, added and put in play order.</summary>
    private void Songs(int n, double seconds = 0.5)
    {
        // One encoded buffer goes into every pack, so the songs sound alike and tests tell them
        // apart by id, not by tone.
        var ogg = Sounds.Vorbis(seconds);
        var tracks = new List<(int, string, string)>();
        for (int i = 1; i <= n; i++)
        {
            var w = Fixtures.Writer();
            w.Add("s" + i + ".a.ogg", ogg);
            var path = rig.Dir.File("s" + i + ".fpk");
            w.WriteTo(path);
            tracks.Add((i, "s" + i + ".a.ogg", path));
        }
        // Tracks are added before the order is set, because the order consists of the ids just
        // added.
        wrap.AddTracks(tracks);
        wrap.ReloadPlayback(Enumerable.Range(1, n).ToList());
    }

    [Theory]
    [InlineData(510, true)]
    [InlineData(511, false)]
    [InlineData(600, false)]
    public void A_text_fits_the_buffer_with_its_terminator_or_nothing_is_written(int length, bool fits)
    {
        nint buffer = Marshal.AllocHGlobal(KVAUDIOPLAYER_MAX_URI);
        try
        {
            // Seeds the buffer with a one-character text, so a refused copy shows as length 1: the
            // old content is still there.
            Marshal.WriteByte(buffer, 0, (byte)'#');
            Marshal.WriteByte(buffer, 1, 0);
            Assert.Equal(fits, KVAudioPlayerWrap.StringToNativeAnsi(new string('a', length), buffer, KVAUDIOPLAYER_MAX_URI));
            Assert.Equal(fits ? length : 1, Marshal.PtrToStringUTF8(buffer)!.Length);
            // Each character outside ASCII becomes a single question mark, so é and 曲 cost one
            // byte apiece.
            Assert.True(KVAudioPlayerWrap.StringToNativeAnsi("sé/曲.ogg", buffer, KVAUDIOPLAYER_MAX_URI));
            Assert.Equal("s?/?.ogg", Marshal.PtrToStringUTF8(buffer));
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    [Fact]
    public void The_list_holds_each_song_from_its_pack_and_leaves_out_a_path_too_long_with_a_warning()
    {
        using var log = new LogCapture();
        var song = new DiscInfo { song = new Song { SongId = 31, Name = "tune" } };
        // The listed uri is the name plus ".a.ogg", so 505 + 6 = 511 characters, the shortest
        // length the buffer test sees refused.
        var longOne = new DiscInfo { song = new Song { SongId = 32, Name = new string('x', 505) } };
        wrap.KVAudioLoadList([song, longOne]);
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_GETSIZE, 0));
        var data = (Sap.KVAudioPlayerData)kvaudioplay_p(KVAUDIOPLAYER_METHOD_GETDATA, 0)!;
        Assert.Equal((31, "tune.a.ogg", song.InstallPathFull, true), (data.id, data.uri, data.baseUri, data.enabled));
        Assert.True(log.Contains(LogLevel.Warning, "song 32"));

        wrap.KVAudioLoadList([]);
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_GETSIZE, 0));
    }

    [Fact]
    public void A_chosen_song_plays_and_is_heard_and_an_unknown_one_stops_it_and_drops_the_frame_task()
    {
        Songs(3);
        wrap.OnStart();
        using (var log = new LogCapture())
        {
            // A negative id is answered without the command's Info line appearing in the log.
            Assert.Equal(-1, wrap.PlayAudio(-1));
            Assert.False(log.Contains(LogLevel.Info, "kvaudioplay"));
        }
        Assert.Equal(0, wrap.SecondTime);
        Assert.Equal(0, wrap.ProgressRatio);

        Assert.Equal(1, wrap.PlayAudio(2));
        Assert.True(wrap.IsPlaying);
        Assert.Equal(2, wrap.CurrentDiscId);
        Assert.InRange(Listen.ToneAmplitude(Listen.Channel(rig.Render(4410), 0), 440), 0.05, 1.0);
        Assert.Contains(SceneManager.Singleton!.GlobalTasks, t => t.Target == wrap);
        // Six rounds of 1470 frames follow the 4410 already rendered: 13230 frames, or 0.3 s at
        // 44.1 kHz, about 0.6 of the half-second song. The wide range leaves room for buffering.
        for (int i = 0; i < 6; i++)
        {
            rig.Render(735 * 2);
            wrap.OnUpdateKVAudio(1f / 30, true);
        }
        Assert.InRange(wrap.ProgressRatio, 0.2f, 0.9f);

        Assert.Equal(-1, wrap.PlayAudio(99));
        Assert.False(wrap.IsPlaying);
        Assert.False(wrap.IsUpdateRegistered);
        Assert.DoesNotContain(SceneManager.Singleton!.GlobalTasks, t => t.Target == wrap);
        // The position stays where the stopped song was.
        Assert.Equal(2, wrap.NextAudio());
        Assert.True(wrap.IsUpdateRegistered);
        // Skipping to a song registers the frame task again, and exactly once.
        Assert.Single(SceneManager.Singleton!.GlobalTasks, t => t.Target == wrap);
    }

    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 0)]
    public void Next_on_the_last_song_wraps_only_with_repeat(bool repeat, int expected)
    {
        // Song 3 sits at index 2, the end. With repeat, next goes to index 0 (song 1) and previous
        // goes back round to 2; without it, playback stops and id and index both read -1.
        Songs(3);
        wrap.IsRepeat = repeat;
        Assert.Equal(2, wrap.PlayAudio(3));
        Assert.Equal(expected, wrap.NextAudio());
        Assert.Equal(repeat, wrap.IsPlaying);
        Assert.Equal(repeat ? 1 : -1, wrap.CurrentDiscId);
        Assert.Equal(repeat ? 2 : -1, wrap.PrevAudio());
    }

    [Fact]
    public void Shuffling_while_a_song_plays_keeps_it_first_and_playing()
    {
        Songs(4);
        Assert.Equal(2, wrap.PlayAudio(3));
        // Song 3 moves from index 2 to index 0 without being restarted under another id.
        wrap.IsSuffle = true;
        Assert.True(wrap.IsSuffle);
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_GETCURRENTORDERINDEX, 0));
        Assert.Equal(3, wrap.CurrentDiscId);
        Assert.True(wrap.IsPlaying);
    }

    [Fact]
    public void A_track_that_starts_sets_the_album_scenes_state_unless_it_is_suspended()
    {
        Songs(2, seconds: 0.2);
        var scene = SceneManager.GetCurrentScene()!;
        wrap.PlayAudio(1);
        scene.IsSuspeneded = true;
        // The state change is still taken from the queue while the scene is suspended; only the
        // scene's own update state is left alone.
        wrap.OnUpdateKVAudio(1f / 30, true);
        Assert.Null(scene.CurrentUpdateState);
        Assert.Equal(1, wrap.OnPopStateData!.state);

        scene.IsSuspeneded = false;
        wrap.PlayAudio(2);
        // The album's own thread leaves the changes queued.
        wrap.OnUpdateKVAudio(1f / 30, false);
        Assert.Null(scene.CurrentUpdateState);
        // The change left queued by the previous call is delivered now: order index 1, song 2,
        // state 1.
        wrap.OnUpdateKVAudio(1f / 30, true);
        Assert.Equal(wrap.OnUpdateAudioControl, scene.CurrentUpdateState);
        Assert.Equal((1, 2, 1), (wrap.OnPopStateData!.orderIdx, wrap.OnPopStateData.focusId, wrap.OnPopStateData.state));
    }
}
