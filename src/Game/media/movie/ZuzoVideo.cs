/*
 * Plays one movie through three plugin handles that depend on each other: the renderer on the
 * player, the player on the source. CreateVideo opens them in that order, registers the video with
 * ZuzoInterface and gives the renderer its plane textures. From then on ZuzoInterface calls
 * UpdateState to poll frame and state, and OnLateUpdate to issue the upload. Dispose closes the
 * handles in reverse, destroys the textures and leaves the list; IsValid is the gate that turns
 * later playback calls into no-ops.
 */
using Kvw.Engine;

namespace Vantor.Foundation.Movie;

/// <summary>
/// One movie on the native video plugin: a source, a player and a renderer handle, and three 8-bit plane
/// textures (Y, U, V) that the plugin fills in the render step. Operations on a video that is no longer
/// valid do nothing.
/// </summary>
public class ZuzoVideo : IDisposable, IMovieController
{
    public const int ZUZO_PLAY_STATE_STOP = 101;
    public const int ZUZO_PLAY_STATE_PLAYING = 102;
    public const int ZUZO_PLAY_STATE_PAUSED = 103;
    public const int ZUZO_PLAY_STATE_END = 104;

    private const int TextureCount = 3;
    /// <summary>
    /// The low 16 bits are clear to take the event type in bits 8 to 15 and the renderer id in bits
    /// 0 to 7. Upload type 10 with renderer 5 gives 0x719C0A05.
    /// </summary>
    private const int EventBase = 0x719C0000;

    /// <summary>
    /// The entries are null until MakeTextures fills them, and the array itself becomes null on
    /// disposal, which GetTexture and AttachMaterial test.
    /// </summary>
    private Texture2D?[]? textures = new Texture2D?[TextureCount];
    private bool disposed;

    /// <summary>
    /// Private, so that a video comes only from CreateVideo, which calls this after all three
    /// handles have opened.
    /// </summary>
    private ZuzoVideo(string uri, int sourceId, int playerId, int rendererId, OnStateCallback? callback)
    {
        Uri = uri;
        SourceId = sourceId;
        PlayerId = playerId;
        RendererId = rendererId;
        StateCallback = callback;
    }

    public delegate void OnStateCallback(ZuzoVideo video, int state);

    public enum VideoEventType
    {
        VideoEventType_UploadFrame = 10,
    }

    public int SourceId { get; internal set; }

    public int PlayerId { get; internal set; }

    public int RendererId { get; internal set; }

    public string Uri { get; }

    public double LengthInSeconds { get; private set; }

    public double Fps { get; private set; }

    public uint VideoWidth { get; private set; }

    public uint VideoHeight { get; private set; }

    public int PixelFormat { get; private set; }

    /// <summary>
    /// Starts at -1 so that a first frame number of 0 already counts as a change.
    /// </summary>
    public int Frame { get; private set; } = -1;

    /// <summary>
    /// The state seen at the last UpdateState. As it starts at stop, a video first found playing
    /// triggers the callback, while one first found stopped does not.
    /// </summary>
    public int State { get; private set; } = ZUZO_PLAY_STATE_STOP;

    /// <summary>
    /// Tells whether the last UpdateState saw a new frame or a new state; it holds for that one
    /// update.
    /// </summary>
    public bool IsUpdated { get; private set; }

    public bool IsValid { get; private set; }

    public OnStateCallback? StateCallback { get; set; }

    public IZuzoVideoAttacher? Attacher { get; set; }

    public MovieDriverType DriverType => MovieDriverType.ZUZO;

    /// <summary>
    /// Asks the plugin at each call, so it can already differ from State, which waits for the next
    /// UpdateState.
    /// </summary>
    public bool Playing => IsValid && ZuzoNative.zuzo_player_state(PlayerId) == ZUZO_PLAY_STATE_PLAYING;

    public bool Paused => IsValid && ZuzoNative.zuzo_player_state(PlayerId) == ZUZO_PLAY_STATE_PAUSED;

    public double Time
    {
        // The -1 tells a disposed video from one standing at its start, 0.
        get => IsValid ? ZuzoNative.zuzo_player_get_time(PlayerId) : -1;
        set
        {
            if (IsValid)
                ZuzoNative.zuzo_player_time(PlayerId, value);
        }
    }

    public double NormalizedTime
    {
        get => IsValid ? ZuzoNative.zuzo_player_get_normalize_time(PlayerId) : -1;
        set
        {
            if (IsValid)
                ZuzoNative.zuzo_player_normalize_time(PlayerId, value);
        }
    }

    public bool Looping
    {
        get => false;
        set
        {
            if (IsValid)
                ZuzoNative.zuzo_player_set_loop(PlayerId, value);
        }
    }

    public bool IsPrepared => true;

    /// <summary>
    /// A disposed video counts as ended, so code waiting for the end does not wait for ever;
    /// IsStop, by contrast, is false for it.
    /// </summary>
    public bool IsEnd => !IsValid || ZuzoNative.zuzo_player_state(PlayerId) == ZUZO_PLAY_STATE_END;

    public bool IsStop => IsValid && ZuzoNative.zuzo_player_state(PlayerId) == ZUZO_PLAY_STATE_STOP;

    public bool IsPreparedToPlay => IsValid && ZuzoNative.zuzo_player_is_prepare(PlayerId);

    /// <summary>The event id of this video's frame upload: the low eight bits of the renderer id count.</summary>
    public static int UploadEventId(int rendererId) =>
        EventBase | ((int)VideoEventType.VideoEventType_UploadFrame << 8) | (rendererId & 0xFF);

    public static ZuzoVideo? CreateVideo(string uri, OnStateCallback? callback) => CreateVideo(uri, true, false, 0, callback);

    public static ZuzoVideo? CreateVideo(string? uri, bool autoStart, bool loop, double offset, OnStateCallback? callback)
    {
        // An id of -1 means not opened, and the clean-up below relies on it. It also makes the
        // message for an empty uri "SRC-1".
        int source = -1, player = -1, renderer = -1;
        string? failure = null;
        if (string.IsNullOrEmpty(uri))
        {
            failure = "SRC" + source;
        }
        else
        {
            source = ZuzoNative.zuzo_source_open_from_uri(uri, uri.Length, 0, 0);
            if (source < 0)
            {
                failure = "SRC" + source;
            }
            else
            {
                player = ZuzoNative.zuzo_player_open_advanced(source, 1, autoStart, loop, offset);
                if (player < 0)
                {
                    failure = "PLY" + player;
                }
                else
                {
                    renderer = ZuzoNative.zuzo_renderer_open_advanced(player, ZuzoNative.SyncCallback, 3, 0, 0, null);
                    if (renderer < 0)
                        failure = "RDR" + renderer;
                }
            }
        }
        // Closes just what was opened, player before source. If the renderer open returns -2,
        // "RDR-2" is logged and both are closed; if the player open fails, the source alone is.
        // The renderer is opened last, so it never needs closing here.
        if (failure != null)
        {
            Debug.LogWarning(failure);
            if (player >= 0)
                ZuzoNative.zuzo_player_close(player);
            if (source >= 0)
                ZuzoNative.zuzo_source_close(source);
            return null;
        }
        var video = new ZuzoVideo(uri!, source, player, renderer, callback)
        {
            LengthInSeconds = ZuzoNative.zuzo_player_get_time_length(player),
            Fps = ZuzoNative.zuzo_player_get_frame_per_second(player),
            VideoWidth = (uint)ZuzoNative.zuzo_player_get_width(player),
            VideoHeight = (uint)ZuzoNative.zuzo_player_get_height(player),
            PixelFormat = ZuzoNative.zuzo_player_get_pixel_format(player),
            IsValid = true,
        };
        ZuzoInterface.AddVideo(video);
        // Needs the renderer id, since each texture is handed to the renderer as it is made.
        video.MakeTextures();
        return video;
    }

    /// <summary>Plane 0 (luma), 1 (U) or 2 (V), or null once disposed.</summary>
    public Texture2D? GetTexture(int plane) => textures != null && (uint)plane < TextureCount ? textures[plane] : null;

    public void Play()
    {
        if (IsValid)
            ZuzoNative.zuzo_player_play(PlayerId);
    }

    public void Stop()
    {
        if (IsValid)
            ZuzoNative.zuzo_player_stop(PlayerId);
    }

    public void Pause()
    {
        // Pauses from the playing state only, so a stopped or ended video keeps its state.
        if (IsValid && ZuzoNative.zuzo_player_state(PlayerId) == ZUZO_PLAY_STATE_PLAYING)
            ZuzoNative.zuzo_player_pause(PlayerId);
    }

    public void Resume()
    {
        // Unlike Play, this does not start a stopped or ended video, because it acts on the paused
        // state alone.
        if (IsValid && ZuzoNative.zuzo_player_state(PlayerId) == ZUZO_PLAY_STATE_PAUSED)
            ZuzoNative.zuzo_player_play(PlayerId);
    }

    /// <summary>Puts the three planes on a material, in the slots the video shader reads.</summary>
    public void AttachMaterial(Material material)
    {
        if (textures == null || material == null)
            return;
        material.SetTexture("_LumaTex", textures[0]);
        material.SetTexture("_UTex", textures[1]);
        material.SetTexture("_VTex", textures[2]);
    }

    /// <summary>Reads the renderer's frame counter and the player's state; a changed state goes to the callback.</summary>
    public void UpdateState()
    {
        if (!IsValid)
            return;
        IsUpdated = false;
        var frame = ZuzoNative.zuzo_renderer_get_frame(RendererId);
        // Any difference counts, a lower number too, so a counter that starts over is still
        // noticed.
        if (frame != Frame)
        {
            Frame = frame;
            IsUpdated = true;
        }
        var state = ZuzoNative.zuzo_player_state(PlayerId);
        if (state != State)
        {
            // Stored before the callback so that the handler reads the new State, and a handler
            // that throws is not called again for the same change. The callback is the last step,
            // so it may dispose the video.
            State = state;
            IsUpdated = true;
            StateCallback?.Invoke(this, state);
        }
    }

    /// <summary>Issues the frame upload for the render step.</summary>
    public void OnLateUpdate()
    {
        // Disposal sets the id to -1, whose low eight bits are 0xFF; without this test the event
        // would name renderer 255.
        if (RendererId >= 0)
            PluginEvents.Issue(ZuzoNative.GetRenderEventFunc(), UploadEventId(RendererId));
    }

    public void Dispose()
    {
        Dispose(true);
        // There is no finaliser in this class; the call matters to a derived class that adds one.
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
            return;
        // Cleared first, so playback calls the attacher makes while detaching do nothing.
        IsValid = false;
        // The attacher is told while the textures still exist, so it can take them off its
        // material before they are destroyed.
        Attacher?.DetachMaterial(this);
        // The handles go in the reverse of their opening order, and before the textures, whose
        // native pointers the renderer holds.
        if (RendererId >= 0)
        {
            ZuzoNative.zuzo_renderer_close(RendererId);
            RendererId = -1;
        }
        if (PlayerId >= 0)
        {
            ZuzoNative.zuzo_player_close(PlayerId);
            PlayerId = -1;
        }
        if (SourceId >= 0)
        {
            ZuzoNative.zuzo_source_close(SourceId);
            SourceId = -1;
        }
        if (textures != null)
        {
            foreach (var t in textures)
            {
                // Caught one by one, so a texture that fails to be destroyed stops neither the
                // others nor the removal from the list below.
                try
                {
                    t?.Destroy();
                }
                catch (Exception e)
                {
                    Debug.LogWarning(e);
                }
            }
            textures = null;
        }
        ZuzoInterface.RemoveVideo(this);
        disposed = true;
    }

    private void MakeTextures()
    {
        for (var plane = 0; plane < TextureCount; plane++)
        {
            // Each plane is asked for its own size: in 4:2:0 video, a 1280 by 720 luma plane goes
            // with chroma planes of 640 by 360.
            var width = (int)ZuzoNative.zuzo_player_get_buffer_width(PlayerId, plane);
            var height = (int)ZuzoNative.zuzo_player_get_buffer_height(PlayerId, plane);
            var texture = new Texture2D(width, height, TextureFormat.Alpha8) { Name = "ZuzoVideo plane " + plane };
            texture.Apply();
            textures![plane] = texture;
            ZuzoNative.ZuzoRendererMarl_SetMarlTexture(RendererId, plane, texture.GetNativeTexturePtr(), width, height);
        }
    }
}
