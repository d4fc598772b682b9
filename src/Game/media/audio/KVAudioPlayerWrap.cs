using System.Runtime.InteropServices;
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Qorv.iOS;
using static Kvw.Media.KVAudioPlayer;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Media;

/// <summary>
/// The album scene's object over the jukebox's commands: the playlist from the installed songs, the
/// play order of the page's list, play, pause, next and previous, seeking, repeat and shuffle, and the
/// per-frame task that keeps the jukebox moving on the main thread.
/// </summary>
public sealed class KVAudioPlayerWrap
{
    private const string TrackSuffix = ".a.ogg";

    private readonly SceneManager.GlobalTask updateTask;
    private readonly Scene.State audioControlState;
    private readonly nint[] addParams = new nint[5];
    private bool taskRegistered;

    public KVAudioPlayerWrap()
    {
        updateTask = OnUpdateKVAudio;
        audioControlState = OnUpdateAudioControl;
    }

    /// <summary>The state change last taken from the jukebox's queue, or none.</summary>
    public StateData? OnPopStateData { get; private set; }

    /// <summary>Whether the per-frame task is registered with the scene manager.</summary>
    public bool IsUpdateRegistered => taskRegistered;

    // ---- life cycle ----

    public void OnAwake()
    {
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_REPEAT, 0, true);
        cs_kvaudioplay_arr(KVAUDIOPLAYER_METHOD_SHUFFLE, [0, 0], true);
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX, -1, true);
    }

    public void OnStart()
    {
        RegisterUpdate();
        QorviOSBackgroundAudio.Initialize();
    }

    public void OnStop()
    {
        UnregisterUpdate();
        OnPopStateData = null;
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_CLEAR, 0, true);
        QorviOSBackgroundAudio.Cleanup();
    }

    // ---- playlist ----

    /// <summary>
    /// Empties the jukebox and adds each song's track from its pack, enabled, in list order. A song whose
    /// track or pack path does not fit the jukebox's text buffer is left out with a warning.
    /// </summary>
    public void KVAudioLoadList(IReadOnlyList<DiscInfo> enableList)
    {
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_CLEAR, 0, true);
        if (enableList.Count == 0)
            return;
        var songs = new List<(int, string, string)>(enableList.Count);
        foreach (var disc in enableList)
            songs.Add((disc.Id, disc.Name + TrackSuffix, disc.InstallPathFull));
        AddTracks(songs);
    }

    /// <summary>Adds tracks (id, path inside the pack, pack file) through the jukebox's array entry point.</summary>
    public void AddTracks(IReadOnlyList<(int Id, string Track, string Pack)> tracks)
    {
        nint uri = Marshal.AllocHGlobal(KVAUDIOPLAYER_MAX_URI);
        nint baseUri = Marshal.AllocHGlobal(KVAUDIOPLAYER_MAX_URI);
        try
        {
            foreach (var (id, track, pack) in tracks)
            {
                if (!StringToNativeAnsi(track, uri, KVAUDIOPLAYER_MAX_URI) || !StringToNativeAnsi(pack, baseUri, KVAUDIOPLAYER_MAX_URI))
                {
                    // Half a path would name another file; the song is simply not in the jukebox.
                    Debug.LogWarning("KVAudioPlayerWrap: the track of song " + id + " has a path too long for the jukebox, left out");
                    continue;
                }
                addParams[0] = id;
                addParams[1] = uri;
                addParams[2] = baseUri;
                addParams[3] = 0;
                addParams[4] = 1;
                cs_kvaudioplay_arr(KVAUDIOPLAYER_METHOD_ADD, addParams, true);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(uri);
            Marshal.FreeHGlobal(baseUri);
        }
    }

    /// <summary>
    /// Writes <paramref name="src"/> as ASCII ('?' for other characters) and a 0 byte; writes nothing and
    /// answers false when that needs <paramref name="nativeAnsiSize"/> bytes or more.
    /// </summary>
    public static bool StringToNativeAnsi(string src, nint dest, int nativeAnsiSize)
    {
        int count = Encoding.ASCII.GetByteCount(src);
        if (count + 1 >= nativeAnsiSize)
            return false;
        unsafe
        {
            var span = new Span<byte>((void*)dest, count + 1);
            Encoding.ASCII.GetBytes(src, span);
            span[count] = 0;
        }
        return true;
    }

    public void ReloadPlayback(IReadOnlyList<int> discIdList)
    {
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_BEGINCUSTOMORDERLIST, 0, true);
        foreach (var id in discIdList)
            cs_kvaudioplay(KVAUDIOPLAYER_METHOD_APPENDCUSTOMORDERLIST, id, true);
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ENDCUSTOMORDERLIST, 0, true);
    }

    // ---- playing ----

    /// <summary>Plays the song of that disc id; its position in the play order, or -1.</summary>
    public int PlayAudio(int selectedDiscId)
    {
        if (selectedDiscId == -1)
            return -1;
        int orderIdx = cs_kvaudioplay(KVAUDIOPLAYER_METHOD_FINDORDERINDEX, selectedDiscId, true);
        if (orderIdx != -1)
        {
            cs_kvaudioplay(KVAUDIOPLAYER_METHOD_STOP, 0, true);
            cs_kvaudioplay(KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX, orderIdx, true);
            PlayAudio();
            return orderIdx;
        }
        UnregisterUpdate();
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_STOP, 0, true);
        return -1;
    }

    /// <summary>Opens and plays the current entry and keeps the jukebox moving.</summary>
    public void PlayAudio()
    {
        if (cs_kvaudioplay(KVAUDIOPLAYER_METHOD_OPEN, 0, true) == 1)
            cs_kvaudioplay(KVAUDIOPLAYER_METHOD_PLAY, 0, true);
        RegisterUpdate();
    }

    public int NextAudio() => Step(KVAUDIOPLAYER_METHOD_SETNEXTORDERINDEX);

    public int PrevAudio() => Step(KVAUDIOPLAYER_METHOD_SETPREVORDERINDEX);

    public int FirstPlayAudio() => NextAudio();

    private int Step(int method)
    {
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_STOP, 0, true);
        int orderIdx = cs_kvaudioplay(method, cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ISREPEAT, 0, true), true);
        if (orderIdx == -1)
        {
            cs_kvaudioplay(KVAUDIOPLAYER_METHOD_STOP, 0, true);
            return -1;
        }
        PlayAudio();
        return orderIdx;
    }

    public void StopAudio() => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_STOP, 0, true);

    public void PauseAudio() => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_PAUSE, 1, true);

    public void ResumeAudio() => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_PAUSE, 0, true);

    /// <summary>Seeks to a share (0 to 1) of the track's length.</summary>
    public void Seek(float value) => cs_kvaudioplay_f(KVAUDIOPLAYER_METHOD_SETNORMALIZETIME, value, true);

    // ---- reading ----

    private static bool PlayingOrPaused =>
        cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ISPLAYING, 0, false) == 1 || cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ISPAUSED, 0, false) == 1;

    public int SecondTime => PlayingOrPaused ? (int)cs_kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIME, 0, false) : 0;

    public float ProgressRatio => PlayingOrPaused ? cs_kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETNORMALIZETIME, 0, false) : 0;

    public int CurrentDiscId => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_GETCURRENTID, 0, false);

    public bool IsPlaying => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ISPLAYING, 0, false) == 1;

    public bool IsRepeat
    {
        get => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ISREPEAT, 0, true) == 1;
        set => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_REPEAT, value ? 1 : 0, true);
    }

    public bool IsSuffle
    {
        get => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_ISSHUFFLE, 0, true) == 1;
        set => cs_kvaudioplay(KVAUDIOPLAYER_METHOD_SHUFFLE, value ? 1 : 0, true);
    }

    // ---- per-frame update ----

    public void OnUpdateKVAudio() => OnUpdateKVAudio(Time.DeltaTime, true);

    /// <summary>
    /// Advances the jukebox; on the main thread also hands the queued state changes to the album scene.
    /// The album's own thread leaves the queue for the main thread.
    /// </summary>
    public void OnUpdateKVAudio(float deltaTime, bool isUIThread)
    {
        cs_kvaudioplay_f(KVAUDIOPLAYER_METHOD_UPDATE, deltaTime, false);
        if (isUIThread)
            OnPopState();
    }

    public void OnPopState()
    {
        while (SAP.PopState(out var data))
        {
            OnPopStateData = data;
            if (data is { state: 1 } && SceneManager.GetCurrentScene() is { SceneId: GameDefine.ENUM_SCENE_ALBUM2, IsSuspeneded: false } scene)
                scene.SetState(audioControlState);
        }
    }

    /// <summary>The album scene's per-frame state once a track started: it reads the jukebox and changes nothing.</summary>
    public void OnUpdateAudioControl()
    {
        if (PlayingOrPaused)
        {
            cs_kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETSECTIME, 0, false);
            cs_kvaudioplay_f(KVAUDIOPLAYER_METHOD_GETNORMALIZETIME, 0, false);
        }
    }

    private void RegisterUpdate()
    {
        if (taskRegistered || !SceneManager.IsAlive)
            return;
        SceneManager.AddGlobalTask(updateTask);
        taskRegistered = true;
    }

    private void UnregisterUpdate()
    {
        if (!taskRegistered)
            return;
        SceneManager.RemoveGlobalTask(updateTask);
        taskRegistered = false;
    }
}
