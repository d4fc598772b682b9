namespace Kvw.Engine;

/// <summary>The game's side of <see cref="AudioSource"/>: it turns the scene's play requests into sound.</summary>
public interface IAudioSourcePlayer
{
    /// <summary>Plays a clip once on the source at a volume (the source's volume times the call's), at the source's pitch.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Plays the source's own clip, from the start, looping when the source loops.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);
}
