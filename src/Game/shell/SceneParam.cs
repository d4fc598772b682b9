namespace Kvw.Shell;

/// <summary>Base of typed scene parameters, passed as the first entry of the parameter array.</summary>
public class SceneParam
{
}
