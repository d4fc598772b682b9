/*
 * Gives the player tests a score that outputs no audio and records what it was asked to play. The
 * allocation hooks hand out plain events and sounds, and each sound keeps a reference to the score
 * that made it. Starting a sound appends to Plays, while stop, pause, resume and volume calls
 * append text to Calls, so a test can compare exact sequences and clear either list between steps.
 */
using ScorePlayer.Base;
using ScorePlayer.Loader;
using Vantor.Pattern.Score.Interfaces;

namespace Kvw.Game.Tests.rhythm.score;

/// <summary>A score whose sounds write every call they get to one shared list.</summary>
public sealed class RecordingScore : ScoreBase
{
    public readonly List<string> Calls = [];
    public readonly List<Play> Plays = [];
    public bool FailOnOpen;

    public readonly record struct Play(uint InsNo, float Vol, float Pan, long SeekMs, long StartMs, long PlusSyncMs);

    protected override ScoreEventBase OnAllocNoteEvent() => new TestEvent();

    protected override ScoreEventBase OnAllocEtcEvent() => new TestEvent();

    /// <summary>
    /// Field initializers run before the base constructor, so both lists exist even when sounds are
    /// allocated during base construction.
    /// </summary>
    protected override ScoreSoundBase OnAllocSound() => new Sound(this);

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
        // Stays in force until the test clears the flag.
        if (FailOnOpen)
            throw new InvalidOperationException("ERROR: recording score refuses to open");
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

    // TestEvent reads the score as a TestScore; this one never refuses.
    private sealed class TestEvent : ScoreEventBase
    {
        protected override bool OnOpen(ScoreBase score, uint trackIdx, uint eventIdx, IEvent eventRawData) => true;

        protected override void OnReset(ScoreBase score)
        {
        }

        protected override void OnClose(ScoreBase score)
        {
        }
    }

    private sealed class Sound(RecordingScore owner) : ScoreSoundBase
    {
        public override int Play(float vol, float pan, long seekTimeMs, long playStartTimeMs, long plusSyncTimeMs)
        {
            owner.Plays.Add(new Play(InsNo, vol, pan, seekTimeMs, playStartTimeMs, plusSyncTimeMs));
            // The result is the running number of plays: 1 for the first, 2 for the second.
            return owner.Plays.Count;
        }

        public override void Update(long currentTimeMs)
        {
        }

        public override void Stop() => owner.Calls.Add("stop " + InsNo);

        public override void Pause(long currentTimeMs) => owner.Calls.Add("pause " + InsNo + " at " + currentTimeMs);

        public override void Resume() => owner.Calls.Add("resume " + InsNo);

        /// <summary>
        /// Invariant culture and at most three decimals keep the text stable: 0.063488 is recorded
        /// as "0.063".
        /// </summary>
        public override void SetVolume(float vol) => owner.Calls.Add("volume " + InsNo + " " + vol.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

        protected override bool OnOpen(ScoreBase score, bool isStream, bool isForceCreate) => true;

        protected override void OnReset(ScoreBase score)
        {
        }

        protected override void OnClose(ScoreBase score)
        {
        }
    }
}
