using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>The unit quad of widget space, top right first, with a rect of texture coordinates.</summary>
internal static class Lumo2UIQuad
{
    public static void Add(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols, Rect r, Color32 c)
    {
        verts.Add(new Vector3(1f, 0f, 0f));
        verts.Add(new Vector3(1f, -1f, 0f));
        verts.Add(new Vector3(0f, -1f, 0f));
        verts.Add(new Vector3(0f, 0f, 0f));
        uvs.Add(new Vector2(r.XMax, r.YMax));
        uvs.Add(new Vector2(r.XMax, r.YMin));
        uvs.Add(new Vector2(r.XMin, r.YMin));
        uvs.Add(new Vector2(r.XMin, r.YMax));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }
}
