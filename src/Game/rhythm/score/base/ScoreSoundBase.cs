namespace ScorePlayer.Base;

/// <summary>The sound of one instrument of an opened score.</summary>
public abstract class ScoreSoundBase
{
    public uint InsNo { get; private set; }

    /// <summary>The instrument's file name.</summary>
    public string SoundName { get; private set; } = string.Empty;

    public bool Open(ScoreBase score, uint insNo, string filename, bool isStream, bool isForceCreate)
    {
        InsNo = insNo;
        SoundName = filename;
        return OnOpen(score, isStream, isForceCreate);
    }

    public void Reset(ScoreBase score) => OnReset(score);

    public void Close(ScoreBase score) => OnClose(score);

    /// <summary>
    /// Starts the sound seekTimeMs into it; playStartTimeMs is the play time of the sound's beginning and
    /// plusSyncTimeMs an extra offset for synchronisation. Returns a play id, 0 or below when nothing plays.
    /// </summary>
    public abstract int Play(float vol, float pan, long seekTimeMs, long playStartTimeMs, long plusSyncTimeMs);

    /// <summary>Called every frame while playing, with the play time.</summary>
    public abstract void Update(long currentTimeMs);

    public abstract void Stop();

    public abstract void Pause(long currentTimeMs);

    public abstract void Resume();

    public abstract void SetVolume(float vol);

    /// <summary>Prepares the sound; false means it cannot be used.</summary>
    protected abstract bool OnOpen(ScoreBase score, bool isStream, bool isForceCreate);

    protected abstract void OnReset(ScoreBase score);

    protected abstract void OnClose(ScoreBase score);
}
