namespace Kvw.Engine;

/// <summary>
/// The root of a widget toolkit interface. Pointers over it count as over nothing of that toolkit, so
/// the input of other interfaces goes on there.
/// </summary>
public sealed class WidgetRoot : Behaviour
{
}
