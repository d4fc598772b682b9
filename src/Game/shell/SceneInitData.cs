namespace Kvw.Shell;

/// <summary>Base of the data a newer scene is opened with; each scene derives its own.</summary>
public class SceneInitData
{
}
