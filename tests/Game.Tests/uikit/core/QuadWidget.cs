using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

/// <summary>
/// A widget of one or more quads side by side that takes its material from a source the way sprites
/// take theirs from an atlas, and counts its fills.
/// </summary>
public sealed class QuadWidget : Lumo2UIWidget
{
    public int Quads = 1;

    /// <summary>Quads per row; the rows share the widget's height (one row unless set).</summary>
    public int Columns;
    public int Fills;
    private Material? source;

    /// <summary>Where the material comes from, as a sprite's comes from its atlas.</summary>
    public Material? Source
    {
        get => source;
        set
        {
            source = value;
            base.material = value;
        }
    }

    public override Material? material
    {
        get
        {
            if (mMat == null && source != null)
                base.material = source;
            return mMat;
        }
        set => base.material = value;
    }

    public override int CalcVertexCapacity() => 4 * Quads;

    public override void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
        Fills++;
        var c = (Color32)color;
        var columns = Columns > 0 ? Columns : Quads;
        var rows = (Quads + columns - 1) / columns;
        var w = 1f / columns;
        var h = 1f / rows;
        for (var q = 0; q < Quads; q++)
        {
            var x0 = (q % columns) * w;
            var x1 = x0 + w;
            var y0 = -(q / columns) * h;
            var y1 = y0 - h;
            verts.Add(new Vector3(x1, y0, 0f));
            verts.Add(new Vector3(x1, y1, 0f));
            verts.Add(new Vector3(x0, y1, 0f));
            verts.Add(new Vector3(x0, y0, 0f));
            uvs.Add(new Vector2(x1, 1f + y0));
            uvs.Add(new Vector2(x1, 1f + y1));
            uvs.Add(new Vector2(x0, 1f + y1));
            uvs.Add(new Vector2(x0, 1f + y0));
            for (var k = 0; k < 4; k++)
                cols.Add(c);
        }
    }
}
