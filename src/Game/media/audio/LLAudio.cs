using Qorv;
using Qorv.U;
using Qorv.U.FileSystem;
using Vantor.Foundation.FileSystem;

namespace Kvw.Media;

/// <summary>
/// The game's one front end to sound: starts and stops the sound library, reads every sound through
/// the virtual file system and hands out play ids (positive, never reused; 0 is none).
/// Everything that touches sources runs under the library's lock, because the album's tick thread
/// drives the same library while the frame runs.
/// </summary>
public static partial class LLAudio
{
    public const int LLAUDIO_INVALID_ID = 0;
    public const int LLAUDIO_STATE_PLAYING = 1;
    public const int LLAUDIO_STATE_PAUSED = 2;
    public const int LLAUDIO_STATE_STOPPED = 3;

    public delegate void LogFunction(string msg);

    public enum PLAYTYPE
    {
        None = 0,
        PCMFull = 1,
        PCMStreaming = 2,
    }

    private static bool initialized;

    public static bool IsDebug;
    public static LogFunction? Log;
    public static LogFunction? Warning;
    public static LogFunction? Error;
    public static bool IsErrLog;
    public static readonly List<ErrLogData> ErrLogBuffer = new(64);

    public static int GenerationCurrent;

    // Made up front for as many sounds at once as a play has: the first sounds of a play make no channel.
    private const int ChannelsAhead = 32;
    private static readonly Dictionary<int, QorvUAudioChannel> channelDict = new(ChannelsAhead);
    private static int nextChannelId = 1;
    // Ids from here on that are no longer in the table answer as ended, unless they were closed or forgotten.
    private static int firstIdSinceReset = 1;
    private static readonly HashSet<int> forgottenIds = [];
    // Channels whose sound ended, ready for the next play.
    private static readonly Stack<QorvUAudioChannel> freeChannels = MakeChannels(ChannelsAhead);
    public static readonly Dictionary<int, LLAudioInst> AutoDestroyList = new(32);
    private static readonly List<int> removeKeyList = new(32);

    public static bool Initialized => initialized;

    /// <summary>The lock shared with the sound library; re-entrant.</summary>
    public static Lock SyncRoot => global::Qorv.Qorv.Instance.SyncRoot;

    /// <summary>Play ids now in the channel table.</summary>
    public static int ChannelCount
    {
        get
        {
            lock (SyncRoot)
                return channelDict.Count;
        }
    }

    public static void StartUp(bool isDevelop, LogFunction? logFunc, LogFunction? logWarnFunc, LogFunction? logErrFunc)
    {
        if (initialized)
            return;
        initialized = true;
        GenerationCurrent = 0;
        IsDebug = isDevelop;
        Log = logFunc;
        Warning = logWarnFunc;
        Error = logErrFunc;
        try
        {
            QorvUAsset.FileSystemProvider = new VantorAudioFileSystemProvider();
            global::Qorv.Qorv.Instance.Initialize();
        }
        catch (Exception e)
        {
            FireLog(Error, e.ToString());
        }
    }

    public static void CleanUp()
    {
        if (!initialized)
            return;
        lock (SyncRoot)
        {
            CloseAll();
            AutoDestroyList.Clear();
            try
            {
                global::Qorv.Qorv.Instance.Cleanup();
            }
            catch (Exception e)
            {
                FireLog(Error, e.ToString());
            }
        }
        IsDebug = false;
        Log = null;
        Warning = null;
        Error = null;
        initialized = false;
    }

    /// <summary>Stops everything, forgets every play id and rebuilds the library. The id count goes on.</summary>
    public static void ResetContext()
    {
        lock (SyncRoot)
        {
            var qorv = global::Qorv.Qorv.Instance;
            qorv.StopAllSources();
            foreach (var channel in channelDict.Values)
            {
                channel.Dispose();
                freeChannels.Push(channel);
            }
            channelDict.Clear();
            firstIdSinceReset = nextChannelId;
            forgottenIds.Clear();
            qorv.Reset();
        }
    }

    public static void Update(float deltaTime)
    {
        lock (SyncRoot)
        {
            global::Qorv.Qorv.Instance.Update();
            UpdateOneshotPlayings();
            ReleaseEndedChannels();
        }
    }

    public static bool CloseAll()
    {
        lock (SyncRoot)
        {
            StopOneshotPlayings();
            GenerationCurrent++;
            global::Qorv.Qorv.Instance.StopAllSources();
        }
        return true;
    }

    public static void FireLog(LogFunction? l, string msg) => l?.Invoke(msg);

    /// <summary>A newly opened sound, or none when it cannot be opened.</summary>
    public static LLAudioInst? OpenAudio(string uri, bool streaming)
    {
        var inst = new LLAudioInst();
        return inst.Open(uri, streaming) ? inst : null;
    }

    /// <summary>A streamed sound played once and disposed by the update after it ends; its play id or 0.</summary>
    public static int OpenAndPlayOneshot(string uri, float vol, float pan, float secOffset)
    {
        lock (SyncRoot)
        {
            var inst = OpenAudio(uri, true);
            if (inst == null)
                return LLAUDIO_INVALID_ID;
            int id = inst.Play(vol, pan, secOffset, false);
            if (id == LLAUDIO_INVALID_ID)
            {
                // No source: nothing will ever end it, so it is closed now instead of parked under id 0.
                inst.Close();
                return LLAUDIO_INVALID_ID;
            }
            AutoDestroyList[id] = inst;
            return id;
        }
    }

    public static int StopOneshotPlayings()
    {
        lock (SyncRoot)
        {
            int count = AutoDestroyList.Count;
            foreach (var inst in AutoDestroyList.Values)
            {
                var channel = inst.Channel;
                if (channel != null)
                {
                    channel.Stop();
                    channel.Dispose();
                }
                inst.Close();
            }
            AutoDestroyList.Clear();
            return count;
        }
    }

    public static bool IsValid(int playId) => IsValidChannel(playId);

    public static bool IsValidChannel(int id)
    {
        lock (SyncRoot)
            return GetChannel(id).IsValid;
    }

    public static bool Pause(int playId)
    {
        if (playId == LLAUDIO_INVALID_ID)
            return false;
        lock (SyncRoot)
            return GetChannel(playId).Pause();
    }

    public static bool Resume(int playId)
    {
        if (playId == LLAUDIO_INVALID_ID)
            return false;
        lock (SyncRoot)
            return GetChannel(playId).Resume();
    }

    public static void PauseAll(bool pause)
    {
        if (pause)
            global::Qorv.Qorv.Instance.PauseSources();
        else
            global::Qorv.Qorv.Instance.ResumeSources();
    }

    public static bool Stop(int playId)
    {
        lock (SyncRoot)
            return GetChannel(playId).Stop();
    }

    public static int StopPCMAll()
    {
        lock (SyncRoot)
        {
            var qorv = global::Qorv.Qorv.Instance;
            qorv.StopAllSources();
            qorv.ReleaseAllSources();
        }
        return 0;
    }

    public static void ReloadAudio()
    {
        lock (SyncRoot)
        {
            foreach (var channel in channelDict.Values)
            {
                try
                {
                    channel.AttachedClip?.PrepareLoad();
                }
                catch (Exception e)
                {
                    Vantor.Foundation.Debug.LogWarning("LLAudio.ReloadAudio: " + e.Message);
                }
            }
        }
    }

    public static SourceState GetState(int playId)
    {
        lock (SyncRoot)
            return GetChannel(playId).GetState();
    }

    public static float GetNormalizedTime(int playId)
    {
        lock (SyncRoot)
        {
            var channel = GetChannel(playId);
            float length = channel.ClipLength;
            return length > 0 ? channel.PosInSeconds / length : 0;
        }
    }

    public static bool SetNormalizedTime(int playId, float nt)
    {
        lock (SyncRoot)
        {
            var channel = GetChannel(playId);
            return channel.Seek(Math.Clamp(nt, 0f, 1f) * channel.ClipLength);
        }
    }

    public static float GetSecTimeTotal(int playId)
    {
        lock (SyncRoot)
            return GetChannel(playId).ClipLength;
    }

    public static float GetSecTime(int playId)
    {
        lock (SyncRoot)
            return GetChannel(playId).PosInSeconds;
    }

    public static bool SetSecTime(int playId, float secOffset)
    {
        lock (SyncRoot)
            return GetChannel(playId).Seek(secOffset);
    }

    public static bool SetVolume(int playId, float vol)
    {
        lock (SyncRoot)
            return GetChannel(playId).SetVolume(vol);
    }

    public static float GetVolume(int playId)
    {
        lock (SyncRoot)
            return GetChannel(playId).GetVolume();
    }

    /// <summary>The id's channel, or the shared sourceless one.</summary>
    public static QorvUAudioChannel GetChannel(int playId)
    {
        if (channelDict.TryGetValue(playId, out var channel))
            return channel;
        return playId >= firstIdSinceReset && playId < nextChannelId && !forgottenIds.Contains(playId)
            ? QorvUAudioChannel.Ended
            : QorvUAudioChannel.Invalid;
    }

    /// <summary>A channel on a free source, reused when one is free; none when every source is in use.</summary>
    private static Stack<QorvUAudioChannel> MakeChannels(int count)
    {
        var free = new Stack<QorvUAudioChannel>(count);
        for (var i = 0; i < count; i++)
            free.Push(new QorvUAudioChannel(null));
        return free;
    }

    internal static QorvUAudioChannel? TakeChannel()
    {
        var source = global::Qorv.Qorv.Instance.AllocSource();
        if (source == null)
            return null;
        while (freeChannels.TryPop(out var channel))
        {
            if (channel.Rebind(source))
                return channel;
        }
        return new QorvUAudioChannel(source);
    }

    internal static int RegisterChannel(QorvUAudioChannel channel)
    {
        int id = nextChannelId++;
        channelDict[id] = channel;
        return id;
    }

    private static void UpdateOneshotPlayings()
    {
        foreach (var pair in AutoDestroyList)
        {
            var channel = GetChannel(pair.Key);
            var state = channel.GetState();
            if (state == SourceState.Invalid || state == SourceState.Stopped)
            {
                channel.Dispose();
                removeKeyList.Add(pair.Key);
            }
        }
        if (removeKeyList.Count == 0)
            return;
        foreach (int id in removeKeyList)
        {
            if (AutoDestroyList.Remove(id, out var inst))
                inst.Close();
            if (channelDict.Remove(id, out var channel))
                freeChannels.Push(channel);
            forgottenIds.Add(id);
        }
        removeKeyList.Clear();
    }

    // Takes channels whose source went back to the pool (or that were closed) out of the table for reuse,
    // so the table holds only live sounds however many are played.
    private static void ReleaseEndedChannels()
    {
        foreach (var pair in channelDict)
        {
            if (pair.Value.Source == null && !AutoDestroyList.ContainsKey(pair.Key))
                removeKeyList.Add(pair.Key);
        }
        if (removeKeyList.Count == 0)
            return;
        foreach (int id in removeKeyList)
        {
            if (!channelDict.Remove(id, out var channel))
                continue;
            // A closed sound's id keeps answering as unknown, an ended one's as stopped.
            if (!channel.IsStale)
                forgottenIds.Add(id);
            channel.Dispose();
            freeChannels.Push(channel);
        }
        removeKeyList.Clear();
    }

    /// <summary>Reads sounds through the virtual file system: plain paths, file URIs, packaged assets, mounted packs.</summary>
    public sealed class VantorAudioFileSystemProvider : IQorvUFileSystemProvider
    {
        public bool FileExists(string uri) => VirtualFileSystem.FileExists(uri);

        public byte[]? LoadFileBytesFromUri(string uri) => VirtualFileSystem.LoadFileBytesFromUri(uri);
    }
}
