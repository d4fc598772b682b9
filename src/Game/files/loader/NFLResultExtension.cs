using Kvw.Engine;

namespace Kvw.Files;

/// <summary>Typed access to what an entry loaded; a loaded object of another kind is a type error.</summary>
public static class NFLResultExtension
{
    public static Texture2D? Texture(this NFL.Result.Data data) => data.Raw == null ? null : (Texture2D)data.Raw;

    public static AssetBundle? Bundle(this NFL.Result.Data data) => data.Raw == null ? null : (AssetBundle)data.Raw;
}
