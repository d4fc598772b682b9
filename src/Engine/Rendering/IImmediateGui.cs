namespace Kvw.Engine;

/// <summary>
/// A behaviour that draws immediate-mode interface (through <see cref="ImmediateGui"/>) each frame
/// while it is enabled on an active object; it is called in the render step, after the render hooks.
/// </summary>
public interface IImmediateGui
{
    void OnImmediateGui();
}
