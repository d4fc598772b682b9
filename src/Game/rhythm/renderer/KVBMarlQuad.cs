using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>How every note element is placed: positions in play-field pixels, converted to the sorter's local space.</summary>
internal static class KVBMarlQuad
{
    /// <summary>A half turn about the vertical axis: the quad mirrored left to right about its pivot.</summary>
    public static readonly Quaternion Mirror = new(0f, 1f, 0f, 0f);

    public static Color32 ToColor32(Color c) => (Color32)c;

    public static Color Dimmed(Color c, bool dim) => dim ? new Color(c.r, c.g, c.b, c.a * 0.5f) : c;

    /// <summary>The batch sprite's beat frame.</summary>
    public static int Frame(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, Lumo2UIBatchSprite sprite) =>
        renderMgr.CalcNoteSprIdx(scorePlayer, sprite.SpriteNames.Length);

    /// <summary>A whole-sprite quad centred by the sprite's pivot on a pixel point, mirrored or not.</summary>
    public static void Head(Lumo2UIBatchSprite sprite, int key, Vector2 pixel, float w, float h, bool mirrored, int frame, Color color) =>
        Turned(sprite, key, pixel, w, h, mirrored ? Mirror : Quaternion.Identity, frame, color);

    public static void Turned(Lumo2UIBatchSprite sprite, int key, Vector2 pixel, float w, float h, Quaternion rotation, int frame, Color color)
    {
        var q = (Lumo2UIBatchSprite.DefaultSpriteCache)sprite.RenderSprite(key);
        var p = LumoPosition.PixelPosToLumoLocalPos(pixel);
        q.UpdatePositionAndRotation(p.X, p.Y, w, h, sprite.SpriteDefaultPivot, rotation);
        q.UpdateUV(sprite, frame);
        q.UpdateColor(ToColor32(color));
    }

    /// <summary>An end cap: one texel cut from the sprite's left edge.</summary>
    public static void Cap(Lumo2UIBatchSprite sprite, int key, Vector2 pixel, float w, float h, bool mirrored, int frame, Color color)
    {
        var q = (Lumo2UIBatchSprite.DefaultSpriteCache)sprite.RenderSprite(key);
        var p = LumoPosition.PixelPosToLumoLocalPos(pixel);
        q.UpdatePositionAndRotation(p.X, p.Y, w, h, sprite.SpriteDefaultPivot, mirrored ? Mirror : Quaternion.Identity);
        q.UpdateUV(sprite, frame, 1, 0, 0, 0);
        q.UpdateColor(ToColor32(color));
    }

    /// <summary>A line between two pixel points: centred on their midpoint, as wide as their distance, never turned.</summary>
    public static void Line(Lumo2UIBatchSprite sprite, int key, Vector2 a, Vector2 b, float h, int frame, Color color) =>
        Line(sprite, key, a, b, h, Quaternion.Identity, frame, color);

    /// <summary>A line turned about the screen normal (press chains).</summary>
    public static void Line(Lumo2UIBatchSprite sprite, int key, Vector2 a, Vector2 b, float h, Quaternion rotation, int frame, Color color)
    {
        var q = (Lumo2UIBatchSprite.DefaultSpriteCache)sprite.RenderSprite(key);
        var p = LumoPosition.PixelPosToLumoLocalPos((a + b) * 0.5f);
        var w = Vector2.Distance(a, b);
        if (rotation == Quaternion.Identity)
            q.UpdatePosition(p.X, p.Y, w, h, sprite.SpriteDefaultPivot);
        else
            q.UpdatePositionAndRotation(p.X, p.Y, w, h, sprite.SpriteDefaultPivot, rotation);
        q.UpdateUV(sprite, frame, 1, -1, 0, 0);
        q.UpdateColor(ToColor32(color));
    }

    public static void BeginUpdate(Lumo2UIBatchSprite? sprite) => sprite?.BeginUpdate();

    public static void EndUpdate(Lumo2UIBatchSprite? sprite, KVBMarlRenderer renderMgr) => sprite?.EndUpdate(renderMgr.RenderNotesSorter.UpdateRenderingOrder());

    public static void ChangeAtlas(Lumo2UIBatchSprite? sprite, Lumo2UIAtlas? atlas) => sprite?.ChangeAtlas(atlas);
}
