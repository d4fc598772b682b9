namespace Kvw.Engine;

/// <summary>
/// A named per-pixel function of the software renderer. Only the built-in shaders exist; they are
/// found by their exact names and shared by every world.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The shader the engine gives the materials of dynamic fonts.</summary>
    public const string TextShaderName = "GUI/Text Shader";

    /// <summary>The render queue of transparent geometry, drawn back to front.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The shader that turns a video's Y, U and V planes into colour.</summary>
    public const string VideoYuvShaderName = "Video/YUV Planes";

    public const string LumaTextureProperty = "_LumaTex";
    public const string UTextureProperty = "_UTex";
    public const string VTextureProperty = "_VTex";

    private const string Colored = "Lumo2Unlit/Transparent Colored";

    private static readonly Dictionary<string, Shader> builtIn = BuildAll();

    private readonly bool isBuiltIn;

    private Shader(string name, PixelKind kind, ClipKind clip, int renderQueue, bool isBuiltIn = true)
    {
        Name = name;
        Kind = kind;
        Clip = clip;
        RenderQueue = renderQueue;
        this.isBuiltIn = isBuiltIn;
    }

    /// <summary>What a pixel of the shader computes.</summary>
    internal enum PixelKind
    {
        /// <summary>Texel times vertex colour.</summary>
        Colored,

        /// <summary>Vertex colour, its alpha times the texel's alpha (alpha-only font planes).</summary>
        Text,

        /// <summary>Writes no colour (a depth pre-pass here draws nothing).</summary>
        Nothing,

        /// <summary>Colour from three 8-bit planes "_LumaTex", "_UTex", "_VTex" (BT.601, limited range), times vertex colour.</summary>
        Yuv,
    }

    /// <summary>How the clip forms cut at the clip area's edge.</summary>
    internal enum ClipKind
    {
        None,

        /// <summary>Drops pixels outside the area.</summary>
        Hard,

        /// <summary>Fades alpha over the edge by the "_ClipSharpness" vector.</summary>
        Soft,
    }

    public int RenderQueue { get; }

    internal PixelKind Kind { get; }

    internal ClipKind Clip { get; }

    /// <summary>The built-in shader of exactly that name, or null.</summary>
    public static Shader? Find(string? name) => name != null && builtIn.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// The copy of a shader that an asset bundle carries under its own name: never the engine's own object,
    /// even for a name the engine has. It draws as the built-in of that name, or as texel times colour, and
    /// is destroyed with what was built from its bundle.
    /// </summary>
    public static Shader FromBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var same = Find(name);
        return same == null
            ? new Shader(name, PixelKind.Colored, ClipKind.None, TransparentQueue, isBuiltIn: false)
            : new Shader(name, same.Kind, same.Clip, same.RenderQueue, isBuiltIn: false);
    }

    /// <summary>Whether this is the engine's own shader of its name (a bundle's copy is not).</summary>
    public bool IsBuiltIn => isBuiltIn;

    private protected override void CheckDestroyable()
    {
        if (isBuiltIn)
            throw new InvalidOperationException("A built-in shader cannot be destroyed.");
    }

    private static Dictionary<string, Shader> BuildAll()
    {
        var all = new Dictionary<string, Shader>(StringComparer.Ordinal);
        void Add(string name, PixelKind kind, ClipKind clip) => all[name] = new Shader(name, kind, clip, TransparentQueue);
        foreach (var (form, kind) in new[] { ("", PixelKind.Colored), (" (Packed)", PixelKind.Colored), (" (DynamicFont)", PixelKind.Text) })
        {
            Add(Colored + form, kind, ClipKind.None);
            Add(Colored + form + " (HardClip)", kind, ClipKind.Hard);
            Add(Colored + form + " (AlphaClip)", kind, ClipKind.Soft);
            Add(Colored + form + " (SoftClip)", kind, ClipKind.Soft);
        }
        Add("Lumo2Unlit/Depth Cutout", PixelKind.Nothing, ClipKind.None);
        Add("Lumo2Unlit/Texture", PixelKind.Colored, ClipKind.None);
        Add(TextShaderName, PixelKind.Text, ClipKind.None);
        Add(VideoYuvShaderName, PixelKind.Yuv, ClipKind.None);
        return all;
    }
}
