/*
 * Runs the tools that need a live scene: UI sounds, the camera lookup by layer, the on-screen
 * debug log and the cached game object. Each test builds a UiScene and drives the tool directly;
 * the debug log also needs a frame, because its labels are drawn during one. The audio player, the
 * sound volume and the log's lines are static state, so the tests set them before use and share a
 * collection that keeps them from running side by side.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tools;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2ToolsSceneTests
{
    /// <summary>
    /// Stands in for the audio output and keeps a list of one-shot plays. The pitch is read at the
    /// moment of the call, because it belongs to the source and a later play on the same source may
    /// change it.
    /// </summary>
    private sealed class RecordingPlayer : IAudioSourcePlayer
    {
        public readonly List<(AudioSource Source, AudioClip Clip, float Volume, float Pitch)> Played = [];

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Played.Add((source, clip, volume, source.Pitch));

        public void Play(AudioSource source)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public bool IsPlaying(AudioSource source) => false;
    }

    [Fact]
    public void UiSoundsPlayOnceOnTheListenerAboveTheThreshold()
    {
        using var scene = new UiScene();
        var player = new RecordingPlayer();
        AudioSource.Player = player;
        // The volume outlives the test, so it is put back in the finally block. At 1 the recorded
        // volume can be compared with the argument itself.
        var v = Lumo2Tools.soundVolume;
        Lumo2Tools.soundVolume = 1f;
        try
        {
            var clip = new AudioClip("click", 0.1f);
            // The volume must be above 0.01: exactly 0.01 is silent and returns null, as does a
            // missing clip, while 0.011 plays.
            Assert.Null(Lumo2Tools.PlaySound(clip, 0.01f));
            Assert.Null(Lumo2Tools.PlaySound(null));
            var source = Lumo2Tools.PlaySound(clip, 0.011f, 1.5f);
            Assert.NotNull(source);
            Assert.Same(scene.Camera.Owner, source!.Owner);
            Assert.NotNull(scene.Camera.GetComponent<AudioListener>());
            var played = Assert.Single(player.Played);
            Assert.Equal(0.011f, played.Volume, 5);
            Assert.Equal(1.5f, played.Pitch);
            // The second call finds the source the first one left on the camera, so repeated
            // sounds don't pile up components.
            Assert.Same(source, Lumo2Tools.PlaySound(clip));
            Assert.Equal(2, player.Played.Count);
        }
        finally
        {
            Lumo2Tools.soundVolume = v;
        }
    }

    [Fact]
    public void TheCameraForALayerIsTheFirstActiveOneThatRendersIt()
    {
        using var scene = new UiScene();
        scene.Camera.CullingMask = 1 << 3;
        var other = new SceneObject("other").AddComponent<Camera>();
        other.CullingMask = 1 << 5;
        Assert.Same(scene.Camera, Lumo2Tools.FindCameraForLayer(3));
        // A shift count uses its low five bits, so 1 << 37 equals 1 << 5 and layer 37 finds the
        // camera for layer 5.
        Assert.Same(other, Lumo2Tools.FindCameraForLayer(37));
        Assert.Null(Lumo2Tools.FindCameraForLayer(4));
        Assert.Equal(2, Lumo2Tools.FindActive<Camera>().Length);
    }

    [Fact]
    public void TheDebugLogDrawsOneLabelPerLine()
    {
        using var scene = new UiScene();
        // Lines and instance are static. Emptying both makes the count exact and lets Log create
        // its drawing object in this scene's world.
        Lumo2Debug.mLines.Clear();
        Lumo2Debug.mInstance = null;
        Lumo2Debug.Log("first");
        Lumo2Debug.Log("second");
        scene.Frame();
        var gui = scene.Host.World.Gui;
        Assert.Equal(2, gui.LabelCount);
        Assert.Equal("second", gui.GetLabelText(1));
        Assert.True(gui.GetLabelRect(1).Y > gui.GetLabelRect(0).Y);
    }

    [Fact]
    public void ACachedObjectShowsHidesAndReplaysItsDefaultClip()
    {
        using var scene = new UiScene();
        var go = new SceneObject("fx");
        var anim = go.AddComponent<Animation>();
        // Left off so that the clip starts through the cached object alone.
        anim.PlayAutomatically = false;
        var pop = new AnimationClip("pop");
        var spin = new AnimationClip("spin");
        anim.Clip = pop;
        anim.AddClip(spin, "spin");
        var cached = new CachedGobForLumo(go.Transform);
        Assert.Same(go, cached.gob);
        Assert.Same(anim, cached.animation);
        Assert.Equal("pop", cached.defaultAnimState!.Name);
        Assert.Null(cached.sprite);

        cached.AnimationPlayAndShow(false);
        Assert.False(go.ActiveSelf);
        // The second argument is the time in the clip to start from. No frame runs in between, so
        // the state still reads 0.25.
        cached.AnimationPlayAndShow(true, 0.25f);
        Assert.True(go.ActiveSelf);
        Assert.True(anim.IsPlayingClip("pop"));
        Assert.Equal(0.25f, cached.defaultAnimState.Time);

        // Changes the component's default clip and the cached state together; the play call below
        // then starts spin from 0.
        cached.ChangeAnim("spin");
        Assert.Same(spin, anim.Clip);
        Assert.Equal("spin", cached.defaultAnimState.Name);
        cached.AnimationPlayAndShow(true);
        Assert.True(anim.IsPlayingClip("spin"));
        Assert.Equal(0f, cached.defaultAnimState.Time);

        EngineObject.DestroyNow(go);
        // Looks the references up again. Once the object is destroyed they become null instead of
        // pointing at a dead object.
        cached.Rebuild();
        Assert.Null(cached.gob);
        Assert.Null(cached.animation);
        var empty = new CachedGobForLumo((Transform?)null);
        // The conversion to bool tests the wrapper and not what it holds, so one built on a null
        // transform still counts as true.
        Assert.True(empty);
        Assert.Null(empty.transform);
    }
}
