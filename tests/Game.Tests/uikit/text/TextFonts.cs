using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

/// <summary>The system's own TrueType fonts, loaded fresh for each test so no glyph texture is shared.</summary>
public static class TextFonts
{
    public const string SansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string MonoPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    public const string HangulPath = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";

    public static Font Load(string path) => Font.FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path))!;

    public static Lumo2UIFont NewFont(Font? dynamicFont, int size = 21, string name = "Font")
    {
        var go = new SceneObject(name);
        var font = go.AddComponent<Lumo2UIFont>();
        font.dynamicFont = dynamicFont;
        font.dynamicFontSize = size;
        return font;
    }

    /// <summary>A label under a parent, scaled to its font's pixel size.</summary>
    public static Lumo2UILabel AddLabel(Transform parent, Lumo2UIFont font, string text, string name = "Label")
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        var label = go.AddComponent<Lumo2UILabel>();
        label.font = font;
        label.text = text;
        label.cachedTransform.LocalScale = new System.Numerics.Vector3(font.size, font.size, 1f);
        go.SetActive(true);
        return label;
    }
}
