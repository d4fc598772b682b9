using System.Globalization;
using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;
using Vantor.Foundation.Movie;
using Debug = Vantor.Foundation.Debug;
using Time = Kvw.Engine.Time;

namespace Kvw.Menus;

public sealed class Album2MoviePageInitData : SceneKVWPage.InitDataBase
{
    public DiscInfo? DiscInfo;
}

/// <summary>
/// One song's video with the song's own sound, loaded whole and played beside it: the sound follows the
/// video whenever the two drift more than a tenth of a second apart. A tap shows the title and credits for a
/// while; a plugin video is shown on a quad in a normal or a full view.
/// </summary>
public class Album2MoviePage : SceneKVWPage, IZuzoVideoAttacher
{
    public const float VideoAspect = 1.7777778f;
    public const double SyncTolerance = 0.1;
    public const string SoundPathFormat = "{0}{1}.a.ogg";

    // Above the scene's own panel, below the overlay's.
    public const int VideoRenderQueue = Shader.TransparentQueue + 200;

    public enum ViewMode
    {
        NORMAL = 0,
        FULL = 1,
    }

    public Album2MoviePageView view = new();
    public SceneObject? ZuzoVideoRenderQuad;
    public Widget? normalVideoWidget;
    public Widget? fullVideoWidget;
    public float uiFadeDelay = 5f;

    [NonSerialized]
    private Album2MoviePageInitData? initData;
    [NonSerialized]
    private bool begun;
    [NonSerialized]
    private OnMovieStateCallback? onVideoState;

    /// <summary>The song's sound, made with the page and opened anew for each showing.</summary>
    [field: NonSerialized]
    public LLAudioInst Audio { get; } = new();

    [field: NonSerialized]
    public IMovieController? BackgroundVideo { get; private set; }

    [field: NonSerialized]
    public SceneObject? attachedVideoRenderQuad { get; private set; }

    [field: NonSerialized]
    public int AudioPCMPlayId { get; private set; }

    [field: NonSerialized]
    public float uiFadeTimer { get; private set; }

    [field: NonSerialized]
    public ViewMode currentMode { get; private set; }

    public DiscInfo? DiscInfo => initData?.DiscInfo;

    private Album2SceneConfig? Album => sceneConfig as Album2SceneConfig;

    public override void Initialize(InitDataBase? initData)
    {
        this.initData = initData as Album2MoviePageInitData;
        currentMode = ViewMode.NORMAL;
        uiFadeTimer = 0f;
        view.ApplyDiscInfo(DiscInfo);
        view.ApplyViewMode(ViewMode.NORMAL);
        view.SetVisibleUI(false);
    }

    /// <summary>The sound is read whole from the pack, which closes again before the video starts.</summary>
    public override void Show()
    {
        base.Show();
        // Nothing sets the flag again until the album starts anew: a movie stops when the app goes away.
        Album2SceneConfig.SetRunInBackground(false);
        var disc = DiscInfo;
        if (disc == null)
            return;
        begun = false;
        disc.OpenPack();
        var subPath = string.Format(CultureInfo.InvariantCulture, SoundPathFormat, disc.PackHostFolder, disc.Name);
        Audio.Open(NFL.MakeUrl((int)NFLU.PATH_T.FPack, subPath), false);
        BackgroundVideo = MovieFactory.Create(MovieFactory.SelectMode.PREFER_ZUZO, null, disc.BgaUriFull, false, false, 0, false, onVideoState ??= OnVideoState);
        disc.ClosePack();
    }

    public override void Hide()
    {
        EndPlayback();
        base.Hide();
    }

    /// <summary>The video and the sound end; the page stays as it is. Also when the scene goes with the page shown.</summary>
    public void EndPlayback()
    {
        var video = BackgroundVideo;
        BackgroundVideo = null;
        // A plugin video takes its quad away as it goes.
        video?.Dispose();
        if (attachedVideoRenderQuad != null && video is ZuzoVideo z)
            DetachMaterial(z);
        if (AudioPCMPlayId != LLAudio.LLAUDIO_INVALID_ID)
        {
            LLAudio.Stop(AudioPCMPlayId);
            AudioPCMPlayId = LLAudio.LLAUDIO_INVALID_ID;
        }
        Audio.Close();
    }

    public void Pause(bool on)
    {
        if (AudioPCMPlayId != LLAudio.LLAUDIO_INVALID_ID)
        {
            if (on)
                LLAudio.Pause(AudioPCMPlayId);
            else
                LLAudio.Resume(AudioPCMPlayId);
        }
        if (BackgroundVideo != null)
        {
            if (on)
                BackgroundVideo.Pause();
            else
                BackgroundVideo.Resume();
        }
    }

    public void OnSceneSuspend() => Pause(true);

    public void OnSceneResume() => Pause(false);

    private void OnVideoState(IMovieController video, MoviePlayState state)
    {
        switch (state)
        {
            case MoviePlayState.PLAYING:
                if (video.DriverType == MovieDriverType.ZUZO && video is ZuzoVideo zuzo)
                {
                    zuzo.Attacher = this;
                    AttachMaterial(zuzo);
                }
                break;
            case MoviePlayState.END:
                Album?.HideMoviePage();
                break;
        }
    }

    /// <summary>A video playing again after a pause keeps the quad it has.</summary>
    public virtual void AttachMaterial(ZuzoVideo video)
    {
        if (attachedVideoRenderQuad == null)
        {
            if (ZuzoVideoRenderQuad == null)
            {
                Debug.LogWarning("Album2MoviePage: no video quad");
                return;
            }
            var quad = SceneObject.Instantiate(ZuzoVideoRenderQuad, Transform);
            quad.Layer = Owner.Layer;
            quad.SetActive(true);
            var renderer = quad.GetComponent<MeshRenderer>();
            if (renderer?.SharedMaterial != null)
            {
                // The quad's own material: the template's stays free of this video's planes.
                var material = new Material(renderer.SharedMaterial) { RenderQueue = VideoRenderQueue };
                renderer.SharedMaterial = material;
                video.AttachMaterial(material);
            }
            attachedVideoRenderQuad = quad;
        }
        KeepNormalAspect();
        SetViewMode(currentMode);
    }

    public virtual void DetachMaterial(ZuzoVideo video)
    {
        var quad = attachedVideoRenderQuad;
        if (quad == null)
            return;
        attachedVideoRenderQuad = null;
        var material = quad.GetComponent<MeshRenderer>()?.SharedMaterial;
        EngineObject.Destroy(quad);
        if (material != null)
            EngineObject.Destroy(material);
    }

    /// <summary>16:9 inside the normal area: its width decides on a screen narrower than that, its height otherwise.</summary>
    private void KeepNormalAspect()
    {
        var w = normalVideoWidget;
        if (w == null || Screen.Height <= 0)
            return;
        if ((float)Screen.Width / Screen.Height < VideoAspect)
            w.Height = (int)MathF.Round(w.Width / VideoAspect);
        else
            w.Width = (int)MathF.Round(w.Height * VideoAspect);
        w.MarkAsChanged();
    }

    /// <summary>Without a quad only the mode is remembered; the view stays as it is.</summary>
    public void SetViewMode(ViewMode mode)
    {
        currentMode = mode;
        var quad = attachedVideoRenderQuad;
        if (quad == null)
            return;
        var size = mode == ViewMode.FULL ? fullVideoWidget : normalVideoWidget;
        if (size != null)
            quad.Transform.LocalScale = new Vector3(size.Width, size.Height, 1f);
        view.ApplyViewMode(mode);
    }

    public void OnClickBackground()
    {
        if (uiFadeTimer <= 0f)
        {
            uiFadeTimer = uiFadeDelay;
            view.SetVisibleUI(true);
        }
        else
        {
            uiFadeTimer = 0f;
            view.SetVisibleUI(false);
        }
    }

    public void OnClickViewModeChange() => SetViewMode(currentMode == ViewMode.NORMAL ? ViewMode.FULL : ViewMode.NORMAL);

    public void OnClickClose() => Album?.OnPressedBackButton();

    protected override void OnUpdate()
    {
        if (uiFadeTimer > 0f)
        {
            uiFadeTimer = MathF.Max(0f, uiFadeTimer - Time.DeltaTime);
            if (uiFadeTimer <= 0f)
                view.SetVisibleUI(false);
        }
        var video = BackgroundVideo;
        if (video == null)
            return;
        // Once per showing: a video paused or ended without a sound to hold would otherwise start again.
        if (!begun && !video.Playing && video.IsPrepared && AudioPCMPlayId == LLAudio.LLAUDIO_INVALID_ID)
        {
            begun = true;
            video.Play();
            AudioPCMPlayId = Audio.Play(1f, 0.5f, 0f, false);
        }
        if (video.Playing && AudioPCMPlayId != LLAudio.LLAUDIO_INVALID_ID)
            SyncAudio(video.Time);
    }

    /// <summary>Moves the sound to the video's time when they are more than a tenth of a second apart; true when it did.</summary>
    public bool SyncAudio(double videoTime)
    {
        try
        {
            var distance = LLAudio.GetSecTime(AudioPCMPlayId) - videoTime;
            if (distance >= -SyncTolerance && distance <= SyncTolerance)
                return false;
            LLAudio.SetSecTime(AudioPCMPlayId, (float)videoTime);
            Debug.Log("audio seek = " + videoTime + ", distance = " + distance);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            return false;
        }
    }

    protected override void OnDestroyed()
    {
        EndPlayback();
        base.OnDestroyed();
    }
}
