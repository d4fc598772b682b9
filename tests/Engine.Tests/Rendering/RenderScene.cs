using System.Numerics;

namespace Kvw.Engine.Tests.Rendering;

/// <summary>Small scenes for the renderer: an orthographic camera where one world unit is one pixel of a capture.</summary>
internal static class RenderScene
{
    public static Camera Camera(int captureHeight, float depth = 0, string name = "cam")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = captureHeight / 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Depth = depth;
        return cam;
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) in one colour, drawn with a material.</summary>
    public static MeshRenderer Quad(Material material, float x0, float y0, float x1, float y1, Color32 color, float z = 0, string name = "quad")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        var mesh = new Mesh(name);
        mesh.SetVertices(new Vector3[] { new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0) });
        mesh.SetUVs(new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        mesh.SetColors(new[] { color, color, color, color });
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Plain(Texture? texture = null) => new(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };

    /// <summary>The pixel at (x, y) of a capture counted from its bottom-left corner.</summary>
    public static Color32 Pixel(Texture2D capture, int x, int y) => capture.GetPixel32(x, y);
}
