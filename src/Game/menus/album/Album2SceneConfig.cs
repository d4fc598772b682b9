using Vantor.Foundation;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using ScorePlayer.Base.Timer;

namespace Kvw.Menus;

/// <summary>The album scene object: binds the two pages, owns the jukebox and, while the app is away, its own thread.</summary>
public class Album2SceneView : Behaviour
{
}

/// <summary>
/// The album's logic: the jukebox from the installed, purchased songs, the pages, and the background thread
/// that moves the jukebox from track to track while the scene is suspended with the jukebox page shown.
/// </summary>
public class Album2SceneConfig : FreePassHostConfig
{
    public const float TickSeconds = 1f / 30;

    public Album2AlbumPage? albumPage;
    public Album2MoviePage? moivePage;

    public KVAudioPlayerWrap? kvAudioPlayerWrap { get; private set; }

    private Thread? audioThread;
    private volatile bool audioThreadStopSignal = true;

    public Album2SceneInitData? InitData => SceneKVW?.InitData as Album2SceneInitData;

    public bool IsAudioThreadRunning => audioThread != null;

    private bool MoviePageShown => moivePage != null && moivePage.Owner.ActiveSelf;

    protected override void OnAwake()
    {
        BindChildren<SceneKVWPage>();
        base.OnAwake();
        kvAudioPlayerWrap = new KVAudioPlayerWrap();
        kvAudioPlayerWrap.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        var data = InitData;
        data?.MyInfo?.DiscCollection?.LoadAll();
        kvAudioPlayerWrap!.KVAudioLoadList(data?.DiscStock?.GetEnableDiscInfoList() ?? []);
        OstrafelBgmPlayer.StopAll();
        kvAudioPlayerWrap.OnStart();
        SetRunInBackground(true);
        moivePage?.Hide();
        albumPage?.Initialize(new Album2AlbumPageInitData { MyInfo = data?.MyInfo, DiscStock = data?.DiscStock, KVAudioPlayerWrap = kvAudioPlayerWrap });
        albumPage?.Show();
        StartFreePassWatcher(data?.MyInfo);
    }

    protected override void OnStop()
    {
        base.OnStop();
        // The page stays as it is while the scene goes, but its video and sound go with the scene.
        if (MoviePageShown)
            moivePage!.EndPlayback();
        CloseAudioThread();
        kvAudioPlayerWrap?.OnStop();
        DiscInfo.ClosePackAll();
        SetRunInBackground(false);
    }

    protected override void OnClose()
    {
        base.OnClose();
        Kvw.Engine.Resources.UnloadUnusedAssets();
    }

    /// <summary>No sound here: a popup takes the key, the movie page closes, else the main menu opens.</summary>
    public override void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        if (MoviePageShown)
        {
            HideMoviePage();
            return;
        }
        InternalSceneTransition.SelectTransition(InternalSceneTransition.DEFAULT, null);
        m_Scene?.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, true, null);
    }

    public void ShowMoviePage(DiscInfo discInfo)
    {
        if (moivePage == null)
            return;
        albumPage?.Hide();
        moivePage.Initialize(new Album2MoviePageInitData { DiscInfo = discInfo });
        moivePage.Show();
    }

    public void HideMoviePage()
    {
        moivePage?.Hide();
        albumPage?.Show();
    }

    public static void SetRunInBackground(bool run) => ApplicationExtension.SetRunInBackground(run);

    public void OnSceneSuspend()
    {
        if (MoviePageShown)
            moivePage!.Pause(true);
        else
            OpenAudioThread();
    }

    public void OnSceneResume()
    {
        if (MoviePageShown)
            moivePage!.Pause(false);
        else
            CloseAudioThread();
    }

    public void OpenAudioThread()
    {
        if (audioThread != null || kvAudioPlayerWrap == null)
            return;
        audioThreadStopSignal = false;
        audioThread = new Thread(AudioLoop) { IsBackground = true, Name = "Album audio" };
        audioThread.Start();
    }

    public void CloseAudioThread()
    {
        if (audioThread == null)
            return;
        audioThreadStopSignal = true;
        audioThread.Join();
        audioThread = null;
    }

    /// <summary>
    /// About 30 updates a second. A sleep is kept within one tick, also when the clock was set back, so the
    /// stop flag is seen at once.
    /// </summary>
    private void AudioLoop()
    {
        var wrap = kvAudioPlayerWrap!;
        var last = ScoreTimer.GetMsTimeTS();
        while (!audioThreadStopSignal)
        {
            var now = ScoreTimer.GetMsTimeTS();
            var dt = (now - last) * 0.001f;
            if (dt > TickSeconds)
            {
                wrap.OnUpdateKVAudio(dt, false);
                last = now;
            }
            else
            {
                if (dt < 0f)
                {
                    last = now;
                    dt = 0f;
                }
                Thread.Sleep((int)((TickSeconds - dt) * 1000f));
            }
        }
    }
}
