using Kvw.Shell;

namespace Kvw.Play;

/// <summary>A parameter record of the wrapper scene; the play reads its plain parameter array instead.</summary>
public class Ingame2SceneParam : SceneParam
{
}
