/*
 * Checks the playlist behind the album player, first as separate Sap objects and then through the
 * numbered kvaudioplay calls, which work on one shared playlist, SAP. The usual path is to add
 * tracks, build the order list, choose an order position, open, play, and then call UPDATE
 * repeatedly so that ended tracks give way to the next. A track may name a pack as its base, which
 * is mounted while the track is open and unmounted afterwards. Changes are queued as order
 * position, track id and state, where the tests show 1 for playing, 2 for paused and 3 for
 * stopped; position -1 means nothing is selected.
 */
using System.Runtime.InteropServices;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Vantor.Foundation.FileSystem;
using static Kvw.Media.KVAudioPlayer;

namespace Kvw.Game.Tests.media.audio;

/// <summary>
/// These tests need no audio device: each builds its own Sap, and the opens they try are of files
/// that do not exist.
/// </summary>
public class KVAudioPlaylistTests
{
    /// <summary>
    /// Entry i gets id 100 + i, so a test can tell an id from an index. The order list must be
    /// built before positions mean anything, and the queue is emptied last so that tests count just
    /// their own changes.
    /// </summary>
    private static Sap List(params bool[] enabled)
    {
        var s = new Sap();
        for (int i = 0; i < enabled.Length; i++)
            s.Add(100 + i, "t" + i + ".ogg", "", 0, enabled[i]);
        s.ResetDefaultOrderList(false);
        s.ClearState();
        return s;
    }

    [Fact]
    public void Next_and_previous_skip_disabled_entries_and_wrap_only_when_asked()
    {
        var fresh = new Sap();
        Assert.Equal(0, fresh.StateFrontState());
        Assert.Equal(-1, fresh.StateFrontIdx());

        var s = List(true, true, true);
        s.SetCurrentOrderIndex(2);
        // From the last position, 2, wrapping leads to 0; without it the selection falls to -1,
        // which IsInitial reports. Going back from -1 with wrapping lands on 2 again.
        Assert.Equal(0, s.SetNextOrderIndex(true));
        s.SetCurrentOrderIndex(2);
        Assert.Equal(-1, s.SetNextOrderIndex(false));
        Assert.True(s.IsInitial());
        Assert.Equal(2, s.SetPrevOrderIndex(true));
        s.SetCurrentOrderIndex(-1);
        Assert.Equal(-1, s.SetPrevOrderIndex(false));

        var middle = List(false, true, false);
        middle.SetCurrentOrderIndex(0);
        Assert.Equal(1, middle.SetNextOrderIndex(true));
        // Position 1 is the one enabled entry, so the search passes 2 and 0 and comes back to
        // where it began.
        Assert.Equal(1, middle.SetNextOrderIndex(true));
        Assert.Equal(101, middle.GetCurrentId());
        Assert.True(middle.SetFirstOrderIndex());
        Assert.False(List(false, false).SetFirstOrderIndex());
    }

    [Fact]
    public void Shuffle_keeps_the_entries_and_with_sync_puts_the_current_one_first()
    {
        var s = List(Enumerable.Repeat(true, 10).ToArray());
        s.BeginCustomOrderList();
        for (int i = 0; i < 10; i++)
            s.AppendCustomOrderList(100 + i);
        // An id that is not in the playlist is refused and adds nothing to the order.
        Assert.False(s.AppendCustomOrderList(999));
        s.EndCustomOrderList(false);
        // OrderIndexToIndex turns a place in the order into a place in the list; a negative answer
        // would mean an unfilled place.
        Assert.Equal(10, Enumerable.Range(0, 10).Count(i => s.OrderIndexToIndex(i) >= 0));
        s.SetCurrentOrderIndex(7);
        // The second argument asks for sync: entry 107, playing at position 7, moves to position 0
        // and stays selected, while the sorted indices show that no entry was lost or doubled.
        // Without sync, below, the selection is dropped to -1.
        s.Shuffle(true, true);
        Assert.Equal(0, s.GetCurrentOrderIndex());
        Assert.Equal(107, s.GetCurrentId());
        Assert.Equal(7, s.OrderIndexToIndex(0));
        Assert.Equal(Enumerable.Range(0, 10), Enumerable.Range(0, 10).Select(s.OrderIndexToIndex).Order());
        s.Shuffle(true, false);
        Assert.True(s.IsInitial());
        Assert.True(s.IsShuffle());
        // Rebuilding the default order also clears the shuffle flag, and each position maps to its
        // own index again.
        s.ResetDefaultOrderList(false);
        Assert.False(s.IsShuffle());
        Assert.Equal(Enumerable.Range(0, 10), Enumerable.Range(0, 10).Select(s.OrderIndexToIndex));
    }

    [Fact]
    public void The_state_queue_merges_only_with_its_head_and_holds_32()
    {
        var s = List(true, true);
        var seen = new List<(int, int, int)>();
        // The callback collects changes as they are queued, so its count can be compared with what
        // the queue merged away.
        s.SetCallback((o, id, st) => seen.Add((o, id, st)));
        s.SetCurrentOrderIndex(-1);
        s.SetCurrentOrderIndex(-1);
        Assert.Single(s.PeekStates());
        s.SetCurrentOrderIndex(0);
        // The track's file is missing: the open fails and says the entry is stopped.
        Assert.False(s.Open());
        Assert.Equal(2, s.PeekStates().Length);
        // Equal to the oldest unread change: dropped.
        s.SetCurrentOrderIndex(-1);
        Assert.Equal(2, s.PeekStates().Length);
        Assert.True(s.PopState(out var first));
        Assert.Equal((-1, -1, 0), (first!.orderIdx, first.focusId, first.state));
        // Equal only to a newer change: queued again.
        s.SetCurrentOrderIndex(-1);
        Assert.Equal(2, s.PeekStates().Length);
        // Of four selections of -1, two were queued and two dropped as equal to the head; with the
        // stop from the failed open that makes three callbacks. Dropped changes call nothing, and
        // selecting position 0 queued nothing by itself.
        Assert.Equal(3, seen.Count);
        // The head is now entry 0's stop, so a repeat of it merges while entry 1's stops pile up,
        // enough of them to pass the limit of 32.
        for (int i = 0; i < 100; i++)
        {
            s.SetCurrentOrderIndex(i % 2);
            s.Open();
        }
        Assert.Equal(32, s.PeekStates().Length);
        Assert.True(s.PopState(out var head));
        Assert.NotNull(head);
        s.ClearState();
        Assert.False(s.PopState(out var none));
        Assert.Null(none);
        // An emptied queue answers -1, unlike the 0 of a fresh list, so a reader can tell "no
        // change" from state 0.
        Assert.Equal(-1, s.StateFrontState());
    }

    /// <summary>
    /// A length of 0 searches the whole string. With 11, just "/d/song.fpk" of "/d/song.fpk.bak" is
    /// searched, so the dot before "fpk" wins over the one before "bak". The comparison then takes
    /// four characters, as the answer may run on past the given length.
    /// </summary>
    [Theory]
    [InlineData("/d/song.fpk", 0, ".fpk")]
    [InlineData("/d/song.FPK", 0, ".FPK")]
    [InlineData("/d/song.fpk.bak", 11, ".fpk")]
    [InlineData("/d/song", 0, null)]
    public void ExtractExt_takes_the_text_from_the_last_dot(string uri, int len, string? ext) =>
        Assert.Equal(ext, len == 0 ? Sap.ExtractExt(uri, 0) : Sap.ExtractExt(uri, len)?.Substring(0, 4));
}

/// <summary>
/// SAP outlives each test and the audio facade is global, so these tests share the audio collection
/// and do not run beside its other classes.
/// </summary>
[Collection(QorvCollection.Name)]
public class KVAudioPlayerTests
{
    /// <summary>
    /// Brings the shared playlist to a known start. Clearing also closes an open track and unmounts
    /// its pack, which later tests rely on; the queue is emptied after the list and mode resets, so
    /// changes they report do not reach the test.
    /// </summary>
    private static void Fresh()
    {
        kvaudioplay(KVAUDIOPLAYER_METHOD_CLEAR, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_REPEAT, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_SHUFFLE, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_CLEARSTATE, 0);
        kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETVOLUME, 1);
    }

    private static void Add(int id, string uri, string baseUri, bool enabled = true)
    {
        // The array form carries strings as native UTF-8 pointers in the slots after the id. Both
        // are freed as soon as the call returns, so ADD has to take what it needs from them before
        // that.
        nint u = Marshal.StringToCoTaskMemUTF8(uri), b = Marshal.StringToCoTaskMemUTF8(baseUri);
        try
        {
            kvaudioplay_arr(KVAUDIOPLAYER_METHOD_ADD, [id, u, b, 0, enabled ? 1 : 0]);
        }
        finally
        {
            Marshal.FreeCoTaskMem(u);
            Marshal.FreeCoTaskMem(b);
        }
    }

    /// <summary>
    /// Writes a pack holding one entry and returns its path, which the tests pass as a track's
    /// base.
    /// </summary>
    private static string Pack(AudioRig rig, string name, string entry, byte[] data)
    {
        var w = Fixtures.Writer();
        w.Add(entry, data);
        var path = rig.Dir.File(name);
        w.WriteTo(path);
        return path;
    }

    /// <summary>
    /// Peeking leaves the queue as it was, oldest change first.
    /// </summary>
    private static (int, int, int)[] States() =>
        SAP.PeekStates().Select(s => (s.orderIdx, s.focusId, s.state)).ToArray();

    [Fact]
    public void Tracks_play_from_their_packs_in_order_and_the_last_ends_in_stop_then_two_clearings()
    {
        using var rig = new AudioRig();
        Fresh();
        var tone = Sounds.Wav(Sounds.Tone(440, 4410));
        // Both packs hold the same entry name, so the two tracks differ by their base alone; the
        // random part keeps the name from matching anything else.
        string entry = "e" + Guid.NewGuid().ToString("N") + ".a.wav";
        Add(7, entry, Pack(rig, "one.fpk", entry, tone));
        Add(8, entry, Pack(rig, "two.FPK", entry, tone));
        kvaudioplay(KVAUDIOPLAYER_METHOD_RESETDEFAULTORDERLIST, 0);
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_SETFIRSTORDERINDEX, 0));
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0));
        kvaudioplay(KVAUDIOPLAYER_METHOD_PLAY, 0);
        int mount = kvaudioplay(KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID, 0);
        Assert.True(mount >= 0);
        Assert.True(VirtualFileSystem.FileExists("fpk://" + mount + ":/" + entry));
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_ISPLAYING, 0));
        Assert.Equal(0.1f, kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIMETOTAL, 0), 3);
        // 2205 samples are half of the 0.1 second track, so this measures sound well before the
        // track's end.
        Assert.InRange(Listen.ToneAmplitude(Listen.Channel(rig.Render(2205), 0), 440), 0.2, 0.6);

        var ids = new HashSet<int>();
        int mountTwo = -1;
        // Each turn renders 735 samples, so a 4410-sample track lasts about six turns. With repeat
        // off the position falls to -1 after the second track; the 120 turns merely bound the
        // wait. Render is used rather than Frame, so the UPDATE call is what moves the playlist
        // on.
        for (int f = 0; f < 120 && kvaudioplay(KVAUDIOPLAYER_METHOD_GETCURRENTORDERINDEX, 0) != -1; f++)
        {
            rig.Render(735);
            kvaudioplay_f(KVAUDIOPLAYER_METHOD_UPDATE, 1f / 30);
            int current = kvaudioplay(KVAUDIOPLAYER_METHOD_GETCURRENTID, 0);
            // Runs once, when track 8 is first seen: its mount id has to be read while it is open,
            // and emptying the queue leaves just the changes of the playlist's end.
            if (current == 8 && ids.Add(current))
            {
                mountTwo = kvaudioplay(KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID, 0);
                kvaudioplay(KVAUDIOPLAYER_METHOD_CLEARSTATE, 0);
            }
        }
        Assert.Contains(8, ids);
        Assert.True(mountTwo >= 0, "the capital .FPK base was mounted");
        Assert.Equal(-1, kvaudioplay(KVAUDIOPLAYER_METHOD_GETCURRENTORDERINDEX, 0));
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_ISOPENED, 0));
        Assert.False(VirtualFileSystem.FileExists("fpk://" + mount + ":/" + entry));
        Assert.False(VirtualFileSystem.FileExists("fpk://" + mountTwo + ":/" + entry));
        // Track 8 at position 1 stops, then the selection is cleared twice. The second clearing
        // equals the one before it but not the head, which is the stop, so it is not merged.
        Assert.Equal([(1, 8, 3), (-1, -1, 0), (-1, -1, 0)], States());
        // With no track open the volume reads 0.5, not the 1 that Fresh set, and the time reads 0.
        Assert.Equal(0.5f, kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETVOLUME, 0));
        Assert.Equal(0, kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIME, 0));
    }

    [Fact]
    public void A_pack_that_fails_to_mount_or_lacks_its_track_leaves_no_mount_and_reports_stopped()
    {
        using var rig = new AudioRig();
        using var log = new LogCapture();
        Fresh();
        string entry = "e" + Guid.NewGuid().ToString("N") + ".a.wav";
        Add(1, entry, rig.Write("broken.fpk", Fixtures.Bytes(500, 9)));
        Add(2, entry, rig.Dir.File("absent.fpk"));
        Add(3, "other.wav", Pack(rig, "lacking.fpk", entry, Sounds.Wav(Sounds.Tone(440, 441))));
        Add(4, rig.WavTone("plain.wav", 440, 0.1), "no-dot-base");
        Add(5, entry, "", enabled: false);
        kvaudioplay(KVAUDIOPLAYER_METHOD_RESETDEFAULTORDERLIST, 0);
        // The three positions are a pack of garbage bytes, a pack file that does not exist, and a
        // good pack without the wanted track. Each must fail to open, hold no mount id and report
        // state 3.
        for (int pos = 0; pos < 3; pos++)
        {
            kvaudioplay(KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX, pos);
            kvaudioplay(KVAUDIOPLAYER_METHOD_CLEARSTATE, 0);
            Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0));
            Assert.Equal(-1, kvaudioplay(KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID, 0));
            Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_ISOPENED, 0));
            Assert.Equal(3, kvaudioplay(KVAUDIOPLAYER_METHOD_STATEFRONTSTATE, 0));
            kvaudioplay(KVAUDIOPLAYER_METHOD_PLAY, 0);
            Assert.Equal(3, kvaudioplay(KVAUDIOPLAYER_METHOD_STATEFRONTSTATE, 0));
        }
        Assert.True(log.Contains(LogLevel.Warning, "kvaudioplay: cannot mount"));
        // A recent mount id names nothing of the lacking pack's: it was unmounted again.
        int probe = VirtualFileSystem.MountFpkFromUri(rig.Dir.File("lacking.fpk"));
        VirtualFileSystem.UnmountFpk(probe);
        // The probe's own mount is gone again, so up to eight ids just below it are tried; a probe
        // of 5 checks 0 to 4.
        for (int id = Math.Max(0, probe - 8); id < probe; id++)
            Assert.False(VirtualFileSystem.FileExists("fpk://" + id + ":/" + entry));

        kvaudioplay(KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX, 3);
        // The base "no-dot-base" has no extension and so is not treated as a pack: the track opens
        // as a plain file, with no mount.
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0));
        Assert.Equal(-1, kvaudioplay(KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID, 0));
        kvaudioplay(KVAUDIOPLAYER_METHOD_STOP, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX, 4);
        kvaudioplay(KVAUDIOPLAYER_METHOD_CLEARSTATE, 0);
        // A disabled entry does not open either, but it reports state 0 at position 4 where a
        // failed open reports 3.
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0));
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_STATEFRONTSTATE, 0));
        Assert.Equal(4, kvaudioplay(KVAUDIOPLAYER_METHOD_STATEFRONTIDX, 0));
    }

    [Fact]
    public void Unknown_codes_log_their_number_and_answer_zero_and_the_logging_forms_write_the_call()
    {
        using var log = new LogCapture();
        Fresh();
        Assert.Equal(0, kvaudioplay(12, 1));
        Assert.Equal(0, kvaudioplay(703, 0));
        Assert.True(log.Contains(LogLevel.Error, "kvaudioplay: Unknown method 12"));
        Assert.True(log.Contains(LogLevel.Error, "kvaudioplay: Unknown method 703"));
        Assert.Equal(0, kvaudioplay_f(999, 1));
        Assert.True(log.Contains(LogLevel.Error, "kvaudioplay_f: Unknown method 999"));
        Assert.Null(kvaudioplay_p(2, 0));
        Assert.True(log.Contains(LogLevel.Error, "kvaudioplay_p: Unknown method 2"));
        Assert.Equal(0, kvaudioplay_arr(1, []));
        Assert.True(log.Contains(LogLevel.Error, "kvaudioplay_arr: Unknown method 1"));
        Assert.Null(kvaudioplay_fn1(703, null));

        Add(41, "a.ogg", "");
        // The last argument turns logging on; the line holds the method's number, the argument and
        // the result, here 10, 0 and 1.
        Assert.Equal(1, cs_kvaudioplay(KVAUDIOPLAYER_METHOD_GETSIZE, 0, true));
        Assert.True(log.Contains(LogLevel.Info, "kvaudioplay(10, 0) = 1"));
        var data = (Sap.KVAudioPlayerData)kvaudioplay_p(KVAUDIOPLAYER_METHOD_GETDATA, 0)!;
        Assert.Equal(("a.ogg", 41, true), (data.uri, data.id, data.enabled));
        // A track has been added but none selected, so there is no current one to return.
        Assert.Null(kvaudioplay_p(KVAUDIOPLAYER_METHOD_CURRENT, null));
    }

    [Fact]
    public void Pause_volume_and_time_go_to_the_current_track_and_the_volume_stays_for_the_next()
    {
        using var rig = new AudioRig();
        Fresh();
        string entry = "e" + Guid.NewGuid().ToString("N") + ".a.wav";
        var song = Sounds.Wav(Sounds.Tone(440, 44100 * 2));
        Add(1, entry, Pack(rig, "p1.fpk", entry, song));
        Add(2, entry, Pack(rig, "p2.fpk", entry, song));
        kvaudioplay(KVAUDIOPLAYER_METHOD_RESETDEFAULTORDERLIST, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_SETFIRSTORDERINDEX, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_PLAY, 0);
        // Drops the changes made by opening and playing, so that the pause and the resume are all
        // that is left to compare.
        kvaudioplay(KVAUDIOPLAYER_METHOD_CLEARSTATE, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_PAUSE, 1);
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_ISPAUSED, 0));
        Assert.True(Listen.Rms(rig.Render(1000)) < 1e-4);
        kvaudioplay(KVAUDIOPLAYER_METHOD_PAUSE, 0);
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_ISPLAYING, 0));
        Assert.Equal([(0, 1, 2), (0, 1, 1)], States());

        kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETVOLUME, 0.25f);
        Assert.Equal(0.25f, kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETVOLUME, 0), 3);
        Assert.Equal(2f, kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIMETOTAL, 0), 2);
        // Half of the two-second track is 1 second. The ranges around it allow for a position that
        // is not exact to the sample.
        kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETNORMALIZETIME, 0.5f);
        Assert.InRange(kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIME, 0), 0.95f, 1.05f);
        Assert.InRange(kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETNORMALIZETIME, 0), 0.47f, 0.53f);
        kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETSECTIME, 0.2f);
        Assert.InRange(kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIME, 0), 0.15f, 0.25f);

        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_SETNEXTORDERINDEX, 0));
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0));
        kvaudioplay(KVAUDIOPLAYER_METHOD_PLAY, 0);
        // The second track was opened after the volume was set, so 0.25 here shows that the
        // playlist hands its volume on.
        Assert.Equal(0.25f, kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETVOLUME, 0), 3);
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_ISVALID, 0));
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_ISEND, 0));
        Fresh();
        Assert.Equal(0, kvaudioplay(KVAUDIOPLAYER_METHOD_ISVALID, 0));
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_ISSTOPED, 0));
    }

    /// <summary>
    /// Two threads use the audio library at once: the album thread updates the playlist while this
    /// one renders, updates the facade and starts a key sound each frame. Both record failures in
    /// one list, checked after the album thread has ended.
    /// </summary>
    [Fact]
    public void The_album_thread_and_the_frame_drive_the_library_together_without_losing_a_sound()
    {
        using var rig = new AudioRig();
        Fresh();
        // A track lasts 0.2 seconds, or 8820 samples. The 3000 frames of 100 samples span about 34
        // such lengths, so with repeat on, the album thread keeps changing tracks and packs while
        // keys are played.
        var song = Sounds.Wav(Sounds.Tone(330, 44100 / 5));
        string entry = "e" + Guid.NewGuid().ToString("N") + ".a.wav";
        for (int i = 0; i < 4; i++)
            Add(i, entry, Pack(rig, "s" + i + ".fpk", entry, song));
        kvaudioplay(KVAUDIOPLAYER_METHOD_RESETDEFAULTORDERLIST, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_REPEAT, 1);
        kvaudioplay(KVAUDIOPLAYER_METHOD_SETFIRSTORDERINDEX, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0);
        kvaudioplay(KVAUDIOPLAYER_METHOD_PLAY, 0);
        var key = LLAudio.OpenAudio(rig.WavTone("key.wav", 880, 0.02), false)!;

        var failures = new List<string>();
        int albumTicks = 0;
        using var stop = new ManualResetEventSlim();
        using var turns = new SemaphoreSlim(0);
        // Cancelled when the album thread ends for whatever reason, so that a frame waiting for a
        // turn wakes at once instead of sitting out its time limit.
        using var albumEnded = new CancellationTokenSource();
        var album = new Thread(() =>
        {
            try
            {
                // The cap on turns ends the thread even if the stop signal does not come.
                while (!stop.IsSet && albumTicks < 200_000)
                {
                    kvaudioplay_f(KVAUDIOPLAYER_METHOD_UPDATE, 1f / 30);
                    Interlocked.Increment(ref albumTicks);
                    turns.Release();
                    Thread.Yield();
                }
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the whole test process, so it is kept
                // as a failure; the lock is needed because the frame loop adds to the same list.
                lock (failures)
                    failures.Add(e.ToString());
            }
            finally
            {
                albumEnded.Cancel();
            }
        });
        album.Start();
        int plays = 0;
        try
        {
            // Every third frame waits for one more turn of the album thread, so its turns come among the
            // frames however the machine schedules the two; the limit only turns a hang into a failure.
            for (int frame = 0; frame < 3000; frame++)
            {
                // Frames 0, 3, 6 and so on each use up one permit. Permits add up, so turns the
                // album thread made earlier can satisfy a later wait without blocking.
                if (frame % 3 == 0 && !AlbumTurned())
                {
                    lock (failures)
                        failures.Add("the album thread made " + Volatile.Read(ref albumTicks) + " turns in " + frame + " frames");
                    break;
                }
                rig.Render(100);
                LLAudio.Update(1f / 60);
                int id = key.Play(0.2f, 0, 0, false);
                // An id of 0 means that no sound was started, so there is no state to check; the
                // count after the loop limits how often this may happen.
                if (id == 0)
                    continue;
                plays++;
                // Nothing was mixed since the play: a sweep on the other thread between taking the
                // source and starting it would have taken it back, and the sound would read ended.
                var state = LLAudio.GetState(id);
                if (state != Qorv.SourceState.Playing)
                {
                    lock (failures)
                        failures.Add("frame " + frame + ": " + state);
                }
            }
        }
        finally
        {
            // Join comes before the assertions and before the signals are disposed, as the album
            // thread uses them until it ends. Being in a finally, it also runs when a frame
            // throws.
            stop.Set();
            album.Join();
        }
        Assert.Empty(failures);
        // At least 2501 of the 3000 frames must have started a key sound; otherwise the state
        // check could pass by having had little to look at.
        Assert.True(plays > 2500);

        // A thread that has stopped turning has nothing more to wait for.
        bool AlbumTurned()
        {
            try
            {
                // True for a turn made, false after 120 seconds without one. The token turns the
                // end of the thread into the exception below, which counts as true because an
                // error there is already in the failure list.
                return turns.Wait(TimeSpan.FromSeconds(120), albumEnded.Token);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
        }
        var pool = rig.Qorv.SourceManager!;
        // Each source must be either in use or free. A smaller sum would mean one was lost between
        // the threads, a larger one that it was counted twice.
        Assert.Equal(global::Qorv.Qorv.SourcePoolSize, pool.ActiveCount + pool.FreeCount);
        // The playlist moved on by itself and still holds exactly one open track with its pack.
        Assert.Equal(1, kvaudioplay(KVAUDIOPLAYER_METHOD_ISOPENED, 0));
        int mount = kvaudioplay(KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID, 0);
        Assert.True(VirtualFileSystem.FileExists("fpk://" + mount + ":/" + entry));
        // Clearing the list closes the track still open, and its pack must be unmounted with it.
        Fresh();
        Assert.False(VirtualFileSystem.FileExists("fpk://" + mount + ":/" + entry));
    }
}
