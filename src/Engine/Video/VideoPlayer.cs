namespace Kvw.Engine;

/// <summary>
/// The engine's video player: plays a URL (a local file) or a built-in clip, decoded by ffmpeg, and draws
/// its frames on its target camera's far or near plane. Preparation runs on a worker; its end, and every
/// other event, reaches the main thread. Preparation throws when ffmpeg is not there; a failure after it
/// began (no video stream, ffmpeg ending in an error, no first frame in time) arrives as
/// <see cref="ErrorReceived"/>, and so does a decoder failing in play.
/// </summary>
public sealed partial class VideoPlayer : Behaviour
{
    /// <summary>How long a preparation may wait for its first frame (and the prober for its answer).</summary>
    public static readonly TimeSpan PrepareLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The same on the simulated clock, where a run must show the same movie however slow the machine is:
    /// only a decoder that hangs reaches it.
    /// </summary>
    public static readonly TimeSpan SimulatedPrepareLimit = TimeSpan.FromMinutes(2);

    private string? url;
    private VideoClip? clip;
    private VideoPlayback? playback;
    private Preparation? preparing;
    private Texture2D? texture;
    private double startTime;
    private bool playing;
    private bool startPending;
    private bool seekPending;
    private bool inLoopPoint;
    private bool framePending;

    /// <summary>Whether the renderer holds this player among those to copy their frame before a picture.</summary>
    internal bool FrameNoted { get; set; }
    private bool continuedFromLoopPoint;
    private float playbackSpeed = 1;

    /// <summary>Preparation finished: the movie's size, rate and first frame are known.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Playing began after <see cref="Play"/>.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>A new frame is shown (only while <see cref="SendFrameReadyEvents"/> is on), with its index.</summary>
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>The movie reached its end (each pass when it loops by itself).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The movie could not be prepared or failed in play; the message names the file.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    /// <summary>The movie's location: a "file://" URI or a local path. Setting it forgets the prepared movie.</summary>
    public string? Url
    {
        get => url;
        set
        {
            url = value;
            Source = VideoSource.Url;
            Release();
        }
    }

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            Source = VideoSource.VideoClip;
            Release();
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    public bool SkipOnDrop { get; set; } = true;

    public bool SendFrameReadyEvents { get; set; }

    public float PlaybackSpeed
    {
        get => playbackSpeed;
        set => playbackSpeed = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;

    /// <summary>The camera on whose far or near plane the frames are drawn.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>How opaque the frame is drawn on the camera plane, 0 to 1.</summary>
    public float TargetCameraAlpha { get; set; } = 1;

    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitHorizontally;

    /// <summary>Kept as set; the platform plays no movie sound.</summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.None;

    public bool IsPrepared => playback != null;

    public bool IsPreparing => preparing != null;

    /// <summary>Waits for the preparing worker (its result still arrives in a frame); true when none is left running.</summary>
    internal bool WaitForPreparation(TimeSpan limit) => preparing?.Wait(limit) ?? true;

    internal VideoPlayback? Playback => playback;

    public bool IsPlaying => playing && playback != null;

    public bool IsPaused => !playing && playback != null;

    /// <summary>The play time in seconds; setting it seeks.</summary>
    public double Time
    {
        get => playback != null && !seekPending ? playback.Time : startTime;
        set
        {
            if (double.IsNaN(value) || value < 0)
                value = 0;
            startTime = value;
            if (playback != null)
                Seek(value);
        }
    }

    /// <summary>The index of the frame shown, -1 before the first; setting it seeks to that frame.</summary>
    public long Frame
    {
        get => playback != null && !seekPending ? playback.Frame : -1;
        set
        {
            var rate = FrameRate;
            Time = rate > 0 ? Math.Max(value, 0) / (double)rate : 0;
        }
    }

    public ulong FrameCount => playback != null ? (ulong)Math.Max(playback.Info.FrameCount, 0) : 0;

    public float FrameRate => playback != null ? (float)playback.Info.FrameRate : 0;

    public double Length => playback?.Length ?? 0;

    public uint Width => playback != null ? (uint)playback.Info.Width : 0;

    public uint Height => playback != null ? (uint)playback.Info.Height : 0;

    /// <summary>The frame shown, RGBA32 at the movie's size (bottom row first), once prepared.</summary>
    public Texture2D? Texture
    {
        get
        {
            FlushFrame();
            return texture;
        }
    }

    /// <summary>The process id of the decoder's ffmpeg while it runs, else -1.</summary>
    public int DecoderProcessId => playback?.Decoder.ProcessId ?? -1;

    /// <summary>The file the player reads, or null when its source names none.</summary>
    public string? SourceFile => Source == VideoSource.VideoClip ? (EngineObject.Exists(clip) ? clip!.FilePath : null) : VideoTools.LocalFile(url);

    /// <summary>
    /// Starts preparing the movie; throws when the URL names no local file or ffmpeg is not there. With no
    /// source at all nothing happens.
    /// </summary>
    public void Prepare()
    {
        if (playback != null || preparing != null)
            return;
        if (Source == VideoSource.VideoClip ? !EngineObject.Exists(clip) : string.IsNullOrEmpty(url))
            return;
        var file = SourceFile ?? throw new InvalidOperationException("VideoPlayer cannot play this URL (only local files): " + url);
        var tools = VideoTools.Current;
        if (!tools.Available)
            throw new InvalidOperationException("VideoPlayer cannot prepare " + file + ": ffmpeg or ffprobe is not on the PATH");
        var p = new Preparation(this, file, tools, startTime, World);
        preparing = p;
        p.Begin();
    }

    public void Play()
    {
        if (playing)
            return;
        if (playback == null)
            Prepare();
        if (playback == null && preparing == null)
            return;
        playing = true;
        if (inLoopPoint)
            continuedFromLoopPoint = true;
        else
            startPending = true;
    }

    public void Pause()
    {
        playing = false;
        startPending = false;
    }

    /// <summary>Stops and goes back to the start; the movie stays prepared.</summary>
    public void Stop()
    {
        playing = false;
        startPending = false;
        startTime = 0;
        if (playback != null)
        {
            playback.IsPlaying = false;
            seekPending = true;
        }
    }

    /// <summary>Shows the next frame of a prepared movie that is not playing.</summary>
    public void StepForward()
    {
        if (playback == null)
            return;
        if (seekPending)
            ApplySeek();
        if (playback.StepFrame())
            ShowFrame();
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake && SourceFile != null && playback == null && preparing == null)
        {
            try
            {
                Play();
            }
            catch (InvalidOperationException e)
            {
                ErrorReceived?.Invoke(this, e.Message);
            }
        }
    }

    protected internal override void OnUpdate()
    {
        var p = preparing;
        if (p != null && World.Clock.IsSimulated)
            p.WaitDone();
        p?.Finish();
        if (playback == null)
            return;
        if (!playing)
        {
            playback.IsPlaying = false;
            return;
        }
        if (seekPending)
            ApplySeek();
        if (startPending)
        {
            startPending = false;
            playback.IsPlaying = true;
            Started?.Invoke(this);
            if (playback == null || !playing)
                return;
        }
        playback.IsPlaying = true;
        playback.Looping = IsLooping;
        playback.SkipOnDrop = SkipOnDrop;
        playback.Speed = playbackSpeed;
        var step = playback.Advance(World.Clock.UnscaledDeltaTime, World.Clock.IsSimulated);
        if ((step & VideoPlayback.Step.NewFrame) != 0)
            ShowFrame();
        if ((step & VideoPlayback.Step.Failed) != 0)
        {
            playing = false;
            ErrorReceived?.Invoke(this, playback?.Failure ?? "VideoPlayer failed on " + SourceFile);
            return;
        }
        if ((step & (VideoPlayback.Step.Looped | VideoPlayback.Step.Ended)) != 0)
        {
            if ((step & VideoPlayback.Step.Ended) != 0)
                playing = false;
            ReachLoopPoint();
        }
    }

    protected internal override void OnEnabled() => World.Rendering.AddVideoPlane(this);

    protected internal override void OnDisabled() => World.Rendering.RemoveVideoPlane(this);

    internal override void TearDown()
    {
        base.TearDown();
        World.Rendering.RemoveVideoPlane(this);
        Release();
    }

    private void ReachLoopPoint()
    {
        inLoopPoint = true;
        continuedFromLoopPoint = false;
        try
        {
            LoopPointReached?.Invoke(this);
        }
        finally
        {
            inLoopPoint = false;
        }
        if (continuedFromLoopPoint && playback != null)
        {
            continuedFromLoopPoint = false;
            playback.IsPlaying = true;
        }
    }

    private void Seek(double seconds)
    {
        if (playback == null)
            return;
        startTime = seconds;
        seekPending = true;
        // A seek shows its frame at once when the player is not moving on by itself.
        if (!playing)
            ApplySeek();
    }

    private void ApplySeek()
    {
        seekPending = false;
        playback!.Seek(startTime);
    }

    private void ShowFrame()
    {
        var pb = playback!;
        // The frame goes into the texture when its pixels are read: frames no picture shows are never copied.
        framePending = true;
        World.Rendering.NoteVideoFrame(this);
        if (SendFrameReadyEvents)
            FrameReady?.Invoke(this, pb.Frame);
    }

    /// <summary>Copies the frame shown into the texture if it has not been yet; the decoder holds it until its next one is taken.</summary>
    internal void FlushFrame()
    {
        if (!framePending)
            return;
        framePending = false;
        var pb = playback;
        if (pb == null || texture == null)
            return;
        var frame = pb.CurrentFrame;
        if (frame.Length == texture.GetRawTextureData().Length)
            CopyFlipped(frame, texture.GetRawTextureData(), pb.Info.Width * 4, pb.Info.Height);
    }

    /// <summary>Decoded rows come top first; textures keep the bottom row first.</summary>
    internal static void CopyFlipped(ReadOnlySpan<byte> source, Span<byte> target, int stride, int rows)
    {
        for (var row = 0; row < rows; row++)
            source.Slice(row * stride, stride).CopyTo(target.Slice((rows - 1 - row) * stride, stride));
    }

    private void Completed(VideoPlayback made)
    {
        preparing = null;
        if (IsDestroyed)
        {
            made.Dispose();
            return;
        }
        playback = made;
        // A restart of the decoder gives up the frame it holds: the texture keeps it.
        made.BeforeRestart = FlushFrame;
        seekPending = false;
        texture = new Texture2D(made.Info.Width, made.Info.Height) { Name = "VideoPlayer " + Path.GetFileName(made.Decoder.FilePath) };
        PrepareCompleted?.Invoke(this);
    }

    private void Failed(string message)
    {
        preparing = null;
        playing = false;
        startPending = false;
        if (!IsDestroyed)
            ErrorReceived?.Invoke(this, message);
    }

    private void Release()
    {
        framePending = false;
        World.Rendering.ForgetVideoFrame(this);
        preparing?.Cancel();
        preparing = null;
        playback?.Dispose();
        playback = null;
        playing = false;
        startPending = false;
        seekPending = false;
        if (texture != null)
        {
            texture.Destroy();
            texture = null;
        }
    }

    /// <summary>One preparation on a worker: probe, start the decoder, wait for the first frame.</summary>
    private sealed class Preparation
    {
        private readonly VideoPlayer owner;
        private readonly string file;
        private readonly VideoTools tools;
        private readonly double start;
        private readonly SceneWorld world;
        private readonly TimeSpan limit;
        private readonly ManualResetEventSlim done = new();
        private readonly object gate = new();
        private VideoPlayback? result;
        private VideoPlayback? inFlight;
        private string? error;
        private bool cancelled;
        private bool finished;

        public Preparation(VideoPlayer owner, string file, VideoTools tools, double start, SceneWorld world)
        {
            this.owner = owner;
            this.file = file;
            this.tools = tools;
            this.start = start;
            this.world = world;
            limit = world.Clock.IsSimulated ? SimulatedPrepareLimit : PrepareLimit;
        }

        public void Begin()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "Video prepare" };
            thread.Start();
        }

        /// <summary>Waits for the worker, as the simulated clock does, so the result shows in this frame.</summary>
        public void WaitDone() => Wait(limit + limit + TimeSpan.FromSeconds(5));

        public bool Wait(TimeSpan limit) => done.Wait(limit);

        /// <summary>Drops the preparation; a decoder it already started ends now, not when the worker looks again.</summary>
        public void Cancel()
        {
            VideoPlayback? orphan;
            VideoPlayback? running;
            lock (gate)
            {
                cancelled = true;
                finished = true;
                orphan = result;
                result = null;
                running = inFlight;
                inFlight = null;
            }
            orphan?.Dispose();
            running?.Dispose();
        }

        /// <summary>Hands a finished preparation to the player, once; on the main thread.</summary>
        public void Finish()
        {
            VideoPlayback? made;
            string? message;
            lock (gate)
            {
                if (finished || !done.IsSet)
                    return;
                finished = true;
                made = result;
                message = error;
                result = null;
            }
            if (!ReferenceEquals(owner.preparing, this))
            {
                made?.Dispose();
                return;
            }
            if (made != null)
                owner.Completed(made);
            else
                owner.Failed(message ?? "VideoPlayer failed to prepare " + file);
        }

        private void Run()
        {
            VideoPlayback? made = null;
            string? message = null;
            try
            {
                var info = VideoProbe.Run(file, tools, limit);
                made = new VideoPlayback(file, info, VideoPixelFormat.Rgba, tools);
                made.Seek(start);
                lock (gate)
                {
                    if (cancelled)
                        throw new OperationCanceledException();
                    inFlight = made;
                }
                if (!made.WaitForFirstFrame(limit))
                {
                    message = made.Failure ?? "No first frame of " + file + " within " + limit.TotalSeconds + " s";
                    made.Dispose();
                    made = null;
                }
            }
            catch (VideoDecodeException e)
            {
                message = e.Message;
            }
            catch (OperationCanceledException)
            {
                message = "cancelled";
            }
            catch (Exception e)
            {
                message = "VideoPlayer failed to prepare " + file + ": " + e.Message;
            }
            bool keep;
            lock (gate)
            {
                inFlight = null;
                keep = !cancelled;
                if (keep)
                {
                    result = made;
                    error = message;
                }
            }
            if (!keep)
                made?.Dispose();
            done.Set();
            if (keep)
                world.Post(Finish);
        }
    }
}
