namespace Kvw.Play;

/// <summary>What the play scene reports to its HUD.</summary>
public interface IngameUIEventCallback
{
    void OnGamePause();

    void OnGameResume();

    void OnGameOver();

    void OnRestart();

    void OnStartPuaseCount();

    void OnFinishPauseCount();

    /// <summary>True while the 3-2-1 count-down still runs; the play goes on on the first frame it is false.</summary>
    bool IsPlayingPauseCount();

    void OnChangeLoadingState(IngameScene.INGAME_LOADING_STATE prev, IngameScene.INGAME_LOADING_STATE state);
}
