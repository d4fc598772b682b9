using System.Text.Json;

namespace Kvw.Engine;

/// <summary>
/// What an object builder is given for one object entry of a bundle: the entry's name, its kind, its data
/// (a JSON object) and the bundle, whose other entries (textures) it may load. Anything else the builder
/// makes goes through <see cref="Own{T}"/>, so that unloading the bundle destroys it too.
/// </summary>
public sealed class AssetBundleObjectSource
{
    private readonly List<EngineObject> owned;

    internal AssetBundleObjectSource(string name, string kind, JsonElement data, AssetBundle bundle, List<EngineObject> owned)
    {
        Name = name;
        Kind = kind;
        Data = data;
        Bundle = bundle;
        this.owned = owned;
    }

    /// <summary>The entry's file name without its ending.</summary>
    public string Name { get; }

    public string Kind { get; }

    /// <summary>The entry's whole JSON object, "kind" included.</summary>
    public JsonElement Data { get; }

    public AssetBundle Bundle { get; }

    /// <summary>Hands an object made by the builder to the bundle: it is destroyed when the bundle unloads with its objects.</summary>
    public T Own<T>(T made)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(made);
        owned.Add(made);
        return made;
    }

    /// <summary>The bundle's texture of that name; a missing or undecodable one fails the entry.</summary>
    public Texture2D Texture(string name) =>
        Bundle.LoadAsset<Texture2D>(name) ?? throw new InvalidDataException("the texture \"" + name + "\" is not in the bundle");
}
