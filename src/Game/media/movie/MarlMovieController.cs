/*
 * Wraps one engine VideoPlayer, living on its own SceneObject, behind the movie controller
 * interfaces. Two constructors build the player, set its source and start preparing at once; the
 * other way is Initialize, then SetVideoClip. From there the player's events drive the state:
 * OnPrepareCompleted may call Play, OnStarted reports PLAYING, and OnLoopPointReached restarts the
 * movie or reports END. A null videoPlayer means released, so code that runs after a callback or a
 * start checks it again.
 */
using Kvw.Engine;
using Vantor.Foundation.FileSystem;

namespace Vantor.Foundation.Movie;

/// <summary>
/// A movie on the engine's video player, drawn on a camera plane. Built invisible and at speed 0; when the
/// player is prepared it steps two frames (so the first picture is there) and plays at once with auto
/// start. A controller whose player was released (its preparation failed, or it was closed) answers
/// prepared and ignores every call, so a caller waiting for preparation is not held for ever.
/// </summary>
public class MarlMovieController : IMovieController2, IMovieController, IDisposable
{
    public Action<IMovieController2>? onPrepareCompleted;
    public Action<IMovieController2>? onFirstFrameReady;
    public Action<IMovieController2>? onLoopPointReached;

    /// <summary>
    /// Set by Build and nulled by Release; null is the mark of a released controller.
    /// </summary>
    private VideoPlayer? videoPlayer;
    private SceneObject? playerObject;
    /// <summary>
    /// The world current at Build, kept so that the finalizer can post the object's destruction to
    /// it.
    /// </summary>
    private SceneWorld? world;
    /// <summary>
    /// Read by OnLoopPointReached to choose between a restart and the end.
    /// </summary>
    private bool isLooping;
    /// <summary>
    /// Whether play was asked for, not whether the player runs: it stays true through Pause and
    /// goes false on Stop, end, error or release.
    /// </summary>
    private bool isPlaying;
    private bool autoStart;
    private float desiredPlaySpeed = 1f;
    private float actualPlaySpeed = 1f;
    /// <summary>
    /// Set only by Initialize, so controllers built by the other constructors have none.
    /// </summary>
    private MoviePlayerSetting? moviePlayerSetting;
    private bool disposed;
    /// <summary>
    /// Keeps END to one report per Play, which clears it.
    /// </summary>
    private bool endReported;

    /// <summary>A controller with no player yet; <see cref="Initialize"/> builds one.</summary>
    public MarlMovieController()
    {
    }

    /// <summary>A controller playing a URI on a camera's far plane, stretched, with frame skipping on.</summary>
    public MarlMovieController(Camera? targetCam, string uri, bool autoStart, bool loop, double seekOffset, bool useAudio, OnMovieStateCallback? callback)
    {
        // Build comes first because it creates the player the next lines use. StartPreparing comes
        // last: it needs the source set, and on failure it nulls videoPlayer.
        Build(targetCam, autoStart, loop, skipOnFrameDrop: true, seekOffset, callback);
        videoPlayer!.AspectRatio = VideoAspectRatio.Stretch;
        SetUri(uri);
        RouteAudio(useAudio);
        StartPreparing();
    }

    /// <summary>A controller playing a built-in clip on a camera as a setting describes.</summary>
    public MarlMovieController(Camera? targetCam, MoviePlayerSetting setting, VideoClip? clip, double seekOffset, OnMovieStateCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(setting);
        Build(targetCam, setting.AutoStart, setting.Looping, setting.SkipOnFrameDrop, seekOffset, callback);
        videoPlayer!.AspectRatio = AspectOf(setting.AspectRatio);
        if (clip != null)
            videoPlayer.Clip = clip;
        RouteAudio(setting.UseAudio);
        StartPreparing();
    }

    ~MarlMovieController()
    {
        Dispose(false);
    }

    public OnMovieStateCallback? stateCallback { get; set; }

    public MovieDriverType DriverType => MovieDriverType.MARL;

    public bool Playing => isPlaying && videoPlayer != null && videoPlayer.IsPlaying;

    /// <summary>
    /// Pause leaves isPlaying true, so an asked-for movie whose player stands still counts as
    /// paused; after Stop both Playing and Paused are false.
    /// </summary>
    public bool Paused => isPlaying && videoPlayer != null && !videoPlayer.IsPlaying;

    public double Time
    {
        get => videoPlayer != null ? videoPlayer.Time : 0;
        set
        {
            Debug.Log("Video.set_Time");
            if (videoPlayer != null)
                videoPlayer.Time = value;
        }
    }

    public double NormalizedTime
    {
        get
        {
            var duration = Duration;
            return duration > 0 ? Time / duration : 0;
        }
        set
        {
            Debug.Log("Video.set_NormalizedTime");
            // A movie of 300 frames at 30 per second lasts 10 s, so 0.5 seeks to 5 s. With a
            // duration of 0, it seeks to 0.
            if (videoPlayer != null)
                videoPlayer.Time = Duration * value;
        }
    }

    public bool Looping
    {
        get => videoPlayer != null && videoPlayer.IsLooping;
        set
        {
            Debug.Log("Video.set_Looping");
            isLooping = value;
            if (videoPlayer != null)
                videoPlayer.IsLooping = value;
        }
    }

    public bool IsPrepared => videoPlayer == null || videoPlayer.IsPrepared;

    /// <summary>Frame count over frame rate, in single precision as the player reports them.</summary>
    public double Duration
    {
        get
        {
            // Avoids dividing by a zero frame rate; NormalizedTime then reads 0 as well.
            if (videoPlayer == null || videoPlayer.FrameRate <= 0)
                return 0;
            return (float)videoPlayer.FrameCount / videoPlayer.FrameRate;
        }
    }

    /// <summary>The engine player, while the controller has one.</summary>
    public VideoPlayer? Player => videoPlayer;

    /// <summary>
    /// Draws on whatever Camera.Main is at the time of the call.
    /// </summary>
    public static MarlMovieController Create(SceneObject? matObj, string uri, bool autoStart, bool loop, double seekOffset, bool useAudio, OnMovieStateCallback? callback) =>
        new(Camera.Main, uri, autoStart, loop, seekOffset, useAudio, callback);

    public static MarlMovieController Create(Camera? targetCam, MoviePlayerSetting setting, VideoClip? clip, double seekOffset, OnMovieStateCallback? callback) =>
        new(targetCam, setting, clip, seekOffset, callback);

    public void Play()
    {
        Debug.Log("Video.Play");
        if (videoPlayer == null)
            return;
        // Set before the player starts, so a Play made during preparation is remembered and
        // OnPrepareCompleted shows the picture again.
        isPlaying = true;
        endReported = false;
        // Build leaves the player at speed 0 and alpha 0, so both must be raised here or the movie
        // would stand still unseen.
        videoPlayer.PlaybackSpeed = actualPlaySpeed;
        videoPlayer.TargetCameraAlpha = 1f;
        StartPlayer();
    }

    public void Stop()
    {
        Debug.Log("Video.Stop");
        if (videoPlayer == null)
            return;
        // With this false, Pause and Resume do nothing; only Play starts the movie again.
        isPlaying = false;
        videoPlayer.Stop();
        videoPlayer.TargetCameraAlpha = 0f;
    }

    public void Pause()
    {
        Debug.Log("Video.Pause");
        if (videoPlayer == null || !isPlaying)
            return;
        // isPlaying is left alone, which is what lets Resume pick the movie up again.
        videoPlayer.PlaybackSpeed = 0f;
        videoPlayer.Pause();
    }

    public void Resume()
    {
        Debug.Log("Video.Resume");
        if (videoPlayer == null || !isPlaying)
            return;
        videoPlayer.PlaybackSpeed = actualPlaySpeed;
        StartPlayer();
    }

    public void Rewind()
    {
        if (videoPlayer != null)
            videoPlayer.Frame = 0;
    }

    public void SetVisible(bool visible)
    {
        if (videoPlayer != null)
            videoPlayer.TargetCameraAlpha = visible ? 1f : 0f;
    }

    public void SetVideoClip(string path)
    {
        if (videoPlayer == null)
            return;
        SetUri(path);
        // Preparation starts here only after Initialize with AutoOpen on; otherwise just the
        // source changes.
        if (moviePlayerSetting is { AutoOpen: true })
            StartPreparing();
    }

    public void Initialize(MoviePlayerSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        // The old player goes first, or Build would overwrite the only references to it and its
        // object.
        Release();
        onPrepareCompleted = setting.OnPrepareCompleted;
        onFirstFrameReady = setting.OnFirstFrameReady;
        onLoopPointReached = setting.OnLoopPointReached;
        // Sets no source and prepares nothing; that waits for SetVideoClip. The state callback is
        // an empty one, since this route reports through the three actions of the setting.
        Build(WidgetEventCamera.Main?.GetComponent<Camera>(), setting.AutoStart, setting.Looping, setting.SkipOnFrameDrop, 0, static (_, _) => { });
        var p = videoPlayer!;
        // Replaces the far plane set by Build. Quad has no arm of its own and ends as APIOnly.
        p.RenderMode = setting.RenderType switch
        {
            MovieRenderType.CameraFarPlane => VideoRenderMode.CameraFarPlane,
            MovieRenderType.CameraNearPlane => VideoRenderMode.CameraNearPlane,
            MovieRenderType.MaterialOverride => VideoRenderMode.MaterialOverride,
            _ => VideoRenderMode.APIOnly,
        };
        p.AspectRatio = AspectOf(setting.AspectRatio);
        moviePlayerSetting = setting;
    }

    public void Close() => Release();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
            return;
        disposed = true;
        // Release destroys the engine object directly, so only an explicit Dispose runs it; the
        // finalizer runs on the garbage collector's thread and posts the work instead.
        if (disposing)
        {
            Release();
            return;
        }
        // Dropped without disposal: engine objects go on their own main thread.
        var obj = playerObject;
        var w = world;
        if (obj != null && w != null)
            w.Post(() => EngineObject.Destroy(obj));
    }

    /// <summary>
    /// The two enums share the numbers 1 to 5, so FitInside (3) is cast straight across, while a
    /// value outside them, such as 0, becomes FitHorizontally.
    /// </summary>
    private static VideoAspectRatio AspectOf(MovieAspectRatio ratio) =>
        (int)ratio is >= 1 and <= 5 ? (VideoAspectRatio)(int)ratio : VideoAspectRatio.FitHorizontally;

    private void Build(Camera? targetCam, bool autoStart, bool loop, bool skipOnFrameDrop, double seekOffset, OnMovieStateCallback? callback)
    {
        desiredPlaySpeed = 1f;
        actualPlaySpeed = 1f;
        stateCallback = callback;
        this.autoStart = autoStart;
        isLooping = loop;
        world = SceneWorld.Current;
        playerObject = new SceneObject("MarlMovieController");
        var p = playerObject.AddComponent<VideoPlayer>();
        // Handlers are attached before any source is set or prepared, so no event is missed;
        // Release detaches the same five.
        p.PrepareCompleted += OnPrepareCompleted;
        p.FrameReady += OnFrameReady;
        p.LoopPointReached += OnLoopPointReached;
        p.Started += OnStarted;
        p.ErrorReceived += OnError;
        // The player's own looping starts off because OnLoopPointReached does the restart, after
        // telling its listeners.
        p.IsLooping = false;
        p.SkipOnDrop = skipOnFrameDrop;
        // Needed to see the first frame; OnFrameReady turns it off again.
        p.SendFrameReadyEvents = true;
        p.Time = seekOffset;
        p.PlayOnAwake = false;
        p.TargetCameraAlpha = 0f;
        p.PlaybackSpeed = 0f;
        p.RenderMode = VideoRenderMode.CameraFarPlane;
        p.TargetCamera = targetCam;
        p.AudioOutputMode = VideoAudioOutputMode.None;
        videoPlayer = p;
    }

    private void SetUri(string uri)
    {
        var url = new LocalUri(uri).ToString();
        // A local ".mp4" beside a ".webm" is preferred: "intro.webm" becomes "intro.mp4" if that
        // file exists. With no local path or no such file the ".webm" stays. The match is
        // case-sensitive.
        if (url.EndsWith(".webm", StringComparison.Ordinal))
        {
            var mp4 = url.Substring(0, url.Length - ".webm".Length) + ".mp4";
            var local = VideoTools.LocalFile(mp4);
            if (local != null && File.Exists(local))
                url = mp4;
        }
        videoPlayer!.Url = url;
        Debug.Log("VideoPath: " + url);
    }

    // The platform plays no movie sound: with audio asked for, the movie plays silent.
    private void RouteAudio(bool useAudio) => videoPlayer!.AudioOutputMode = VideoAudioOutputMode.None;

    /// <summary>
    /// A throw from Prepare is logged and releases the player, so the constructors still return a
    /// controller. Success arrives later through OnPrepareCompleted.
    /// </summary>
    private void StartPreparing()
    {
        try
        {
            videoPlayer!.Prepare();
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
            Release();
        }
    }

    /// <summary>
    /// May release the player, so callers must not use videoPlayer after it without a null check.
    /// </summary>
    private void StartPlayer()
    {
        try
        {
            videoPlayer!.Play();
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
            Release();
        }
    }

    private void OnPrepareCompleted(VideoPlayer source)
    {
        Debug.Log("Video.prepareCompleted");
        actualPlaySpeed = desiredPlaySpeed;
        // Hidden while the two frames are stepped, then shown only if Play was already called.
        source.TargetCameraAlpha = 0f;
        source.StepForward();
        source.StepForward();
        if (isPlaying)
            source.TargetCameraAlpha = 1f;
        onPrepareCompleted?.Invoke(this);
        // The callback just run may have closed the controller, hence the second check of
        // videoPlayer.
        if (autoStart && videoPlayer != null)
            Play();
    }

    private void OnStarted(VideoPlayer source)
    {
        Debug.Log("Video.started");
        // Reported from the player's event rather than from Play, so a start that throws reports
        // nothing.
        stateCallback?.Invoke(this, MoviePlayState.PLAYING);
    }

    private void OnFrameReady(VideoPlayer source, long frameIdx)
    {
        // Only frame index 1 counts; frame events then go off, and only a new Build turns them on
        // again.
        if (frameIdx != 1)
            return;
        onFirstFrameReady?.Invoke(this);
        source.SendFrameReadyEvents = false;
    }

    private void OnLoopPointReached(VideoPlayer source)
    {
        onLoopPointReached?.Invoke(this);
        // The listener may have closed the controller, in which case there is nothing to restart
        // or report.
        if (videoPlayer == null)
            return;
        // A looping movie goes back to 0 and plays on without an END report.
        if (isLooping)
        {
            source.Time = 0;
            StartPlayer();
            return;
        }
        isPlaying = false;
        ReportEnd();
    }

    /// <summary>A failed start releases the player; a failure in play ends the movie, once.</summary>
    private void OnError(VideoPlayer source, string message)
    {
        Debug.LogWarning(message);
        // A player that fails before it is prepared is released without END, so the state callback
        // hears nothing of it.
        if (!source.IsPrepared)
        {
            Release();
            return;
        }
        isPlaying = false;
        ReportEnd();
    }

    private void ReportEnd()
    {
        // An error and the end of the movie can both arrive in one play; the second is dropped.
        if (endReported)
            return;
        endReported = true;
        stateCallback?.Invoke(this, MoviePlayState.END);
    }

    private void Release()
    {
        var p = videoPlayer;
        var obj = playerObject;
        // The fields are cleared before anything is destroyed, so a repeated call finds nothing to
        // do and other members already see a released controller.
        videoPlayer = null;
        playerObject = null;
        isPlaying = false;
        if (p != null)
        {
            // Detached first, so an event from the dying player cannot reach this controller.
            p.PrepareCompleted -= OnPrepareCompleted;
            p.FrameReady -= OnFrameReady;
            p.LoopPointReached -= OnLoopPointReached;
            p.Started -= OnStarted;
            p.ErrorReceived -= OnError;
        }
        if (obj == null)
            return;
        try
        {
            EngineObject.Destroy(obj);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }
}
