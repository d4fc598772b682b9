/*
 * Hands out slot numbers from three fixed tables, in which a player refers to a source and a
 * renderer to a player. zuzo_open must come first, since it sizes the tables; then a source, a
 * player on it and a renderer on that are opened in turn. zuzo_update advances the playing players
 * and counts their new frames in FrameCounter; a later render event compares that count with the
 * renderer's UploadedFrame and copies the planes only when they differ. Tables and flags are
 * shared under one lock, which the helpers ending in Locked expect their caller to hold.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kvw.Engine;

/// <summary>
/// The native video plugin "zuzo2" of this platform, in process: sources (local movie files), players
/// (each decoding yuv420p frames through ffmpeg on its own clock) and renderers (each writing its
/// player's latest Y, U and V planes into three Alpha8 textures when its render event runs). Every
/// public static method is an entry point, named and typed as the game binds it. All calls but the render
/// event come from the main thread; the event runs in the render step, and one lock keeps both apart.
/// Handles are slot numbers; a negative result is an error code.
/// </summary>
public static unsafe class Zuzo2Library
{
    public const string Name = "zuzo2";

    /// <summary>
    /// A player's State takes one of these four values; only StatePlaying lets zuzo_update advance
    /// it.
    /// </summary>
    public const int StateStop = 101;
    public const int StatePlaying = 102;
    public const int StatePaused = 103;
    public const int StateEnd = 104;

    /// <summary>
    /// Errors are negative so that they can share a return value with slot numbers, which start at
    /// 0.
    /// </summary>
    public const int ErrorNotOpen = -1;
    public const int ErrorNoRoom = -2;
    public const int ErrorBadHandle = -3;
    public const int ErrorUnreadable = -4;
    public const int ErrorBadArgument = -5;
    public const int ErrorNoDecoder = -6;

    /// <summary>The pixel format code of the players' planes (8-bit Y, U, V; chroma halved, rounded up).</summary>
    public const int PixelFormatYuv420p = 0;

    /// <summary>
    /// An upload event is packed as magic in the upper 16 bits, command in bits 8 to 15 and the
    /// renderer's low byte in bits 0 to 7. Renderer 3 is thus asked to upload by 0x719C0A03.
    /// </summary>
    public const int EventMagic = 0x719C;
    public const int EventUploadFrame = 10;

    private const int KeptEvents = 64;

    private static readonly object gate = new();
    /// <summary>
    /// Ring buffer: event number k, counted from 0, lands in slot k % KeptEvents. Opening and
    /// closing the plugin leave it as it is.
    /// </summary>
    private static readonly int[] receivedEvents = new int[KeptEvents];
    private static int receivedCount;
    private static Source?[] sources = [];
    private static Player?[] players = [];
    private static Renderer?[] renderers = [];
    /// <summary>
    /// Taken from the current world when zuzo_open succeeds and used for probing and decoding until
    /// the next successful open, so a change of world in between does not switch programs.
    /// </summary>
    private static VideoTools tools = VideoTools.Default;
    private static bool open;
    private static bool updating;
    /// <summary>
    /// Set only by zuzo_update_lock; neither open nor close resets it, so a lock outlasts a reset.
    /// </summary>
    private static bool locked;

    /// <summary>The render events the plugin was given, oldest first (the last 64).</summary>
    public static int[] ReceivedEvents
    {
        get
        {
            lock (gate)
            {
                var n = Math.Min(receivedCount, KeptEvents);
                var list = new int[n];
                // Starts at the oldest kept event and wraps. After 70 events n is 64 and the first
                // index is 70 - 64 = 6, because slots 0 to 5 already hold events 64 to 69.
                for (var i = 0; i < n; i++)
                    list[i] = receivedEvents[(receivedCount - n + i) % KeptEvents];
                return list;
            }
        }
    }

    /// <summary>The players that are open now.</summary>
    public static int OpenPlayerCount
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                foreach (var p in players)
                {
                    if (p != null)
                        n++;
                }
                return n;
            }
        }
    }

    /// <summary>The process id of a player's running ffmpeg, else -1.</summary>
    public static int PlayerProcessId(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Playback.Decoder.ProcessId : -1;
    }

    /// <summary>
    /// Opens empty tables of the given sizes and returns 0. Calling it while open closes what was
    /// there, so earlier handles become invalid.
    /// </summary>
    public static int zuzo_open(int sourceMax, int playMax, int renderMax)
    {
        lock (gate)
        {
            // The sizes and the programs are checked before anything is closed, so a refused call
            // leaves an already open plugin with its sources and players intact.
            if (sourceMax < 1 || playMax < 1 || renderMax < 1)
                return ErrorBadArgument;
            var current = VideoTools.Current;
            if (!current.Available)
                return ErrorNoDecoder;
            CloseAllLocked();
            tools = current;
            sources = new Source?[sourceMax];
            players = new Player?[playMax];
            renderers = new Renderer?[renderMax];
            open = true;
            return 0;
        }
    }

    /// <summary>
    /// Closes the players and leaves empty tables, against which Valid refuses every handle.
    /// Calling it again when already closed does no more than that.
    /// </summary>
    public static void zuzo_close()
    {
        lock (gate)
        {
            CloseAllLocked();
            sources = [];
            players = [];
            renderers = [];
            open = false;
        }
    }

    /// <summary>
    /// Closes before opening, so if zuzo_open then refuses the arguments or finds no decoder, the
    /// plugin stays closed, unlike a direct call of zuzo_open that fails.
    /// </summary>
    public static int zuzo_reset(int sourceMax, int playMax, int renderMax)
    {
        zuzo_close();
        return zuzo_open(sourceMax, playMax, renderMax);
    }

    public static bool zuzo_is_open()
    {
        lock (gate)
            return open;
    }

    public static bool zuzo_is_updating()
    {
        lock (gate)
            return updating;
    }

    /// <summary>While locked, updates move no player on.</summary>
    public static void zuzo_update_lock(bool lockUpdates)
    {
        lock (gate)
            locked = lockUpdates;
    }

    /// <summary>
    /// The three mounted checks answer from constants and work without an open plugin. The player
    /// and renderer types named here are the same ones the open calls accept.
    /// </summary>
    public static bool zuzo_source_backend_is_mounted(int sourceType) => sourceType is 0 or 1;

    public static bool zuzo_player_backend_is_mounted(int playType) => playType == 1;

    public static bool zuzo_renderer_backend_is_mounted(int renderType) => renderType == 3;

    /// <summary>Moves every playing player on by the frame's delta; on the simulated clock it waits for the due frames.</summary>
    public static int zuzo_update(double deltaTime)
    {
        var simulated = SceneWorld.Current.Clock.IsSimulated;
        lock (gate)
        {
            if (!open)
                return ErrorNotOpen;
            // Tested before the delta, so while locked even a NaN or negative delta returns 0.
            if (locked)
                return 0;
            if (double.IsNaN(deltaTime) || deltaTime < 0)
                return ErrorBadArgument;
            updating = true;
            try
            {
                foreach (var p in players)
                {
                    if (p == null || p.State != StatePlaying)
                        continue;
                    // zuzo_player_play changes only State; the playback itself learns here, on the
                    // next update, that it is playing.
                    p.Playback.IsPlaying = true;
                    var step = p.Playback.Advance(deltaTime, simulated);
                    // Counted before the end is looked at, so a step that brings a frame and also
                    // ends the movie still gets that frame uploaded.
                    if ((step & VideoPlayback.Step.NewFrame) != 0)
                        p.FrameCounter++;
                    // A failure ends the player just as the end of the movie does, with a warning
                    // added. The caller still gets 0 and sees the failure only as StateEnd.
                    if ((step & VideoPlayback.Step.Failed) != 0)
                    {
                        PlatformLog.Warning("zuzo2: " + (p.Playback.Failure ?? "decoder failed on " + p.Source.Path));
                        p.State = StateEnd;
                        p.RewindPending = true;
                    }
                    else if ((step & VideoPlayback.Step.Ended) != 0)
                    {
                        p.State = StateEnd;
                        p.RewindPending = true;
                    }
                }
            }
            finally
            {
                // In a finally block so that an exception from Advance cannot leave the plugin
                // reporting an update forever.
                updating = false;
            }
            return 0;
        }
    }

    /// <summary>
    /// Works in two locked steps with the probing between them: the first checks the arguments and
    /// picks a slot, the second stores the source. Returns the slot, or an error code.
    /// </summary>
    public static int zuzo_source_open_from_uri(string? uri, int uriLen, int sourceStart, int sourceSize)
    {
        string? path;
        VideoTools using_;
        int slot;
        lock (gate)
        {
            if (!open)
                return ErrorNotOpen;
            if (uri == null || uriLen < 0)
                return ErrorBadArgument;
            slot = FreeSlot(sources);
            if (slot < 0)
                return ErrorNoRoom;
            // A uriLen beyond the string is cut to its length; a shorter one takes only that many
            // characters.
            path = VideoTools.LocalFile(uri.Substring(0, Math.Min(uriLen, uri.Length)));
            using_ = tools;
        }
        if (path == null)
        {
            PlatformLog.Warning("zuzo2: only local files can be opened: " + uri);
            return ErrorUnreadable;
        }
        VideoStreamInfo info;
        try
        {
            // Runs outside the lock because the prober can take long, and a render event would
            // have to wait for it. The limit depends on whether the world's clock is simulated.
            info = VideoProbe.Run(path, using_, SceneWorld.Current.Clock.IsSimulated ? VideoPlayer.SimulatedPrepareLimit : VideoProbe.Limit);
        }
        catch (VideoDecodeException e)
        {
            PlatformLog.Warning("zuzo2: " + e.Message);
            return ErrorUnreadable;
        }
        lock (gate)
        {
            // The slot was only found, not reserved, and the lock was released while probing. If
            // the plugin was closed, the table shrank or the slot was filled meanwhile, the result
            // is dropped instead of overwriting another source.
            if (!open || slot >= sources.Length || sources[slot] != null)
                return ErrorNoRoom;
            sources[slot] = new Source(path, info);
            return slot;
        }
    }

    /// <summary>
    /// Closes the source's players first, so no player is left on a closed source. Renderers of
    /// those players keep their slots, but Upload skips them from then on.
    /// </summary>
    public static int zuzo_source_close(int sourceId)
    {
        lock (gate)
        {
            if (!Valid(sources, sourceId))
                return ErrorBadHandle;
            for (var i = 0; i < players.Length; i++)
            {
                if (players[i] is { } p && p.SourceId == sourceId)
                    ClosePlayerLocked(i);
            }
            sources[sourceId] = null;
            return 0;
        }
    }

    public static int zuzo_source_is_open(int sourceId)
    {
        lock (gate)
            return Valid(sources, sourceId) ? 1 : 0;
    }

    /// <summary>
    /// Returns the new player's slot. RewindPending starts false, so a player opened at 5 seconds
    /// with start false begins at 5 seconds, not at 0, when it is first played.
    /// </summary>
    public static int zuzo_player_open_advanced(int sourceId, int playType, bool start, bool loop, double time)
    {
        lock (gate)
        {
            if (!open)
                return ErrorNotOpen;
            if (!Valid(sources, sourceId))
                return ErrorBadHandle;
            if (playType != 1)
                return ErrorBadArgument;
            var slot = FreeSlot(players);
            if (slot < 0)
                return ErrorNoRoom;
            var source = sources[sourceId]!;
            var playback = new VideoPlayback(source.Path, source.Info, VideoPixelFormat.Yuv420p, tools) { Looping = loop, SkipOnDrop = true };
            // The start time is set before the player enters the table, so no update can advance
            // it from another position.
            playback.Seek(time);
            players[slot] = new Player(sourceId, source, playback) { State = start ? StatePlaying : StateStop };
            return slot;
        }
    }

    public static int zuzo_player_close(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            ClosePlayerLocked(playerId);
            return 0;
        }
    }

    public static int zuzo_player_is_open(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? 1 : 0;
    }

    /// <summary>
    /// Continues a paused player where it was, but sends a stopped or ended one to 0 first. On a
    /// player that is already playing it changes nothing.
    /// </summary>
    public static int zuzo_player_play(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            var p = players[playerId]!;
            if (p.RewindPending)
            {
                p.RewindPending = false;
                p.Playback.Seek(0);
            }
            p.State = StatePlaying;
            return 0;
        }
    }

    /// <summary>
    /// Affects playing players only. A stopped or ended one keeps its state and still gets 0, so
    /// zuzo_player_resume_all will not start it.
    /// </summary>
    public static int zuzo_player_pause(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            var p = players[playerId]!;
            if (p.State == StatePlaying)
                p.State = StatePaused;
            return 0;
        }
    }

    public static int zuzo_player_stop(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            StopLocked(players[playerId]!);
            return 0;
        }
    }

    public static int zuzo_player_state(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.State : ErrorBadHandle;
    }

    /// <summary>
    /// True once the decoder has a current frame or at least one waiting; an invalid handle gives
    /// false, not an error code.
    /// </summary>
    public static bool zuzo_player_is_prepare(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return false;
            var d = players[playerId]!.Playback.Decoder;
            return d.CurrentIndex >= 0 || d.PendingCount > 0;
        }
    }

    /// <summary>
    /// Clearing the pending rewind is what makes the sought position hold; otherwise the next play
    /// would go to 0. State is untouched, so an ended player stays ended until played.
    /// </summary>
    public static int zuzo_player_time(int playerId, double seconds)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            var p = players[playerId]!;
            p.RewindPending = false;
            p.Playback.Seek(seconds);
            return 0;
        }
    }

    public static int zuzo_player_normalize_time(int playerId, double fraction)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            var p = players[playerId]!;
            p.RewindPending = false;
            // NaN is turned into 0 first because Math.Clamp would pass it through. A fraction of
            // 0.25 in an 80 second movie seeks to 20; 1.5 is held to 1 and seeks to 80.
            p.Playback.Seek(Math.Clamp(double.IsNaN(fraction) ? 0 : fraction, 0, 1) * p.Playback.Length);
            return 0;
        }
    }

    public static double zuzo_player_get_time(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return -1;
            var p = players[playerId]!;
            // Stopping does not seek at once, so the playback still holds its old time; 0 is
            // reported as the place from which the next play starts.
            return p.RewindPending ? 0 : p.Playback.Time;
        }
    }

    public static double zuzo_player_get_normalize_time(int playerId)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return -1;
            var p = players[playerId]!;
            var length = p.Playback.Length;
            // A length of zero or less gives 0 and avoids the division. At 20 of 80 seconds the
            // result is 0.25.
            return p.RewindPending || length <= 0 ? 0 : Math.Clamp(p.Playback.Time / length, 0, 1);
        }
    }

    public static int zuzo_player_set_loop(int playerId, bool loop)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            players[playerId]!.Playback.Looping = loop;
            return 0;
        }
    }

    public static double zuzo_player_get_time_length(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Playback.Length : 0;
    }

    public static double zuzo_player_get_frame_per_second(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Source.Info.FrameRate : 0;
    }

    public static int zuzo_player_get_width(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Source.Info.Width : 0;
    }

    public static int zuzo_player_get_height(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Source.Info.Height : 0;
    }

    public static int zuzo_player_get_pixel_format(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? PixelFormatYuv420p : ErrorBadHandle;
    }

    /// <summary>The size of plane 0 (luma) or of plane 1 or 2 (chroma); 0 for another index or handle.</summary>
    public static uint zuzo_player_get_buffer_width(int playerId, int bufferIdx)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return 0;
            var info = players[playerId]!.Source.Info;
            // Odd sizes round up: a width of 5 gives 5 for plane 0 and 3 for planes 1 and 2.
            return bufferIdx switch { 0 => (uint)info.Width, 1 or 2 => (uint)info.ChromaWidth, _ => 0 };
        }
    }

    public static uint zuzo_player_get_buffer_height(int playerId, int bufferIdx)
    {
        lock (gate)
        {
            if (!Valid(players, playerId))
                return 0;
            var info = players[playerId]!.Source.Info;
            return bufferIdx switch { 0 => (uint)info.Height, 1 or 2 => (uint)info.ChromaHeight, _ => 0 };
        }
    }

    public static int zuzo_player_debug_get_io_buffer_in_count(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Playback.Decoder.FreeCount : ErrorBadHandle;
    }

    public static int zuzo_player_debug_get_io_buffer_out_count(int playerId)
    {
        lock (gate)
            return Valid(players, playerId) ? players[playerId]!.Playback.Decoder.PendingCount : ErrorBadHandle;
    }

    public static int zuzo_player_pause_all()
    {
        lock (gate)
        {
            foreach (var p in players)
            {
                if (p is { State: StatePlaying })
                    p.State = StatePaused;
            }
            return 0;
        }
    }

    /// <summary>
    /// Starts every paused player, including those paused singly before zuzo_player_pause_all was
    /// called.
    /// </summary>
    public static int zuzo_player_resume_all()
    {
        lock (gate)
        {
            foreach (var p in players)
            {
                if (p is { State: StatePaused })
                    p.State = StatePlaying;
            }
            return 0;
        }
    }

    public static int zuzo_player_stop_all()
    {
        lock (gate)
        {
            foreach (var p in players)
            {
                if (p != null)
                    StopLocked(p);
            }
            return 0;
        }
    }

    public static int zuzo_player_close_all()
    {
        lock (gate)
        {
            for (var i = 0; i < players.Length; i++)
            {
                if (players[i] != null)
                    ClosePlayerLocked(i);
            }
            return 0;
        }
    }

    public static int zuzo_renderer_open_advanced(int playerId, IntPtr syncCallback, int renderType, uint option, int paramCount, int[]? param)
    {
        lock (gate)
        {
            if (!open)
                return ErrorNotOpen;
            if (!Valid(players, playerId))
                return ErrorBadHandle;
            // A null param is accepted only with a count of 0; otherwise the array must hold at
            // least paramCount entries.
            if (renderType != 3 || paramCount < 0 || (paramCount > 0 && (param == null || param.Length < paramCount)))
                return ErrorBadArgument;
            var slot = FreeSlot(renderers);
            if (slot < 0)
                return ErrorNoRoom;
            // Keeps the player object along with its slot number, so that Upload can tell when the
            // slot has been emptied or given to another player.
            renderers[slot] = new Renderer(slot, playerId, players[playerId]!);
            return slot;
        }
    }

    public static int zuzo_renderer_close(int rendererId)
    {
        lock (gate)
        {
            if (!Valid(renderers, rendererId))
                return ErrorBadHandle;
            renderers[rendererId] = null;
            return 0;
        }
    }

    public static int zuzo_renderer_is_open(int rendererId)
    {
        lock (gate)
            return Valid(renderers, rendererId) ? 1 : 0;
    }

    /// <summary>A counter that moves on with every new frame of the renderer's player.</summary>
    public static int zuzo_renderer_get_frame(int rendererId)
    {
        lock (gate)
            return Valid(renderers, rendererId) ? renderers[rendererId]!.Player.FrameCounter : ErrorBadHandle;
    }

    /// <summary>Names the texture plane <paramref name="textureIdx"/> is written into; a handle that names no Alpha8 texture of that size is ignored.</summary>
    public static void ZuzoRendererMarl_SetMarlTexture(int rendererId, int textureIdx, IntPtr nativeTexture, int width, int height)
    {
        lock (gate)
        {
            // The unsigned cast lets one comparison refuse negative plane indexes as well as those
            // above 2.
            if (!Valid(renderers, rendererId) || (uint)textureIdx > 2)
                return;
            var texture = Texture2D.FromNativeHandle(nativeTexture);
            if (texture == null || texture.Format != TextureFormat.Alpha8 || texture.Width != width || texture.Height != height)
            {
                PlatformLog.Warning("zuzo2: renderer " + rendererId + " cannot use texture " + textureIdx);
                return;
            }
            renderers[rendererId]!.Textures[textureIdx] = texture;
            // FrameCounter starts at 0 and counts up, so -1 differs from it and the next upload
            // event copies the current frame again. Without this a texture set while paused would
            // stay unfilled until a new frame came.
            renderers[rendererId]!.UploadedFrame = -1;
        }
    }

    /// <summary>
    /// Gives the address of a static unmanaged method, so no delegate has to be kept alive for the
    /// native side.
    /// </summary>
    public static IntPtr GetRenderEventFunc() => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnRenderEvent;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRenderEvent(int eventId)
    {
        // Nothing may cross back through the native call: errors stay here.
        try
        {
            lock (gate)
            {
                // Recorded before the filter below, so ReceivedEvents also shows events that cause
                // no upload.
                receivedEvents[receivedCount % KeptEvents] = eventId;
                receivedCount++;
                if ((eventId >> 16) != EventMagic || ((eventId >> 8) & 0xFF) != EventUploadFrame)
                    return;
                var low = eventId & 0xFF;
                // The event carries only eight bits of the id, so all renderers sharing them are
                // served: 3 and 259 both answer to 3. The repeat costs little, since Upload
                // returns early when nothing is new.
                foreach (var r in renderers)
                {
                    if (r != null && (r.Id & 0xFF) == low)
                        Upload(r);
                }
            }
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e);
        }
    }

    /// <summary>
    /// Copies the player's current frame into the renderer's textures unless that frame was already
    /// uploaded. Called with the lock held, so the frame cannot be advanced or its player closed by
    /// an entry point during the copy.
    /// </summary>
    private static void Upload(Renderer r)
    {
        var p = r.Player;
        // PlayerId stays within the table because players and renderers are replaced together. The
        // reference check skips a player that was closed, even if a new one took its slot.
        if (!ReferenceEquals(players[r.PlayerId], p) || r.UploadedFrame == p.FrameCounter)
            return;
        var frame = p.Playback.CurrentFrame;
        var info = p.Source.Info;
        // Returns without setting UploadedFrame, so a later event tries again once a full frame is
        // there.
        if (frame.Length != info.FrameBytes(VideoPixelFormat.Yuv420p))
            return;
        var luma = info.Width * info.Height;
        var chroma = info.ChromaWidth * info.ChromaHeight;
        // The planes lie back to back. For 1280 by 720 luma is 921600 bytes and each chroma plane
        // 230400, so U starts at 921600 and V at 1152000.
        CopyPlane(frame.Slice(0, luma), r.Textures[0], info.Width, info.Height);
        CopyPlane(frame.Slice(luma, chroma), r.Textures[1], info.ChromaWidth, info.ChromaHeight);
        CopyPlane(frame.Slice(luma + chroma, chroma), r.Textures[2], info.ChromaWidth, info.ChromaHeight);
        r.UploadedFrame = p.FrameCounter;
    }

    private static void CopyPlane(ReadOnlySpan<byte> plane, Texture2D? texture, int width, int height)
    {
        // Checked at each copy because the texture may have died since it was set, and because
        // setting it compared its size only with the caller's numbers, not with this plane.
        if (texture == null || !texture.IsAlive || texture.Width != width || texture.Height != height)
            return;
        VideoPlayer.CopyFlipped(plane, texture.GetRawTextureData(), width, height);
    }

    /// <summary>
    /// Leaves the playback's position and frame alone; zuzo_player_play does the seek when
    /// RewindPending is set.
    /// </summary>
    private static void StopLocked(Player p)
    {
        p.State = StateStop;
        p.Playback.IsPlaying = false;
        p.RewindPending = true;
    }

    private static void ClosePlayerLocked(int playerId)
    {
        var p = players[playerId];
        // The slot is emptied before Dispose, so the handle is already invalid even if disposing
        // throws.
        players[playerId] = null;
        p?.Playback.Dispose();
    }

    /// <summary>
    /// Disposes the players and empties the tables at their present sizes. The callers replace the
    /// arrays and set the open flag.
    /// </summary>
    private static void CloseAllLocked()
    {
        for (var i = 0; i < players.Length; i++)
        {
            if (players[i] != null)
                ClosePlayerLocked(i);
        }
        Array.Clear(renderers);
        Array.Clear(sources);
    }

    /// <summary>
    /// Finds the lowest empty slot, or -1 when full. Numbers are reused: after closing 0 out of 0
    /// and 1, the next open returns 0.
    /// </summary>
    private static int FreeSlot<T>(T?[] slots)
        where T : class
    {
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] == null)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// As unsigned, -1 becomes 4294967295 and fails the range test like any index past the end. The
    /// tables are empty while closed, so this also serves as the open check for calls that take a
    /// handle.
    /// </summary>
    private static bool Valid<T>(T?[] slots, int id)
        where T : class => (uint)id < (uint)slots.Length && slots[id] != null;

    private sealed record Source(string Path, VideoStreamInfo Info);

    private sealed class Player(int sourceId, Source source, VideoPlayback playback)
    {
        public int SourceId { get; } = sourceId;

        public Source Source { get; } = source;

        public VideoPlayback Playback { get; } = playback;

        public int State { get; set; } = StateStop;

        /// <summary>
        /// Starts at 0 and is raised only by zuzo_update; renderers compare it with UploadedFrame.
        /// </summary>
        public int FrameCounter { get; set; }

        /// <summary>Stopped or ended: the next play starts from the beginning.</summary>
        public bool RewindPending { get; set; }
    }

    private sealed class Renderer(int id, int playerId, Player player)
    {
        public int Id { get; } = id;

        public int PlayerId { get; } = playerId;

        public Player Player { get; } = player;

        public Texture2D?[] Textures { get; } = new Texture2D?[3];

        /// <summary>
        /// The player's FrameCounter at the last upload, or -1 when a copy is due whatever the
        /// counter says.
        /// </summary>
        public int UploadedFrame { get; set; } = -1;
    }
}
