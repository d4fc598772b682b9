namespace Kvw.Shell;

/// <summary>Base of the loading blocks of the game's own newer scenes.</summary>
public abstract class KVWSceneLoadingBlock : SceneLoadingBlock
{
}
