using ScorePlayer.Base;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

/// <summary>An engine score whose sounds only count their plays.</summary>
public sealed class HarnessScore : KVBScore
{
    public int Plays;

    protected override ScoreSoundBase OnAllocSound() => new Sound(this);

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
    }

    protected override void OnReset()
    {
    }

    protected override void OnClose()
    {
    }

    protected override void OnUpdate(long currentTimeMs)
    {
    }

    private sealed class Sound(HarnessScore score) : ScoreSoundBase
    {
        public override int Play(float vol, float pan, long seekTimeMs, long playStartTimeMs, long plusSyncTimeMs)
        {
            score.Plays++;
            return 0;
        }

        public override void Update(long currentTimeMs)
        {
        }

        public override void Stop()
        {
        }

        public override void Pause(long currentTimeMs)
        {
        }

        public override void Resume()
        {
        }

        public override void SetVolume(float vol)
        {
        }

        protected override bool OnOpen(ScoreBase score, bool isStream, bool isForceCreate) => true;

        protected override void OnReset(ScoreBase score)
        {
        }

        protected override void OnClose(ScoreBase score)
        {
        }
    }
}
