using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// A shader with its inputs: the main texture with its offset and scale, named vectors (colours and
/// floats are vectors too) and the render queue. Setting an existing property allocates nothing.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Vector4> vectors;
    private Dictionary<string, Texture?>? textures;
    private int renderQueue = -1;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        Name = string.Empty;
        LoadedObjects.Track(this);
    }

    /// <summary>A copy of every property of another material, the name included.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        renderQueue = source.renderQueue;
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        if (source.textures != null)
            textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
        LoadedObjects.Track(this);
    }

    /// <summary>The bytes of the named values: a vector each, and a reference for each named texture.</summary>
    internal long StorageBytes => vectors.Count * LoadedObjects.VectorBytes + (textures?.Count ?? 0) * IntPtr.Size;

    public Shader Shader { get; set; }

    /// <summary>Made at run time and never saved with a scene.</summary>
    public bool DontSave { get; set; }

    // Widgets drawn through a material, or an atlas's, keep the texture they found until it is changed here.
    public Texture? MainTexture
    {
        get => mainTexture;
        set
        {
            if (ReferenceEquals(mainTexture, value))
                return;
            mainTexture = value;
            DrawSources.Changed();
        }
    }

    private Texture? mainTexture;

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>The main colour ("_Color"), white until set.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The material's own render queue, or the shader's while none was set (or after -1).</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Shader.RenderQueue;
        set => renderQueue = value < 0 ? -1 : value;
    }

    public bool HasProperty(string name) => vectors.ContainsKey(name) || (textures != null && textures.ContainsKey(name));

    /// <summary>Sets a named texture slot other than the main texture (planes of a video shader).</summary>
    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        textures ??= new Dictionary<string, Texture?>(StringComparer.Ordinal);
        textures[name] = texture;
    }

    /// <summary>The texture in a named slot, or null when none was set.</summary>
    public Texture? GetTexture(string name) => textures != null && textures.TryGetValue(name, out var t) ? t : null;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        vectors[name] = value;
    }

    /// <summary>The vector of that name, zero when it was never set.</summary>
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>The colour of that name, white when it was never set.</summary>
    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));

    public float GetFloat(string name) => GetVector(name).X;

    /// <summary>Destroys the material at once: it reads as none afterwards.</summary>
    public void Destroy() => DestroyNow(this);

    internal bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);
}
