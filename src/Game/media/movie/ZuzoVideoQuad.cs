using System.Numerics;
using Kvw.Engine;

namespace Vantor.Foundation.Movie;

/// <summary>
/// The mold "Molds/Zuzo/ZuzoVideoQuad": a unit quad (centred, v = 0 at the bottom) whose material's
/// shader turns the three planes "_LumaTex", "_UTex" and "_VTex" into colour. It comes with the plugin
/// and is registered when the plugin opens.
/// </summary>
public static class ZuzoVideoQuad
{
    public const string Path = "Molds/Zuzo/ZuzoVideoQuad";

    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0)
            Resources.Register(Path, Build);
    }

    private static SceneObject Build()
    {
        var quad = new SceneObject("ZuzoVideoQuad");
        var mesh = new Mesh("ZuzoVideoQuad");
        mesh.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) });
        mesh.SetUVs(new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        var shader = Shader.Find(Shader.VideoYuvShaderName) ?? throw new InvalidOperationException("No shader " + Shader.VideoYuvShaderName);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Name = "ZuzoVideoQuad" };
        return quad;
    }
}
