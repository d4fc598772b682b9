using System.Collections;
using System.Globalization;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Movie;

namespace Kvw.Menus;

/// <summary>
/// The main menu's page that plays an advert while an advert-unlocked song is fetched: a rewarded video when
/// one can be had, else a built-in fifteen-second clip with a countdown. Visible only while the clip plays.
/// </summary>
public partial class AdDownloadPage : SceneKVWPage
{
    public enum Result
    {
        SUCCESS = 0,
        FAILED = 1,
    }

    public const string AdvertEvent = "ADFyberVideo";
    public const string DefaultVideoEvent = "ADDefaultVideo";
    public const int CountdownSeconds = 15;

    public static readonly string[] DefaultClips = ["Common/Video/Master_KVBVex15s", "Common/Video/Master_Solvane15s"];

    private static readonly WaitSeconds oneSecond = new(1f);
    private static readonly WaitSeconds halfSecond = new(0.5f);

    public AdDownloadPageView view = new();

    /// <summary>Where the built-in clip is drawn from; tests give a seeded one.</summary>
    public static Func<Random> RandomSource { get; set; } = static () => new Random();

    public bool IsShow() => Owner.ActiveSelf;

    /// <summary>Starts the advert on the task host; the slot is not used.</summary>
    public Routine? PlayAdVideo(object? slot, Action<Result>? callback) => CoroutineTaskManager.AddTask(AdTask(callback));

    /// <summary>Only the built-in clip, with the music paused and the frame rate forced meanwhile.</summary>
    public Routine? VideoProcess(object? slot, Action<Result>? callback) => CoroutineTaskManager.AddTask(VideoTask(callback));

    private IEnumerator AdTask(Action<Result>? callback)
    {
        var result = Result.SUCCESS;
        OstrafelBgmPlayer.PauseBGM();
        VariableFrameController.Current?.EnableMaxFrameRate(true);
        try
        {
            var outcome = FyberInstance.ProcessResult.SUCCESS;
            yield return CoroutineTaskManager.AddTask(FyberInstance.RewardVideoProcess(r => outcome = r));
            yield return WaitObject.EndOfFrame;
            switch (outcome)
            {
                case FyberInstance.ProcessResult.PLAY_SKIPED:
                    result = Result.FAILED;
                    LogEvent(AdvertEvent);
                    break;
                case FyberInstance.ProcessResult.TRY_FALLBACK:
                    yield return CoroutineTaskManager.AddTask(PlayDefaultVideo());
                    break;
                default:
                    LogEvent(AdvertEvent);
                    break;
            }
        }
        finally
        {
            // Music and frame rate come back on every path, a stopped task's too.
            VariableFrameController.Current?.EnableMaxFrameRate(false);
            OstrafelBgmPlayer.ResumeBGM();
        }
        callback?.Invoke(result);
    }

    private IEnumerator VideoTask(Action<Result>? callback)
    {
        OstrafelBgmPlayer.PauseBGM();
        VariableFrameController.Current?.EnableMaxFrameRate(true);
        try
        {
            yield return CoroutineTaskManager.AddTask(PlayDefaultVideo());
        }
        finally
        {
            VariableFrameController.Current?.EnableMaxFrameRate(false);
            OstrafelBgmPlayer.ResumeBGM();
        }
        callback?.Invoke(Result.SUCCESS);
    }

    /// <summary>The built-in clip with its countdown from 15 to 0, a second each, then half a second more.</summary>
    public IEnumerator PlayDefaultVideo()
    {
        LogEvent(DefaultVideoEvent);
        Show();
        var clip = Kvw.Engine.Resources.Load(DefaultClips[RandomSource().Next(0, 2)]) as VideoClip;
        if (clip == null)
        {
            Hide();
            yield break;
        }
        var setting = new MoviePlayerSetting
        {
            AspectRatio = MovieAspectRatio.Stretch,
            AutoStart = true,
            SkipOnFrameDrop = true,
            Looping = false,
            UseAudio = true,
        };
        var movie = MovieFactory.Create(MovieFactory.SelectMode.PREFER_MARL, WidgetEventCamera.Main?.GetComponent<Camera>(), setting, clip, 0, static (_, _) => { });
        try
        {
            var seconds = CountdownSeconds;
            view.ApplyLeftSeconds(true, seconds);
            yield return oneSecond;
            seconds--;
            while (seconds >= 0)
            {
                view.ApplyLeftSeconds(true, seconds);
                yield return oneSecond;
                seconds--;
            }
            yield return halfSecond;
        }
        finally
        {
            movie.Dispose();
            Hide();
        }
    }

    private static void LogEvent(string name) => GAManager.Instance.LogEvent(name, string.Empty, string.Empty, 0);
}

/// <summary>The advert page's widgets: the countdown's root and its labels.</summary>
[Serializable]
public class AdDownloadPageView
{
    public SceneObject? AdLeftTimeRoot;
    public List<WidgetLabel> LeftSeconds = [];
    public Texture? AdRenderTarget;
    public WidgetTexture? AdRenderView;

    public void ApplyLeftSeconds(bool show, int seconds)
    {
        AdLeftTimeRoot?.SetActive(show);
        if (!show)
            return;
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < LeftSeconds.Count; i++)
            LeftSeconds[i].Text = text;
    }
}
