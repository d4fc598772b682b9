using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A texture atlas of the older toolkit: one texture holding many named sprites. Atlases are made in the
/// editor and handed around at run time (the play field's note skin is one).
/// </summary>
public class Lumo2UIAtlas : Component
{
}
