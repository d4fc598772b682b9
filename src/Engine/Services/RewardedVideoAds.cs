namespace Kvw.Engine;

/// <summary>
/// The rewarded-video ad SDK as an in-process stand-in: it records its start and the precaching calls, keeps
/// the pending ad request and the ad being played. By default it answers as an ad network would, on the
/// simulated clock of the world that asked: a rewarded video is found shortly after the request and, once
/// shown, plays for a few seconds to its end; <see cref="AnswerMode.NoFill"/> finds none. With
/// <see cref="AnswerMode.Manual"/> it answers only when a test says how (an ad of a format, none, an error;
/// a play that finished with a status and a message). Its notifications (a video cached, a native error)
/// are raised by tests. Main thread only.
/// </summary>
public static class RewardedVideoAds
{
    /// <summary>The message of a play watched to its end.</summary>
    public const string FinishedMessage = "CLOSE_FINISHED";

    private static readonly AsyncLocal<Exception?> fault = new();
    private static Request? pending;

    public enum AnswerMode
    {
        /// <summary>A rewarded video is found and, once shown, watched to its end.</summary>
        Network,

        /// <summary>No ad is available.</summary>
        NoFill,

        /// <summary>Nothing answers until a test does.</summary>
        Manual,
    }

    /// <summary>How requests and plays are answered.</summary>
    public static AnswerMode Answers { get; set; } = AnswerMode.Network;

    /// <summary>Seconds from a request to its answer, outside <see cref="AnswerMode.Manual"/>.</summary>
    public static double RequestSeconds { get; set; } = 0.5;

    /// <summary>Seconds a shown ad plays, in <see cref="AnswerMode.Network"/>.</summary>
    public static double AdSeconds { get; set; } = 5;

    public enum AdFormat
    {
        RewardedVideo,
        Interstitial,
        Banner,
    }

    public enum AdStatus
    {
        OK,
        ERROR,
    }

    /// <summary>The application id the SDK was started with; null before a start.</summary>
    public static string? AppId { get; private set; }

    public static string? SecurityToken { get; private set; }

    public static bool ManualPrecaching { get; private set; }

    /// <summary>Whether the SDK holds a cached video; tests set it.</summary>
    public static bool IsVideoCached { get; set; }

    /// <summary>The precaching calls in order: "start", "pause", "resume".</summary>
    public static List<string> PrecachingCalls { get; } = [];

    /// <summary>The ad being played, or null.</summary>
    public static Ad? Playing { get; private set; }

    /// <summary>Whether an ad request waits for its answer.</summary>
    public static bool IsRequestPending => pending != null;

    /// <summary>When set, every call of the SDK made in the calling execution flow throws it.</summary>
    public static Exception? Fault
    {
        get => fault.Value;
        set => fault.Value = value;
    }

    /// <summary>A video was cached; the flag says whether videos are available now.</summary>
    public static event Action<bool>? VideoCached;

    public static event Action<string>? NativeError;

    public static void Start(string appId, string securityToken, bool manualPrecaching)
    {
        ThrowFault();
        AppId = appId;
        SecurityToken = securityToken;
        ManualPrecaching = manualPrecaching;
    }

    public static void StartPrecaching() => Precaching("start");

    public static void PausePrecaching() => Precaching("pause");

    public static void ResumePrecaching() => Precaching("resume");

    /// <summary>Asks for a rewarded video; one of the three callbacks answers, once, when a test decides.</summary>
    public static void RequestRewardedVideo(bool notifyUserOnCompletion, Action<Ad> onAvailable, Action<AdFormat> onNotAvailable, Action<string> onError)
    {
        ThrowFault();
        ArgumentNullException.ThrowIfNull(onAvailable);
        ArgumentNullException.ThrowIfNull(onNotAvailable);
        ArgumentNullException.ThrowIfNull(onError);
        var request = new Request(notifyUserOnCompletion, onAvailable, onNotAvailable, onError);
        pending = request;
        if (Answers == AnswerMode.Manual)
            return;
        var fill = Answers == AnswerMode.Network;
        After(RequestSeconds, () =>
        {
            // Answered by hand meanwhile, or dropped by a reset.
            if (pending != request)
                return;
            if (fill)
                AnswerAvailable(AdFormat.RewardedVideo);
            else
                AnswerNotAvailable();
        });
    }

    /// <summary>Whether the pending request asked to notify the user on completion.</summary>
    public static bool PendingNotifiesUser => pending?.NotifyUser ?? false;

    public static void AnswerAvailable(AdFormat format) => Take().OnAvailable(new Ad(format));

    public static void AnswerNotAvailable() => Take().OnNotAvailable(AdFormat.RewardedVideo);

    public static void AnswerError(string error) => Take().OnError(error);

    /// <summary>The ad being played ends with this result.</summary>
    public static void FinishPlaying(AdStatus status, string message)
    {
        var ad = Playing ?? throw new InvalidOperationException("No ad is playing.");
        Playing = null;
        ad.Finish(status, message);
    }

    public static void RaiseVideoCached(bool videosAvailable) => VideoCached?.Invoke(videosAvailable);

    public static void RaiseNativeError(string message) => NativeError?.Invoke(message);

    /// <summary>Forgets the start, the calls, the request and the play, and answers as a network again.</summary>
    public static void Reset()
    {
        Answers = AnswerMode.Network;
        RequestSeconds = 0.5;
        AdSeconds = 5;
        AppId = null;
        SecurityToken = null;
        ManualPrecaching = false;
        IsVideoCached = false;
        PrecachingCalls.Clear();
        pending = null;
        Playing = null;
    }

    private static Request Take()
    {
        var r = pending ?? throw new InvalidOperationException("No ad request is pending.");
        pending = null;
        return r;
    }

    private static void Precaching(string call)
    {
        ThrowFault();
        PrecachingCalls.Add(call);
    }

    // Runs the action on the first frame of the asking world at least that many of its seconds later.
    private static void After(double seconds, Action action)
    {
        var world = SceneWorld.Current;
        var due = world.Clock.RealElapsed + seconds;
        void Check()
        {
            if (world.Clock.RealElapsed + 1e-7 >= due)
                action();
            else
                world.Post(Check);
        }
        world.Post(Check);
    }

    private static void ThrowFault()
    {
        if (fault.Value is { } e)
            throw e;
    }

    private sealed record Request(bool NotifyUser, Action<Ad> OnAvailable, Action<AdFormat> OnNotAvailable, Action<string> OnError);

    /// <summary>An ad the SDK found.</summary>
    public sealed class Ad(AdFormat format)
    {
        private Action<AdResult>? onFinished;

        public AdFormat Format { get; } = format;

        /// <summary>Shows the ad; the start callback runs at once, the finish one when the play ends.</summary>
        public void Start(Action<Ad> onStarted, Action<AdResult> onFinished)
        {
            ThrowFault();
            this.onFinished = onFinished ?? throw new ArgumentNullException(nameof(onFinished));
            Playing = this;
            onStarted?.Invoke(this);
            if (Answers != AnswerMode.Network)
                return;
            After(AdSeconds, () =>
            {
                if (Playing == this)
                    FinishPlaying(AdStatus.OK, FinishedMessage);
            });
        }

        internal void Finish(AdStatus status, string message) => onFinished?.Invoke(new AdResult(status, message));
    }

    /// <summary>How a played ad ended.</summary>
    public sealed record AdResult(AdStatus Status, string Message);
}
