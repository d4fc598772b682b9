using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

/// <summary>
/// A toolkit scene on a headless host: a UI root (one unit below it is one pixel), an orthographic
/// camera two units high, and one panel under the root.
/// </summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 480, int height = 320, bool withRoot = true)
    {
        Host = new HeadlessHost();
        Screen.SetSize(width, height);
        Lumo2Screen.UpdateResolution(width, height);
        RootObject = new SceneObject("UI Root");
        if (withRoot)
            Root = RootObject.AddComponent<Lumo2UIRoot>();
        // The root scales on its first update; start it at that scale so frame 1 is already in place.
        RootObject.Transform.LocalScale = new Vector3(2f / height);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -1f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 1f;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        Panel = AddPanel("Panel");
    }

    public HeadlessHost Host { get; }

    public SceneObject RootObject { get; }

    public Lumo2UIRoot? Root { get; }

    public Camera Camera { get; }

    public Lumo2UIPanel Panel { get; }

    public static Material NewMaterial(string name, Texture2D? texture = null, string shader = "Lumo2Unlit/Transparent Colored") =>
        new(Shader.Find(shader)!)
        {
            Name = name,
            MainTexture = texture ?? WhiteTexture(),
        };

    public static Texture2D WhiteTexture()
    {
        var t = new Texture2D(2, 2);
        Array.Fill(t.GetRawTextureData(), (byte)255);
        return t;
    }

    public Lumo2UIPanel AddPanel(string name, Transform? parent = null)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent ?? RootObject.Transform, false);
        return go.AddComponent<Lumo2UIPanel>();
    }

    public static SceneObject Child(string name, Transform parent, Vector3 position = default)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>A quad widget of a pixel size at a local position under a parent.</summary>
    public static QuadWidget AddQuad(Transform parent, Material mat, Vector2 position, Vector2 size, Color? color = null, int depth = 0, int quads = 1, string name = "Quad")
    {
        var go = Child(name, parent, new Vector3(position, 0f));
        go.Transform.LocalScale = new Vector3(size, 1f);
        var w = go.AddComponent<QuadWidget>();
        w.Quads = quads;
        w.color = color ?? Color.White;
        w.depth = depth;
        w.Source = mat;
        return w;
    }

    public QuadWidget AddQuad(Material mat, Vector2 position, Vector2 size, Color? color = null, int depth = 0) =>
        AddQuad(Panel.cachedTransform, mat, position, size, color, depth);

    public void Frame(int count = 1) => Host.RunFrames(count);

    /// <summary>The mesh a draw call shows now.</summary>
    public static Mesh? Shown(Lumo2UIDrawCall dc) => dc.GetComponent<MeshFilter>()?.SharedMesh;

    public void Dispose() => Host.Dispose();
}
