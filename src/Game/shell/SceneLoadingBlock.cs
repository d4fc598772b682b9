namespace Kvw.Shell;

/// <summary>Makes a newer scene's init data from the parameters it was opened with; one block per opening.</summary>
public abstract class SceneLoadingBlock
{
    public abstract SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene);
}
