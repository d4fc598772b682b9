namespace VELMORAOSTRAFEL;

// What the game player calls: its lifecycle, the frame and the lane of a touch.
public abstract partial class KVBInputBase
{
    public void Open(KVBScorePlayer scorePlayer)
    {
        OpenTracks((int)scorePlayer.PlayTrackCnt);
        OnOpen(scorePlayer);
    }

    public void Reset(KVBScorePlayer scorePlayer)
    {
        ResetTracks();
        OnReset(scorePlayer);
    }

    public void Close(KVBScorePlayer scorePlayer)
    {
        OnClose(scorePlayer);
        CloseTracks();
    }

    /// <summary>Starts a frame, then lets the derived input report this frame's touches.</summary>
    public void Run(KVBScorePlayer scorePlayer)
    {
        BeginFrame();
        OnUpdate(scorePlayer);
    }

    /// <summary>Ends a frame: presses that left every lane become the PressEnd of their last lane.</summary>
    public void UpdateLast(KVBScorePlayer scorePlayer) => EndFrame();

    /// <summary>Records one touch of this frame in the lane the player's hit test finds for its y.</summary>
    public PressResult SetPress(KVBScorePlayer scorePlayer, int touchType, int key, KVBPoint pressPos)
    {
        var found = scorePlayer.GetTrackIdx(pressPos.y, out var trackIdx);
        return SetPressOnTrack(touchType, key, found, trackIdx, pressPos);
    }

    protected abstract void OnOpen(KVBScorePlayer scorePlayer);

    protected abstract void OnReset(KVBScorePlayer scorePlayer);

    protected abstract void OnClose(KVBScorePlayer scorePlayer);

    protected abstract void OnUpdate(KVBScorePlayer scorePlayer);

    public abstract void Pause(KVBScorePlayer scorePlayer);

    public abstract void Resume(KVBScorePlayer scorePlayer);

    public abstract void Stop(KVBScorePlayer scorePlayer);
}
