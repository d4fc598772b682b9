namespace Kvw.Shell;

/// <summary>Knows every scene of the system and switches between them.</summary>
public class SceneManager
{
    public const int SCENEID_NONE = -1;

    /// <summary>Id of the current scene; -1 before the first scene opens.</summary>
    public static int CurrentSceneId { get; private set; } = SCENEID_NONE;
}
