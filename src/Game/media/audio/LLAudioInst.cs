using Qorv;
using Qorv.U;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Media;

/// <summary>One opened sound; each play of it gets a new play id.</summary>
public sealed class LLAudioInst
{
    public QorvUAudioClip? Clip;
    private QorvUAudioChannel? channel;
    private int channelPlayId;

    /// <summary>The channel of the last play while it still carries it; channels are reused once their sound ended.</summary>
    public QorvUAudioChannel? Channel
    {
        get
        {
            var c = channel;
            return c != null && ReferenceEquals(LLAudio.GetChannel(channelPlayId), c) ? c : null;
        }
    }

    public string? Uri { get; set; }

    public int Generation { get; set; }

    public bool IsPlayNoExcept { get; set; }

    public LLAudio.PLAYTYPE PlayType { get; set; }

    /// <summary>Opens the sound now (a whole decode for Normal, a warm-up streamer for streaming). Bad files answer false.</summary>
    public bool Open(string uri, bool streaming)
    {
        Generation = LLAudio.GenerationCurrent;
        var clip = new QorvUAudioClip(new QorvUAsset(uri), streaming ? QorvULoadType.Streaming : QorvULoadType.Normal);
        bool ok;
        string? reason = null;
        try
        {
            // No source is touched here, so a long decode does not hold the library's lock.
            ok = clip.PrepareLoad();
        }
        catch (Exception e)
        {
            ok = false;
            reason = e.Message;
        }
        if (!ok)
        {
            reason ??= clip.Asset.GetAssetBuffer() == null ? "no such file" : "no decoder for it";
            Debug.LogWarning("LLAudio: cannot open " + uri + ": " + reason);
            clip.Dispose();
            Clip = null;
            return false;
        }
        Clip = clip;
        return true;
    }

    /// <summary>
    /// Starts the load and answers true; the result goes to the callback: for a whole decode from the
    /// clip's load thread, for a streamed sound at once.
    /// </summary>
    public bool OpenAsync(string uri, bool streaming, QorvUAudioClip.OnLoadCompleted? onLoadCompleted)
    {
        Generation = LLAudio.GenerationCurrent;
        var clip = new QorvUAudioClip(new QorvUAsset(uri), streaming ? QorvULoadType.Streaming : QorvULoadType.Normal);
        Clip = clip;
        clip.PrepareLoadAsync(ok => onLoadCompleted?.Invoke(ok));
        return true;
    }

    /// <summary>Plays the sound; its play id, or 0 when it cannot (an older generation, no clip, no free source).</summary>
    public int Play(float vol, float pan, float secOffset, bool looping)
    {
        if (Generation != LLAudio.GenerationCurrent)
            return LLAudio.LLAUDIO_INVALID_ID;
        if (Clip == null)
        {
            Close();
            return LLAudio.LLAUDIO_INVALID_ID;
        }
        // Take, set up and start the source in one hold of the lock: the sweep on another thread
        // would otherwise take back a source that has not started yet.
        lock (LLAudio.SyncRoot)
        {
            var taken = LLAudio.TakeChannel();
            if (taken == null)
                return LLAudio.LLAUDIO_INVALID_ID;
            try
            {
                taken.AttachClip(Clip);
                taken.Play(looping, vol, secOffset, pan);
            }
            catch (Exception e)
            {
                // A stream that cannot be made leaves the channel silent; the id is still handed out.
                Debug.LogWarning("LLAudio: play failed: " + e.Message);
            }
            channel = taken;
            channelPlayId = LLAudio.RegisterChannel(taken);
            return channelPlayId;
        }
    }

    public bool Close()
    {
        lock (LLAudio.SyncRoot)
        {
            var own = Channel;
            if (own != null)
            {
                own.Stop();
                own.Dispose();
            }
            channel = null;
            channelPlayId = 0;
            if (Generation == LLAudio.GenerationCurrent && Clip != null)
            {
                Clip.Dispose();
                Clip = null;
            }
        }
        Uri = null;
        PlayType = LLAudio.PLAYTYPE.None;
        return false;
    }

    public void OpenError(bool streaming, int ret)
    {
        if (LLAudio.IsDebug)
            LLAudio.FireLog(LLAudio.Warning, "sound open failed " + (streaming ? "(streaming) " : "") + "= " + Uri + " (" + PlayType);
        if (LLAudio.IsErrLog)
        {
            LLAudio.ErrLogBuffer.Add(new LLAudio.ErrLogData
            {
                state = LLAudio.ErrLogData.State.Open,
                ret = ret,
                playType = PlayType,
                uri = Uri,
                time = DateTime.Now,
            });
        }
        Uri = null;
        PlayType = LLAudio.PLAYTYPE.None;
    }

    public void AppendErrLog(LLAudio.ErrLogData.State state, int ret) =>
        LLAudio.ErrLogBuffer.Add(new LLAudio.ErrLogData { state = state, ret = ret, playType = PlayType, uri = Uri, time = DateTime.Now });

    public void AppendErrLogCustom(string msg) => LLAudio.ErrLogBuffer.Add(new LLAudio.ErrLogData { msg = msg, time = DateTime.Now });
}
