using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Media;
using Kvw.Shell;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The score the game plays: the engine's score with sounds over the audio facade. Each open starts a
/// routine on the task host that loads the song's music and key sounds in the background and reports
/// its progress; the game player keeps its open lock until <see cref="OnLoading"/> answers true.
/// </summary>
public class KVBMarlScore : KVBScore
{
    private const uint FIRST_SOUND = 1;
    private const string LOG_FILE_NAME = "/llaudio.log";

    private static readonly WaitSeconds LoadStep = new(0.01f);

    /// <summary>The music streams when this is set at the moment it opens; the loading routine clears it.</summary>
    public static bool BGM_SOLUTION_STREAMING = true;

    /// <summary>Mount id of the pack that holds the song's audio.</summary>
    public static int FPKID;

    /// <summary>Loaded sounds / sounds to load, 0..1.</summary>
    public static float LoadProgress;

    /// <summary>Collected audio error log lines.</summary>
    public static readonly List<string> LOG_BUFFER = new(128);

    private Routine? loadTask;

    // Written by the audio loader's threads: the result first, then the flag cleared.
    private int bgmWaiting;
    private bool bgmResult;
    private int keyWaiting;
    private bool keyResult;

    public KVBMarlScore()
    {
        DisableBgm = false;
        DisableKeySound = false;
    }

    /// <summary>The music is not loaded and stays silent.</summary>
    public bool DisableBgm { get; set; }

    /// <summary>Two-track mode: key sounds are not loaded, and the music is the song's mixed track.</summary>
    public bool DisableKeySound { get; set; }

    /// <summary>Set when the loading routine has finished.</summary>
    public bool OVLoadDone { get; private set; }

    /// <summary>Whether this song's sounds are loaded; the score model's own hook always answers true.</summary>
    public new bool OnLoading() => OVLoadDone;

    protected override ScoreSoundBase OnAllocSound() => new KVBMarlSound();

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
        OVLoadDone = false;
        loadTask = CoroutineTaskManager.AddTask(LoadRoutine());
        // Without a task host nothing would ever end the open lock: the song plays silent instead.
        if (loadTask == null && !OVLoadDone)
        {
            Debug.LogError("KVBMarlScore: no task host, the song's sounds are not loaded");
            OVLoadDone = true;
        }
    }

    protected override void OnReset() => LLAudio.StopPCMAll();

    protected override void OnClose()
    {
        // A failed open closes while the routine may still be loading; it must not touch the closed score.
        if (!OVLoadDone && loadTask != null)
            CoroutineTaskManager.RemoveTask(loadTask);
        loadTask = null;
        LLAudio.CloseAll();
    }

    protected override void OnUpdate(long currentTimeMs)
    {
    }

    private IEnumerator LoadRoutine()
    {
        LoadProgress = 0f;
        var baseLocation = BaseLocation();
        BGM_SOLUTION_STREAMING = false;
        var started = Stopwatch.GetTimestamp();

        var sounds = Sounds;
        var total = 0;
        for (var n = FIRST_SOUND; n < sounds.Length; n++)
        {
            if (sounds[n] != null)
                total++;
        }
        var loaded = 0;
        KVBMarlSound? bgm = null;
        LLAudioInst? bgmAudio = null;

        for (var n = FIRST_SOUND; n < sounds.Length; n++)
        {
            if (sounds[n] is not KVBMarlSound sound)
                continue;
            if (n == 1)
            {
                if (DisableBgm)
                {
                    // Not counted: the progress stays short of 1, and the open lock waits only for the done flag.
                    sound.Disabled = true;
                    continue;
                }
                bgm = sound;
                var name = DisableKeySound ? Name + ".a.ogg" : sound.SoundName;
                Volatile.Write(ref bgmWaiting, 1);
                bgmResult = false;
                if (IsSafeSoundName(name))
                {
                    bgmAudio = new LLAudioInst();
                    if (!bgmAudio.OpenAsync(baseLocation + name, BGM_SOLUTION_STREAMING, OnBgmLoaded))
                        Interlocked.Exchange(ref bgmWaiting, 0);
                }
                else
                {
                    Interlocked.Exchange(ref bgmWaiting, 0);
                }
                continue;
            }

            if (DisableKeySound)
            {
                sound.Disabled = true;
            }
            else
            {
                var location = baseLocation + sound.SoundName;
                var ok = false;
                if (IsSafeSoundName(sound.SoundName))
                {
                    Volatile.Write(ref keyWaiting, 1);
                    keyResult = false;
                    var audio = new LLAudioInst();
                    if (!audio.OpenAsync(location, false, OnKeyLoaded))
                        Interlocked.Exchange(ref keyWaiting, 0);
                    // At least one step: a load that ends before the first look would otherwise be
                    // seen in the frame that started it on one run and in the next on another.
                    do
                        yield return LoadStep;
                    while (Volatile.Read(ref keyWaiting) != 0);
                    ok = keyResult;
                    if (ok && !sound.Disabled)
                        sound.Setting(audio);
                    else
                        audio.Close();
                }
                if (!ok)
                    Debug.LogWarning("Load error: " + Printable(location));
            }
            loaded++;
            LoadProgress = (float)loaded / total;
        }

        if (bgm != null)
        {
            do
                yield return LoadStep;
            while (Volatile.Read(ref bgmWaiting) != 0);
            if (bgmResult && bgmAudio != null)
            {
                Debug.Log("BGM Load Complete");
                if (BGM_SOLUTION_STREAMING)
                    bgm.SettingStreaming(bgmAudio);
                else
                    bgm.Setting(bgmAudio);
            }
            else
            {
                Debug.LogWarning("Load error: BGM");
                bgmAudio?.Close();
            }
            loaded++;
            LoadProgress = (float)loaded / total;
        }

        if (loaded != total)
            Debug.LogWarning("loadCount != totalCount ??");
        Debug.Log("Elapsed Time: " + (long)Stopwatch.GetElapsedTime(started).TotalSeconds + " sec");
        OVLoadDone = true;
        loadTask = null;
        // The decoded files and the loader's buffers are garbage now; collect them before the play starts.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        yield return LoadStep;
    }

    private void OnBgmLoaded(bool success)
    {
        bgmResult = success;
        Interlocked.Exchange(ref bgmWaiting, 0);
    }

    private void OnKeyLoaded(bool success)
    {
        keyResult = success;
        Interlocked.Exchange(ref keyWaiting, 0);
    }

    private string BaseLocation()
    {
        if (string.IsNullOrEmpty(AudioFolderPath))
            return "fpk://" + FPKID.ToString(CultureInfo.InvariantCulture) + ":/";
        var url = MakeFileUrl.RebuildForWin32_fopen(AudioFolderPath);
        // The sound names are joined on directly.
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>
    /// A sound name comes from the downloaded pattern and is joined onto the song's folder: it may name a
    /// file in a sub-folder, but no path out of the folder, another root or scheme. The location is read as
    /// a URL, so the name must also stay inside once its escapes are decoded.
    /// </summary>
    public static bool IsSafeSoundName(string name) =>
        RelativePath.IsContained(name) && (!name.Contains('%') || RelativePath.IsContained(Uri.UnescapeDataString(name)));

    // A log line carries no control characters from the pattern.
    private static string Printable(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return string.Create(text.Length, text, static (span, t) =>
                {
                    for (var i = 0; i < t.Length; i++)
                        span[i] = char.IsControl(t[i]) ? '?' : t[i];
                });
        }
        return text;
    }

    // ---- audio diagnostics ----

    /// <summary>Moves the audio facade's error entries into <see cref="LOG_BUFFER"/>.</summary>
    public static void ReadLLAudioLogs()
    {
        var entries = LLAudio.ErrLogBuffer;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!string.IsNullOrEmpty(e.msg))
            {
                LOG_BUFFER.Add(e.msg);
                continue;
            }
            LOG_BUFFER.Add("[SCENE:" + SceneManager.CurrentSceneId.ToString(CultureInfo.InvariantCulture) + "] STATE:" + e.state
                + ", TYPE:" + e.playType + ", RET:" + e.ret.ToString(CultureInfo.InvariantCulture)
                + ", ID:" + e.handle.ToString(CultureInfo.InvariantCulture) + "\n[URI:" + e.uri + "]\n[TIME:"
                + e.time.ToString(CultureInfo.InvariantCulture) + "]\n\n");
        }
        entries.Clear();
    }

    /// <summary>Appends the collected lines to the log file under the persistent data folder.</summary>
    public static void WriteLogFile()
    {
        var path = LogFilePath();
        var sb = new StringBuilder();
        for (var i = 0; i < LOG_BUFFER.Count; i++)
            sb.Append(LOG_BUFFER[i]);
        // The whole file goes through a temporary name, so a crash never leaves half a log.
        var temp = path + ".tmp";
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            if (File.Exists(path))
            {
                using var input = File.OpenRead(path);
                input.CopyTo(output);
            }
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            output.Write(bytes);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void DeleteLogFile()
    {
        var path = LogFilePath();
        if (File.Exists(path))
            File.Delete(path);
    }

    public static void ClearLogBuffer() => LOG_BUFFER.Clear();

    private static string LogFilePath() => Application.PersistentDataPath + LOG_FILE_NAME;
}
