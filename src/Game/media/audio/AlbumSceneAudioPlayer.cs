/*
 * Opens one song's track from its pack and plays it on a channel. Play looks the song up,
 * Open2Track opens the file through Audio, and the channel id is kept in chanId. Pausing,
 * resuming, state and seeking then go to LLAudio by that id, while Stop closes Audio itself.
 */
using System.Text;
using Kvw.Data;
using Qorv;

namespace Kvw.Media;

/// <summary>Plays one song's full track from its pack through the game's audio facade.</summary>
public sealed class AlbumSceneAudioPlayer
{
    public readonly LLAudioInst Audio = new();
    private int chanId;
    private readonly StringBuilder SB = new(256);

    public bool Play(int discId)
    {
        var disc = QVA.SongDescTable?[discId];
        if (disc == null || !Open2Track(disc))
            return false;
        chanId = Audio.Play(1, 0.5f, 0, false);
        return chanId != LLAudio.LLAUDIO_INVALID_ID;
    }

    public bool Open2Track(DiscInfo discInfo)
    {
        // Comes before the header is read; a header that is still null ends the attempt with
        // false.
        discInfo.OpenPack();
        var header = discInfo.PackUriHeader;
        if (header == null)
            return false;
        SB.Clear().Append(header).Append(discInfo.Name).Append(".a.ogg");
        return Audio.Open(SB.ToString(), true);
    }

    public void Stop() => Audio.Close();

    public void Pause() => LLAudio.Pause(chanId);

    public void Resume() => LLAudio.Resume(chanId);

    public void UpdateProcessing()
    {
    }

    public bool IsPlaying => LLAudio.GetState(chanId) == SourceState.Playing;

    public bool IsPaused => LLAudio.GetState(chanId) == SourceState.Paused;

    public bool IsOpened => chanId != LLAudio.LLAUDIO_INVALID_ID;

    /// <summary>
    /// The id is checked first, so a play that got no channel does not count as ended.
    /// </summary>
    public bool IsEnd => chanId != LLAudio.LLAUDIO_INVALID_ID && LLAudio.GetState(chanId) is SourceState.Invalid or SourceState.Stopped;

    public float NormalizedTime
    {
        get => LLAudio.GetNormalizedTime(chanId);
        set => LLAudio.SetNormalizedTime(chanId, value);
    }

    public float SecTime
    {
        get => LLAudio.GetSecTime(chanId);
        set => LLAudio.SetSecTime(chanId, value);
    }
}
