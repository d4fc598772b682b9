using Kvw.Engine;

namespace Kvw.Play;

/// <summary>Marks the count-down frame's object on the scene template.</summary>
public class Ingame2CountDownFrameView : Behaviour
{
}
