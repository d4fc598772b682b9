/*
 * Checks which message makes a button's sound component play, and at what volume and pitch. A
 * recorder takes the place of the static audio player, Send passes messages straight to the
 * component's object, and the recorder's list is compared after each one. The static player and
 * the global volume are put back at the end, even when a check fails.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using SoundTrigger = Kvw.Uikit.Lumo2UIButtonSound.Trigger;

namespace Kvw.Game.Tests.uikit.controls;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters here because the
/// test replaces the static AudioSource.Player.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class ButtonSoundTests
{
    private sealed class Recorder : IAudioSourcePlayer
    {
        public readonly List<(float Volume, float Pitch)> Played = [];

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Played.Add((volume, source.Pitch));

        public void Play(AudioSource source)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public bool IsPlaying(AudioSource source) => false;
    }

    [Theory]
    [InlineData(SoundTrigger.OnClick, "OnClick")]
    [InlineData(SoundTrigger.OnMouseOver, "OnHover true")]
    [InlineData(SoundTrigger.OnMouseOut, "OnHover false")]
    [InlineData(SoundTrigger.OnPress, "OnPress true")]
    [InlineData(SoundTrigger.OnRelease, "OnPress false")]
    public void The_sound_plays_on_its_trigger_only_at_its_volume_and_pitch_and_not_while_disabled(SoundTrigger trigger, string plays)
    {
        using var scene = new UiScene();
        var before = AudioSource.Player;
        var recorder = new Recorder();
        AudioSource.Player = recorder;
        var volume = Lumo2Tools.soundVolume;
        Lumo2Tools.soundVolume = 1f;
        try
        {
            var sound = new SceneObject("button").AddComponent<Lumo2UIButtonSound>();
            sound.audioClip = new AudioClip("click", 0.1f);
            sound.trigger = trigger;
            sound.volume = 0.5f;
            sound.pitch = 1.25f;
            string[] all = ["OnClick", "OnHover true", "OnHover false", "OnPress true", "OnPress false"];
            foreach (var m in all)
            {
                recorder.Played.Clear();
                Send(sound.Owner, m);
                // With the trigger OnPress, "OnPress true" must log one (0.5, 1.25) and the four
                // other messages nothing, "OnPress false" included.
                Assert.Equal(m == plays ? [(0.5f, 1.25f)] : [], recorder.Played);
            }
            sound.Enabled = false;
            recorder.Played.Clear();
            Send(sound.Owner, plays);
            Assert.Empty(recorder.Played);
        }
        finally
        {
            AudioSource.Player = before;
            Lumo2Tools.soundVolume = volume;
        }
    }

    private static void Send(SceneObject go, string message)
    {
        // OnClick is sent without an argument and has no space to split at; "OnHover false"
        // becomes OnHover with the argument false.
        if (message.StartsWith("OnClick", StringComparison.Ordinal))
            go.SendMessage("OnClick");
        else
            go.SendMessage(message[..message.IndexOf(' ')], message.EndsWith("true", StringComparison.Ordinal));
    }
}
