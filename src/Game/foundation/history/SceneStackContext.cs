using Kvw.Shell;

namespace Vantor.Foundation;

/// <summary>One entry of the scene history: the scene and the data it was opened with.</summary>
public class SceneStackContext
{
    public int SceneId;
    public SceneInitData? InitData;

    public SceneStackContext()
    {
    }

    public SceneStackContext(int sceneId, SceneInitData? initData)
    {
        SceneId = sceneId;
        InitData = initData;
    }
}
