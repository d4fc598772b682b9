/*
 * Checks what an AudioSource passes on to the player set for the current world, using a player
 * that only records its calls. Requests without a player, without a live clip or from an inactive
 * object must leave no trace in that record.
 */
namespace Kvw.Engine.Tests.Audio;

public class AudioSourceTests
{
    private sealed class RecordingPlayer : IAudioSourcePlayer
    {
        public readonly List<string> Calls = [];

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"once {clip.Name} {volume:0.##} {source.Pitch:0.##}");

        public void Play(AudioSource source) => Calls.Add("play " + source.Clip!.Name);

        public void Stop(AudioSource source) => Calls.Add("stop");

        /// <summary>
        /// Judged by the last call alone, so it is true from a "play" until something else is
        /// recorded.
        /// </summary>
        public bool IsPlaying(AudioSource source) => Calls.Count > 0 && Calls[^1].StartsWith("play", StringComparison.Ordinal);
    }

    [Fact]
    public void Requests_go_to_the_worlds_player_and_need_a_live_clip_and_an_active_source()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("ears").AddComponent<AudioSource>();
        var click = new AudioClip("click", 0.2f);
        // No player is set yet: the request is dropped without an error.
        source.PlayOneShot(click);
        Assert.False(source.IsPlaying);

        var player = new RecordingPlayer();
        AudioSource.Player = player;
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        // The player gets the source's volume times the call's, 0.5 * 0.8 = 0.4.
        source.PlayOneShot(click, 0.8f);
        source.Clip = new AudioClip("music");
        source.Play();
        Assert.True(source.IsPlaying);
        source.PlayOneShot(null);
        EngineObject.DestroyNow(click);
        source.PlayOneShot(click);
        // Deactivating sends the "stop"; the Play after it is ignored.
        source.Owner.SetActive(false);
        source.Play();
        Assert.Equal(["once click 0.4 1.5", "play music", "stop"], player.Calls);

        using var other = new HeadlessHost();
        Assert.Null(AudioSource.Player);
    }
}
