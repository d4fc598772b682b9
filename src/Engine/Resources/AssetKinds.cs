namespace Kvw.Engine;

/// <summary>How a content file or bundle entry becomes an asset, by its file name ending.</summary>
internal static class AssetKinds
{
    public static bool IsImage(string extension) => extension is ".png" or ".jpg" or ".jpeg";

    public static bool IsFont(string extension) => extension is ".ttf" or ".otf";

    /// <summary>A bundle entry that a registered builder turns into an object.</summary>
    public static bool IsObject(string extension) => extension is ".object";

    /// <summary>Whether an asset of this ending can answer a request for <paramref name="type"/> (null: any).</summary>
    public static bool CanBe(string extension, Type? type)
    {
        if (type == null || type == typeof(EngineObject))
            return true;
        if (IsImage(extension))
            return type.IsAssignableFrom(typeof(Texture2D));
        if (IsFont(extension))
            return type.IsAssignableFrom(typeof(Font));
        if (VideoClip.IsMovie(extension))
            return type.IsAssignableFrom(typeof(VideoClip));
        return type.IsAssignableFrom(typeof(TextAsset));
    }

    /// <summary>The asset made from the bytes: a texture, a font or a text asset. Undecodable images and fonts give null.</summary>
    public static EngineObject? Make(string name, string extension, byte[] bytes)
    {
        if (IsImage(extension))
            return Texture2D.FromImage(bytes, name);
        if (IsFont(extension))
            return Font.FromBytes(name, bytes);
        return new TextAsset(name, bytes);
    }
}
