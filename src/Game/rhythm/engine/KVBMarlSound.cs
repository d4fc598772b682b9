using Kvw.Engine;
using Kvw.Media;
using Qorv;
using ScorePlayer.Base;
using Vantor.Foundation;

namespace VELMORAOSTRAFEL;

/// <summary>
/// One instrument's sound over the game's audio facade. Instrument 1 is the background music: it keeps
/// one playing and pulls it back to the play time when it drifts; every other instrument starts a new,
/// overlapping playing for each note and lets it run out.
/// </summary>
public class KVBMarlSound : ScoreSoundBase
{
    /// <summary>Drift, in seconds, at which an update counts as out of sync.</summary>
    public const float F_LATENCY_CHECK = 0.1f;

    // Updates in a row out of sync before the music is pulled back.
    private const int SYNC_COUNT_LIMIT = 11;

    /// <summary>Logs every resynchronisation also outside debug builds.</summary>
    public static bool DEBUG_SYNC;

    public enum PLAYTYPE
    {
        None = 0,
        PCMFull = 1,
        PCMStreaming = 2,
    }

    /// <summary>Ignores every operation; play answers -1.</summary>
    public bool Disabled;

    public PLAYTYPE PlayType { get; private set; }

    public LLAudioInst? Audio { get; private set; }

    /// <summary>The music's current playing; 0 when none.</summary>
    public int PlayId { get; private set; }

    /// <summary>Play time, in seconds, at which the music's beginning lies.</summary>
    public float bgmTimeSync;

    public int bgmTimeSyncCount;
    public bool requestSync;

    private bool IsBgm => InsNo == 1;

    public override int Play(float vol, float pan, long seekTimeMs, long playStartTimeMs, long dummy)
    {
        if (Disabled)
            return -1;
        var audio = Audio;
        if (audio == null)
        {
            Debug.LogWarning("sound is null = " + SoundName + "[" + InsNo + "]");
            return -1;
        }
        try
        {
            if (!IsBgm)
                return audio.Play(vol, pan, 0f, false);
            bgmTimeSync = playStartTimeMs * 0.001f;
            bgmTimeSyncCount = 0;
            var seek = seekTimeMs * 0.001f;
            PlayId = audio.Play(vol, pan, seek, false);
            if (PlayId < 1)
                return -1;
            if (Debug.isDebugBuild)
                Debug.LogFormat("play bgm time = {0}, seek = {1}, vol = {2}, pan = {3}", bgmTimeSync, seek, vol, pan);
            return PlayId;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return -1;
        }
    }

    public override void Update(long currentTimeMs)
    {
        if (!IsBgm || Disabled || PlayId == 0)
            return;
        var state = LLAudio.GetState(PlayId);
        if (state == SourceState.Stopped)
        {
            PlayId = 0;
            return;
        }
        if (state != SourceState.Playing)
            return;
        var physical = LLAudio.GetSecTime(PlayId);
        var logical = currentTimeMs * 0.001f - bgmTimeSync;
        var drift = MathF.Abs(physical - logical);
        if (drift >= F_LATENCY_CHECK)
        {
            if (++bgmTimeSyncCount >= SYNC_COUNT_LIMIT)
                requestSync = true;
        }
        else
        {
            bgmTimeSyncCount = 0;
        }
        // Releasing the left Control key resynchronises by hand on a desktop build.
        if (Input.GetKeyUp(KeyCode.LeftControl))
            requestSync = true;
        if (!requestSync)
            return;
        var ok = LLAudio.SetSecTime(PlayId, logical);
        if (Debug.isDebugBuild || DEBUG_SYNC)
        {
            if (ok)
                Debug.Log("bgm time : physicalPlayTime = " + physical + ", logicalPlayTime = " + logical + ", latency = " + drift);
            else
                Debug.Log("automatic bgm time synchronize : FAILED");
        }
        requestSync = false;
        // A pulled-back music starts counting again from in sync.
        bgmTimeSyncCount = 0;
    }

    public override void Stop()
    {
        if (Disabled)
            return;
        if (IsBgm)
        {
            if (PlayId != 0)
                LLAudio.Stop(PlayId);
            bgmTimeSync = 0f;
        }
        PlayId = 0;
    }

    public override void Pause(long currentTimeMs)
    {
        if (!IsBgm || Disabled || LLAudio.GetState(PlayId) != SourceState.Playing)
            return;
        LLAudio.Pause(PlayId);
        var at = currentTimeMs * 0.001f - bgmTimeSync;
        LLAudio.SetSecTime(PlayId, at);
        Debug.Log("SST" + at);
    }

    public override void Resume()
    {
        if (!IsBgm || Disabled || LLAudio.GetState(PlayId) != SourceState.Paused)
            return;
        LLAudio.Resume(PlayId);
    }

    public override void SetVolume(float vol)
    {
        if (IsBgm && !Disabled)
            LLAudio.SetVolume(PlayId, vol);
    }

    /// <summary>Gives the sound its fully loaded audio.</summary>
    public void Setting(LLAudioInst audio)
    {
        if (Disabled)
            return;
        Audio = audio;
        PlayType = PLAYTYPE.PCMFull;
    }

    /// <summary>Gives the sound its streamed audio.</summary>
    public void SettingStreaming(LLAudioInst audio)
    {
        if (Disabled)
            return;
        Audio = audio;
        PlayType = PLAYTYPE.PCMStreaming;
    }

    public void DebugRequestSync() => requestSync = true;

    protected override bool OnOpen(ScoreBase score, bool isStream, bool isForceCreate)
    {
        // Sounds are pooled: one song's switch-off or playing must not carry into the next song.
        Disabled = false;
        Audio = null;
        PlayId = 0;
        bgmTimeSync = 0f;
        bgmTimeSyncCount = 0;
        requestSync = false;
        PlayType = PLAYTYPE.None;
        return true;
    }

    protected override void OnReset(ScoreBase score)
    {
        if (Disabled)
            return;
        if (PlayType == PLAYTYPE.PCMStreaming && Audio != null)
            LLAudio.SetSecTime(PlayId, 0f);
        else
            Stop();
    }

    protected override void OnClose(ScoreBase score)
    {
        if (Disabled)
            return;
        Stop();
        Audio?.Close();
        Audio = null;
    }
}
