namespace Kvw.Engine;

/// <summary>
/// The root of a widget toolkit interface. Pointers over it count as over nothing of that toolkit, so
/// the input of other interfaces goes on there.
/// </summary>
public sealed class WidgetRoot : Behaviour
{
    /// <summary>The height of the interface in its own units, whatever the screen's pixel height.</summary>
    public int ActiveHeight { get; set; } = 720;
}
