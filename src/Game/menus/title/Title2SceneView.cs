using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The title screen's widgets; the code reads none of them.</summary>
public class Title2SceneView : Behaviour
{
}
