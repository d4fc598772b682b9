using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// The video tutorial: the tutorial clip at full frame rate with its music played beside it and pulled
/// back to the picture whenever the two drift apart; it closes itself shortly after the clip ends.
/// </summary>
[MoldPath(MoldPath)]
public class IngameTutorial2Popup : Popup
{
    public const string MoldPath = "Molds/Scenes/Common/IngameTutorial2Popup";

    public const string ScreenName = "tutorial popup";

    /// <summary>The music, under the packaged data folder.</summary>
    public const string SoundPath = "/bgm/tutorial.opus";

    // How far the music may run from the picture, either way, before it is moved.
    public const double MaxDrift = 0.1;

    public const float CloseDelay = 0.5f;

    public const float Volume = 0.7f;

    /// <summary>Where the clip is looked up when the template names none.</summary>
    public const string ClipPath = "Movies/tutorial_en";

    public VideoPlayer? video;
    public VideoClip? videoClipEn;

    // Set on the template: the widget the clip's frames are shown on.
    public WidgetTexture? screen;

    public Action? onCloseCallback;

    [NonSerialized]
    public LLAudioInst? audio;

    [NonSerialized]
    private bool ended;

    /// <summary>The popup from its template, hidden and on no track; none when the template is missing.</summary>
    public static IngameTutorial2Popup? Create()
    {
        TutorialPopupMolds.RegisterMissing();
        if (!TutorialPopupMolds.Exists(MoldPath))
            return null;
        return CreatePopup<IngameTutorial2Popup>(null);
    }

    public void SetOnCloseCallback(Action? action) => onCloseCallback = action;

    public void OnCloseButtonClick() => Close();

    public override void OnOpen()
    {
        GAManager.Instance.LogScene(ScreenName);
        VariableFrameController.Current?.EnableMaxFrameRate(true);
        if (videoClipEn == null)
        {
            videoClipEn = Kvw.Engine.Resources.Load<VideoClip>(ClipPath);
            if (videoClipEn == null)
            {
                // Nothing to show: the popup goes as if the clip had ended.
                Debug.LogWarning("IngameTutorial2Popup: no tutorial clip at " + ClipPath);
                OnVideoEnd(null);
            }
        }
        if (video != null && videoClipEn != null)
        {
            video.RenderMode = VideoRenderMode.APIOnly;
            video.SkipOnDrop = true;
            video.IsLooping = false;
            video.Clip = videoClipEn;
            video.LoopPointReached -= OnVideoEnd;
            video.LoopPointReached += OnVideoEnd;
            try
            {
                video.Play();
            }
            catch (InvalidOperationException e)
            {
                Debug.LogWarning("IngameTutorial2Popup: the clip cannot play: " + e.Message);
            }
        }
        audio = LLAudio.OpenAudio(Application.StreamingAssetsPath + SoundPath, false);
        audio?.Play(Volume, 0f, 0f, false);
    }

    public override void OnClose()
    {
        if (video != null)
        {
            video.LoopPointReached -= OnVideoEnd;
            video.Stop();
        }
        if (audio != null)
        {
            audio.Close();
            audio = null;
        }
        onCloseCallback?.Invoke();
        VariableFrameController.Current?.EnableMaxFrameRate(false);
    }

    /// <summary>Moves the music to the picture's time when they are more than <see cref="MaxDrift"/> apart; a failed move is a warning.</summary>
    public void KeepSoundInStep(double videoTime)
    {
        var channel = audio?.Channel;
        if (channel == null)
            return;
        var drift = channel.PosInSeconds - videoTime;
        if (drift <= MaxDrift && drift >= -MaxDrift)
            return;
        try
        {
            if (!channel.Seek((float)videoTime))
                Debug.LogWarning("IngameTutorial2Popup: the music could not be moved to " + videoTime + " s");
        }
        catch (Exception e)
        {
            Debug.LogWarning("IngameTutorial2Popup: the music could not be moved to " + videoTime + " s: " + e.Message);
        }
    }

    protected override void OnAwake()
    {
        TutorialPopupMolds.Bind(Owner.Transform.Find("CloseButton")?.Owner, OnCloseButtonClick);
    }

    // After the frame's update, so the music meets the picture the frame shows.
    protected override void OnLateUpdate()
    {
        if (!IsLive || video == null)
            return;
        if (screen != null && !ReferenceEquals(screen.MainTexture, video.Texture))
            screen.MainTexture = video.Texture;
        if (audio != null && video.IsPrepared)
            KeepSoundInStep(video.Time);
    }

    // A popup destroyed with its scene never closed: the music and the forced rate go with it.
    protected override void OnDestroyed()
    {
        if (audio != null)
        {
            audio.Close();
            audio = null;
            VariableFrameController.Current?.EnableMaxFrameRate(false);
        }
        base.OnDestroyed();
    }

    private void OnVideoEnd(VideoPlayer? player)
    {
        if (ended)
            return;
        ended = true;
        CoroutineTaskManager.RunDeferred(new WaitSeconds(CloseDelay), Close);
    }
}
