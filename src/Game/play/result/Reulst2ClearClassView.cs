using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Play;

/// <summary>One grade's mark on the clear page.</summary>
[Serializable]
public class Reulst2ClearClassView
{
    public ClassTable.Value ClassValue;
    public SceneObject? Target;
}
