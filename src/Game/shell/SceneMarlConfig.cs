using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>The component on the root of every newer scene template: the scene's logic host.</summary>
public partial class SceneMarlConfig : Behaviour
{
    /// <summary>Whether the back key is handled while this scene is current.</summary>
    public bool BackBtnEnabled = true;
}
