/*
 * Counts the opens, resets, closes and updates a score makes on a sound, and plays nothing: Play
 * returns 1 and the other playback calls do nothing.
 */
using ScorePlayer.Base;

namespace Kvw.Game.Tests.rhythm.score;

public sealed class TestSound : ScoreSoundBase
{
    public int Opens;
    public int Resets;
    public int Closes;
    public int Updates;
    public long LastUpdateMs;

    public override int Play(float vol, float pan, long seekTimeMs, long playStartTimeMs, long plusSyncTimeMs) => 1;

    public override void Update(long currentTimeMs)
    {
        Updates++;
        LastUpdateMs = currentTimeMs;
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

    protected override bool OnOpen(ScoreBase score, bool isStream, bool isForceCreate)
    {
        Opens++;
        // False refuses the open. While RefuseSound is null, any sound that has a name opens.
        return SoundName != ((TestScore)score).RefuseSound;
    }

    protected override void OnReset(ScoreBase score) => Resets++;

    protected override void OnClose(ScoreBase score) => Closes++;
}
