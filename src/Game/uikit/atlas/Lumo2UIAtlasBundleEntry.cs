using System.Text.Json;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Builds the atlases that asset bundles carry: an object entry of kind "Lumo2UIAtlas" names a texture of
/// its bundle and lists the sprite table, and becomes a template object holding a <see cref="Lumo2UIAtlas"/>.
/// <code>
/// { "kind": "Lumo2UIAtlas", "texture": "d_i0", "shader": "Unlit/Transparent Colored",
///   "coordinates": "Pixels", "pixelSize": 1,
///   "sprites": [ { "name": "i0_nk00", "outer": [x, y, w, h], "inner": [x, y, w, h], "padding": [l, r, t, b] } ] }
/// </code>
/// "shader", "coordinates", "pixelSize", "inner" and "padding" may be left out. A sprite reaching outside
/// the texture, a missing texture or a malformed field refuses the whole entry. The same entry of kind
/// "WidgetAtlas" becomes an atlas of the newer toolkit (a <see cref="WidgetAtlas"/>, sprites in pixels from
/// the texture's bottom-left corner; padding does not apply there).
/// </summary>
public static class Lumo2UIAtlasBundleEntry
{
    public const string Kind = "Lumo2UIAtlas";

    public const string WidgetKind = "WidgetAtlas";

    /// <summary>The shader a bundled atlas draws with when its entry names none.</summary>
    public const string DefaultShader = "Unlit/Transparent Colored";

    // Sprite edges are compared with a little slack: a texture-coordinate table is rounded when written.
    private const float Slack = 1e-4f;

    /// <summary>Registers the builder with the bundles; later calls do nothing.</summary>
    public static void Register()
    {
        if (!AssetBundle.HasObjectBuilder(Kind))
            AssetBundle.RegisterObjectBuilder(Kind, Build);
    }

    /// <summary>Registers the builder of the newer toolkit's atlases; later calls do nothing.</summary>
    public static void RegisterWidgetAtlas()
    {
        if (!AssetBundle.HasObjectBuilder(WidgetKind))
            AssetBundle.RegisterObjectBuilder(WidgetKind, BuildWidgetAtlas);
    }

    private static EngineObject Build(AssetBundleObjectSource source)
    {
        var (texture, shaderName, coordinates, pixelSize, sprites) = Read(source);
        var shader = source.Own(Shader.FromBundle(shaderName));
        var material = source.Own(new Material(shader) { Name = source.Name, MainTexture = texture });
        var holder = new SceneObject(source.Name);
        var atlas = holder.AddComponent<Lumo2UIAtlas>();
        atlas.material = material;
        atlas.mCoordinates = coordinates;
        atlas.mPixelSize = pixelSize;
        atlas.sprites = sprites;
        return holder;
    }

    private static EngineObject BuildWidgetAtlas(AssetBundleObjectSource source)
    {
        var (texture, shaderName, coordinates, _, sprites) = Read(source);
        var shader = source.Own(Shader.FromBundle(shaderName));
        var material = source.Own(new Material(shader) { Name = source.Name, MainTexture = texture });
        var holder = new SceneObject(source.Name);
        var atlas = holder.AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = material;
        foreach (var sprite in sprites)
            atlas.Sprites.Add(new WidgetAtlasSprite { Name = sprite.name, Outer = FromBottom(sprite.outer), Inner = FromBottom(sprite.inner) });
        return holder;

        Rect FromBottom(Rect r) => coordinates == Lumo2UIAtlas.Coordinates.TexCoords
            ? new Rect(r.X * texture.Width, r.Y * texture.Height, r.Width * texture.Width, r.Height * texture.Height)
            : new Rect(r.X, texture.Height - r.Y - r.Height, r.Width, r.Height);
    }

    private static (Texture Texture, string Shader, Lumo2UIAtlas.Coordinates Coordinates, float PixelSize, List<Lumo2UIAtlas.Sprite> Sprites) Read(AssetBundleObjectSource source)
    {
        var data = source.Data;
        var texture = source.Texture(RequiredString(data, "texture"));
        var shaderName = OptionalString(data, "shader") ?? DefaultShader;
        var coordinates = OptionalString(data, "coordinates") switch
        {
            null or "Pixels" => Lumo2UIAtlas.Coordinates.Pixels,
            "TexCoords" => Lumo2UIAtlas.Coordinates.TexCoords,
            var other => throw new InvalidDataException("unknown coordinates \"" + other + "\""),
        };
        var pixelSize = data.TryGetProperty("pixelSize", out var ps) ? Finite(ps, "pixelSize") : 1f;
        if (!data.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no \"sprites\" list");

        float width = coordinates == Lumo2UIAtlas.Coordinates.Pixels ? texture.Width : 1f;
        float height = coordinates == Lumo2UIAtlas.Coordinates.Pixels ? texture.Height : 1f;
        var sprites = new List<Lumo2UIAtlas.Sprite>(list.GetArrayLength());
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a sprite is not an object");
            var name = RequiredString(item, "name");
            if (name.Length == 0)
                throw new InvalidDataException("a sprite has an empty name");
            var outer = Inside(ReadRect(item, "outer", name) ?? throw new InvalidDataException("the sprite \"" + name + "\" has no \"outer\""), width, height, name);
            var inner = Inside(ReadRect(item, "inner", name) ?? outer, width, height, name);
            var sprite = new Lumo2UIAtlas.Sprite { name = name, outer = outer, inner = inner };
            if (item.TryGetProperty("padding", out var pad))
            {
                var p = Numbers(pad, 4, "padding of \"" + name + "\"");
                sprite.paddingLeft = p[0];
                sprite.paddingRight = p[1];
                sprite.paddingTop = p[2];
                sprite.paddingBottom = p[3];
            }
            sprites.Add(sprite);
        }
        return (texture, shaderName, coordinates, pixelSize, sprites);
    }

    private static string RequiredString(JsonElement obj, string key) =>
        OptionalString(obj, key) ?? throw new InvalidDataException("no \"" + key + "\"");

    private static string? OptionalString(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v))
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException("\"" + key + "\" is not a text");
    }

    private static Rect? ReadRect(JsonElement item, string key, string name)
    {
        if (!item.TryGetProperty(key, out var v))
            return null;
        var n = Numbers(v, 4, key + " of \"" + name + "\"");
        if (n[2] < 0f || n[3] < 0f)
            throw new InvalidDataException("the " + key + " of \"" + name + "\" has a negative size");
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    private static Rect Inside(Rect r, float width, float height, string name)
    {
        if (r.XMin < -Slack || r.YMin < -Slack || r.XMax > width + Slack || r.YMax > height + Slack)
            throw new InvalidDataException("the sprite \"" + name + "\" reaches outside the texture");
        return r;
    }

    private static float[] Numbers(JsonElement v, int count, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException("the " + what + " is not " + count + " numbers");
        var n = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray())
            n[i++] = Finite(e, what);
        return n;
    }

    private static float Finite(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new InvalidDataException("the " + what + " is not a finite number");
        return f;
    }
}
