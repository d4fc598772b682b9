using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.CommonUi;

/// <summary>
/// The pieces the built-in menu templates are made of, in screen pixels: plain boxes, frames of the common atlas,
/// labels and buttons whose collider covers their face. A frame or face of a package without the atlas (a bare
/// test folder) is a plain box of its colour.
/// </summary>
public static class MenuMoldKit
{
    public static readonly Color Backdrop = new(0.08f, 0.1f, 0.18f);
    public static readonly Color ButtonFace = new(0.22f, 0.3f, 0.5f);
    public static readonly Color BadgeFace = new(0.85f, 0.15f, 0.2f);
    private static readonly Color DotOff = new(0.35f, 0.35f, 0.45f);

    public static void Register(string path, Func<EngineObject> builder)
    {
        if (!Kvw.Engine.Resources.IsRegistered(path))
            Kvw.Engine.Resources.Register(path, builder);
    }

    /// <summary>
    /// A dark blind over the whole screen whose collider lies just behind the popup's own controls, so it catches
    /// every touch that misses them and none that hits them.
    /// </summary>
    public static void BlindBehind(SceneObject popup, float darkness = 0.6f)
    {
        var blind = Box(popup, "Blind", 0f, 0f, 1280, 720, new Color(0f, 0f, 0f, darkness), 0);
        var collider = blind.Owner.AddComponent<BoxCollider>();
        collider.Size = new Vector3(100_000f, 100_000f, 1f);
        collider.Center = new Vector3(0f, 0f, 1f);
    }

    public static SceneObject Node(SceneObject parent, string name, float x = 0f, float y = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        return o;
    }

    public static WidgetTexture Box(SceneObject parent, string name, float x, float y, int width, int height, Color color, int depth)
    {
        var box = Node(parent, name, x, y).AddComponent<WidgetTexture>();
        box.Width = width;
        box.Height = height;
        box.Color = color;
        box.Depth = depth;
        return box;
    }

    /// <summary>A carousel's page dot: a grey disc with its lit face <paramref name="on"/> hidden.</summary>
    public static SceneObject Dot(string name, out SceneObject on)
    {
        var root = new SceneObject(name);
        var face = root.AddComponent<WidgetSprite>();
        face.Width = 16;
        face.Height = 16;
        face.Color = DotOff;
        face.Depth = 10;
        BuiltinAtlas.Dress(face, BuiltinAtlas.PageDot, tinted: true);
        on = BuiltinAtlas.Dress(Sprite(root, "On", 0f, 0f, 16, 16, Color.White, 11), BuiltinAtlas.PageDot).Owner;
        on.SetActive(false);
        return root;
    }

    /// <summary>A sprite of the given size; without an atlas it draws as a plain quad of its colour.</summary>
    public static WidgetSprite Sprite(SceneObject parent, string name, float x, float y, int width, int height, Color color, int depth)
    {
        var sprite = Node(parent, name, x, y).AddComponent<WidgetSprite>();
        sprite.Width = width;
        sprite.Height = height;
        sprite.Color = color;
        sprite.Depth = depth;
        return sprite;
    }

    public static WidgetLabel Label(SceneObject parent, string name, float x, float y, int width, int height, int fontSize, int depth)
    {
        var label = Node(parent, name, x, y).AddMasterLabel();
        label.Width = width;
        label.Height = height;
        label.FontSize = fontSize;
        label.Depth = depth;
        return label;
    }

    /// <summary>
    /// A sliced frame or face of the common atlas stretched over the box, in its own colours or, <paramref name="tinted"/>,
    /// in the colour given (a shade of the frame's shape); without the atlas, a plain box of the colour.
    /// </summary>
    public static WidgetSprite Frame(SceneObject parent, string name, float x, float y, int width, int height, Color color, int depth, string sprite, bool tinted = false) =>
        BuiltinAtlas.Dress(Sprite(parent, name, x, y, width, height, color, depth), sprite, tinted: tinted);

    /// <summary>A face with a centred caption; a click calls <paramref name="method"/> on <paramref name="target"/>'s object.</summary>
    public static SceneObject Button(SceneObject parent, string name, float x, float y, int width, int height, int depth, Component target, string method, out WidgetLabel caption, string face = BuiltinAtlas.ButtonFace)
    {
        var button = Button(parent, name, x, y, width, height, depth, face, out caption);
        var relay = button.Owner.AddComponent<MenuClickRelay>();
        relay.Target = target.Owner;
        relay.Method = method;
        return button.Owner;
    }

    /// <summary>A face with a centred caption whose handlers the popup adds when it is made.</summary>
    public static WidgetButton Button(SceneObject parent, string name, float x, float y, int width, int height, int depth, out WidgetLabel caption) =>
        Button(parent, name, x, y, width, height, depth, BuiltinAtlas.ButtonFace, out caption);

    /// <summary>A button whose face is the common atlas's sprite of that name.</summary>
    public static WidgetButton Button(SceneObject parent, string name, float x, float y, int width, int height, int depth, string face, out WidgetLabel caption)
    {
        var o = Frame(parent, name, x, y, width, height, ButtonFace, depth, face).Owner;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, height, 1f);
        var button = o.AddComponent<WidgetButton>();
        caption = Label(o, "Label", 0f, 0f, width - 8, height - 8, Math.Min(28, height / 2), depth + 1);
        return button;
    }
}
