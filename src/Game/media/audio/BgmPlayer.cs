/*
 * Keeps a list of music entries, each found by name and tied to an opened audio instance and its
 * play id. Create must run first: without the list, plays return null and preloads false. A play
 * opens and lists a new entry, or starts one that a preload left waiting. Entries leave through
 * Stop, StopAll or Destroy, or through Update and GetAt once their sound has ended. Leaving closes
 * the audio, so an instance that Play returned lives no longer than its entry.
 */
using System.Text;
using Qorv;

namespace Kvw.Media;

/// <summary>The named music entries over the music folder: play, preload, stop and the per-frame sweep.</summary>
public static class BgmPlayer
{
    /// <summary>Every music play sits right of centre, where the library places pan 0.5.</summary>
    public const float MusicPan = 0.5f;

    public static string BgmFolder = string.Empty;
    public static List<BgmData>? BgmList;
    private static readonly StringBuilder SB = new(1024);

    public sealed class BgmData
    {
        public string name = string.Empty;
        public LLAudioInst? audio;
        public bool isLoop;
        public bool isStreaming;
        public int pcmPlayId = -1;
        /// <summary>
        /// Set by a preload and cleared by the first play; PlayInternal starts a listed entry only
        /// while this is true.
        /// </summary>
        public bool isWait;
    }

    /// <summary>
    /// A second Create without a Destroy between them throws. The folder gets forward slashes and
    /// one at its end, because InFolder joins by plain appending: "a\b" becomes "a/b/". A null or
    /// empty folder becomes empty, which leaves names as they are.
    /// </summary>
    public static void Create(string bgmFolder)
    {
        if (BgmList != null)
            throw new InvalidOperationException("ERROR: BgmPlayer.Create()");
        if (!string.IsNullOrEmpty(bgmFolder))
        {
            bgmFolder = bgmFolder.Replace('\\', '/');
            if (!bgmFolder.EndsWith('/'))
                bgmFolder += "/";
        }
        BgmFolder = bgmFolder ?? string.Empty;
        BgmList = new List<BgmData>(64);
    }

    public static void Destroy()
    {
        if (BgmList == null)
            return;
        // Must precede dropping the list, through which StopAll finds the audio to close.
        StopAll();
        BgmList = null;
        BgmFolder = string.Empty;
    }

    public static LLAudioInst? Play(string name, bool loop, float volume) => PlayInternal(InFolder(name), name, loop, volume, true);

    public static LLAudioInst? PlayCustomFolder(string name, bool loop, float volume) => PlayInternal(name, name, loop, volume, true);

    public static LLAudioInst? PlayPCM(string name, bool loop, float volume) => PlayInternal(InFolder(name), name, loop, volume, false);

    public static LLAudioInst? PlayPCMCustomFolder(string name, bool loop, float volume) => PlayInternal(name, name, loop, volume, false);

    public static bool Preload(string name) => PreloadInternal(InFolder(name), name, true);

    public static bool PreloadCustomFolder(string name) => PreloadInternal(name, name, true);

    public static bool PreloadPCM(string name) => PreloadInternal(InFolder(name), name, false);

    public static bool PreloadPCMCustomFolder(string name) => PreloadInternal(name, name, false);

    public static bool Stop(string name)
    {
        int idx = FindIndex(name);
        if (idx < 0)
            return false;
        var entry = BgmList![idx];
        LLAudio.Stop(entry.pcmPlayId);
        entry.audio?.Close();
        BgmList.RemoveAt(idx);
        return true;
    }

    public static void StopAll()
    {
        var list = BgmList;
        if (list == null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].audio?.Close();
            list[i].audio = null;
        }
        list.Clear();
    }

    /// <summary>Each frame: removes non-looping entries whose sound ended (or never started).</summary>
    public static void Update()
    {
        var list = BgmList;
        if (list == null)
            return;
        // Runs backwards, so that RemoveAt shifts just the entries already checked.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            if (entry.isLoop)
                continue;
            // A preloaded entry waits for its play: it has no sound yet that could have ended.
            if (entry.isWait)
                continue;
            var state = LLAudio.GetState(entry.pcmPlayId);
            if (state == SourceState.Invalid || state == SourceState.Stopped)
            {
                entry.audio?.Close();
                entry.audio = null;
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// True for a listed name, so a preloaded entry still waiting for its play counts too.
    /// </summary>
    public static bool IsPlaying(string name) => FindIndex(name) >= 0;

    /// <summary>
    /// Gives the first exact, case-sensitive match, or -1 when there is none or no list exists.
    /// </summary>
    public static int FindIndex(string name)
    {
        var list = BgmList;
        if (list == null)
            return -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].name == name)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Returns the play id at an index, which must be valid in an existing list. A non-looping
    /// entry whose sound is Invalid or Stopped is closed and removed instead: later entries move
    /// down by one, and the result is 0.
    /// </summary>
    public static int GetAt(int idx)
    {
        var entry = BgmList![idx];
        if (entry.isLoop)
            return entry.pcmPlayId;
        var state = LLAudio.GetState(entry.pcmPlayId);
        if (state != SourceState.Invalid && state != SourceState.Stopped)
            return entry.pcmPlayId;
        entry.audio?.Close();
        entry.audio = null;
        BgmList.RemoveAt(idx);
        return 0;
    }

    public static LLAudioInst? LoadAudio(string path, bool streaming) => LLAudio.OpenAudio(path, streaming);

    private static LLAudioInst? PlayInternal(string path, string name, bool loop, float volume, bool streaming)
    {
        var list = BgmList;
        if (list == null)
            return null;
        // The search goes by name, not path, so the same name from another folder counts as the
        // same entry.
        int idx = FindIndex(name);
        if (idx < 0)
        {
            var inst = LoadAudio(path, streaming);
            if (inst == null)
                return null;
            var entry = new BgmData { name = name, audio = inst, isLoop = loop, isStreaming = streaming, isWait = false };
            entry.pcmPlayId = inst.Play(volume, MusicPan, 0, loop);
            list.Add(entry);
            return inst;
        }
        var found = list[idx];
        // A listed name that is not waiting is not restarted, and the caller gets null.
        if (!found.isWait || found.audio == null)
            return null;
        found.isWait = false;
        found.isLoop = loop;
        found.pcmPlayId = found.audio.Play(volume, MusicPan, 0, loop);
        return found.audio;
    }

    private static bool PreloadInternal(string path, string name, bool streaming)
    {
        var list = BgmList;
        if (list == null)
            return false;
        var inst = LoadAudio(path, streaming);
        if (inst == null)
            return false;
        // The loop flag is provisional: the play that starts the entry sets it.
        list.Add(new BgmData { name = name, audio = inst, isStreaming = streaming, isWait = true, isLoop = false, pcmPlayId = -1 });
        return true;
    }

    private static string InFolder(string name)
    {
        SB.Clear();
        return SB.Append(BgmFolder).Append(name).ToString();
    }
}
