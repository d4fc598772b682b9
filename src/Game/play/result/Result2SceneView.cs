namespace Kvw.Play;

/// <summary>The scene's own widgets: none; the pages hold them.</summary>
[Serializable]
public class Result2SceneView
{
}
