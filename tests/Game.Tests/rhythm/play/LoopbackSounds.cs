using Kvw.Engine;
using Kvw.Game.Tests.media.audio;
using ScorePlayer.Loader;
using Vantor.Foundation;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

/// <summary>
/// The game's score on the audio facade over OpenAL Soft's loopback device, the song and the key sound
/// written as WAV tones to a temporary folder. Tests using it join the sound library's collection.
/// </summary>
public sealed class LoopbackSounds : PlaySounds
{
    private KVBMarlScore? score;

    public LoopbackSounds()
    {
        Rig = new AudioRig();
        Rig.WavTone(PlayPattern.SongName, 220, 1.0, 0.2);
        Rig.WavTone(PlayPattern.KeyName, 880, 0.5);
        KVBMarlScore.FPKID = 0;
    }

    public AudioRig Rig { get; }

    /// <summary>Made in the play's own world, with the task host its loading runs on.</summary>
    public override KVBScore MakeScore()
    {
        var tasks = new SceneObject("CoroutineTaskManager");
        tasks.KeepAcrossLoads();
        tasks.AddComponent<CoroutineTaskManager>();
        return score = new KVBMarlScore();
    }

    public override ScoreLoadData Load(PlayPattern pattern) => pattern.Load(Rig.Dir.Path);

    public override bool Loaded => score != null && score.OnLoading();

    /// <summary>The last frame's sound, two channels interleaved.</summary>
    public float[] LastOutput { get; private set; } = [];

    public override void Frame() => LastOutput = Rig.Frame();

    public override void Dispose() => Rig.Dispose();
}
