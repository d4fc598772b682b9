using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>One quad of a sorted quad mesh: its object places it, and it shows one cell of a tiled texture, tinted.</summary>
public class StQuad : Behaviour
{
    public int RenderOrder;
    public int HorizTiling = 1;
    public int VertTiling = 1;
    public int HorizIdx;
    public int VertIdx;
    public Color TintColor = Color.White;
}
