using ScorePlayer.Base;
using ScorePlayer.Loader;
using Vantor.Pattern.Score.Interfaces;

namespace Kvw.Game.Tests.rhythm.score;

/// <summary>
/// A concrete score for tests and benchmarks: events and sounds that count their calls and can be told
/// to refuse opening. Counting allocates nothing, so the benchmark uses it as it is.
/// </summary>
public sealed class TestScore : ScoreBase
{
    public int NoteAllocs;
    public int EtcAllocs;
    public int SoundAllocs;
    public int OnOpenCalls;
    public int OnResetCalls;
    public int OnCloseCalls;

    /// <summary>An event of this track and tick answers false to its open.</summary>
    public (uint Track, uint Tick)? RefuseEvent;

    /// <summary>A sound of this name answers false to its open.</summary>
    public string? RefuseSound;

    /// <summary>The score's own open hook fails.</summary>
    public bool FailOnOpen;

    protected override ScoreEventBase OnAllocNoteEvent()
    {
        NoteAllocs++;
        return new TestEvent();
    }

    protected override ScoreEventBase OnAllocEtcEvent()
    {
        EtcAllocs++;
        return new TestEvent();
    }

    protected override ScoreSoundBase OnAllocSound()
    {
        SoundAllocs++;
        return new TestSound();
    }

    protected override void OnOpen(ScoreLoadData scoreLoadData)
    {
        OnOpenCalls++;
        if (FailOnOpen)
            throw new InvalidOperationException("ERROR: test score refuses to open");
    }

    protected override void OnReset() => OnResetCalls++;

    protected override void OnClose() => OnCloseCalls++;

    protected override void OnUpdate(long currentTimeMs)
    {
    }
}
