namespace Kvw.Engine;

/// <summary>
/// Plays sounds for its object through the player the game set for the world; without one, a request
/// is not an error and nothing sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;

    /// <summary>The current world's player, or null.</summary>
    public static IAudioSourcePlayer? Player
    {
        get => SceneWorld.Current.GetShared<IAudioSourcePlayer>();
        set => SceneWorld.Current.SetShared(value);
    }

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 1 is the clip's own.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying => IsActiveAndEnabled && Player is { } p && p.IsPlaying(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!Exists(clip) || !IsActiveAndEnabled)
            return;
        Player?.PlayOneShot(this, clip!, volume * volumeScale);
    }

    public void Play()
    {
        if (!Exists(Clip) || !IsActiveAndEnabled)
            return;
        Player?.Play(this);
    }

    public void Stop() => Player?.Stop(this);

    protected internal override void OnDisabled() => Stop();
}
