namespace Vantor.Foundation;

/// <summary>Base of the typed game state objects kept by <see cref="GameStateManager"/>.</summary>
public class GameState
{
}

/// <summary>A game state that <see cref="GameStateManager.Close"/> writes back.</summary>
public class PersistentState : GameState
{
}
