/*
 * Holds references to the caption widgets of a switch and can gather them into one array per
 * widget kind. With UseArray set, awake fills the arrays from the single fields; later changes to
 * those fields reach the arrays only through another call to UpdateArray.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Names the labels, sprites and textures that show a switch's two captions (a background and an "on"
/// layer for each side), so a scene can localise a switch as a whole.
/// </summary>
public class Lumo2UISwitchFontHelper : Behaviour
{
    public Lumo2UILabel? LabelLeftBgFont;
    public Lumo2UILabel? LabelRightBgFont;
    public Lumo2UILabel? LabelLeftOnFont;
    public Lumo2UILabel? LabelRightOnFont;
    public Lumo2UISprite? SpriteLeftBgFont;
    public Lumo2UISprite? SpriteRightBgFont;
    public Lumo2UISprite? SpriteLeftOnFont;
    public Lumo2UISprite? SpriteRightOnFont;
    public Lumo2UITexture? TextureLeftBgFont;
    public Lumo2UITexture? TextureRightBgFont;
    public Lumo2UITexture? TextureLeftOnFont;
    public Lumo2UITexture? TextureRightOnFont;
    public bool UseArray;
    public Lumo2UILabel[] Labels = [];
    public Lumo2UISprite[] Sprites = [];
    public Lumo2UITexture[] Textures = [];

    public bool HasLabel => LabelLeftBgFont != null || LabelRightBgFont != null || LabelLeftOnFont != null || LabelRightOnFont != null;

    public bool HasSprite => SpriteLeftBgFont != null || SpriteRightBgFont != null || SpriteLeftOnFont != null || SpriteRightOnFont != null;

    public bool HasTexture => TextureLeftBgFont != null || TextureRightBgFont != null || TextureLeftOnFont != null || TextureRightOnFont != null;

    /// <summary>
    /// Without UseArray this empties all three arrays, whatever they held.
    /// </summary>
    public void UpdateArray()
    {
        if (!UseArray)
        {
            Labels = [];
            Sprites = [];
            Textures = [];
            return;
        }
        // A kind with no field set is skipped, so its array keeps its earlier content instead of
        // becoming empty.
        if (HasLabel)
            Labels = Collect(LabelLeftBgFont, LabelRightBgFont, LabelLeftOnFont, LabelRightOnFont);
        if (HasSprite)
            Sprites = Collect(SpriteLeftBgFont, SpriteRightBgFont, SpriteLeftOnFont, SpriteRightOnFont);
        if (HasTexture)
            Textures = Collect(TextureLeftBgFont, TextureRightBgFont, TextureLeftOnFont, TextureRightOnFont);
    }

    protected override void OnAwake()
    {
        // The check is needed although UpdateArray tests the flag too: calling it with the flag
        // off would wipe arrays filled in beforehand.
        if (UseArray)
            UpdateArray();
    }

    /// <summary>
    /// Keeps the parameter order but drops nulls, so an index does not identify a caption: with
    /// only the two right-hand widgets set, the background is at 0 and the "on" layer at 1.
    /// </summary>
    private static T[] Collect<T>(T? leftBg, T? rightBg, T? leftOn, T? rightOn)
        where T : class
    {
        var list = new List<T>(4);
        if (leftBg != null)
            list.Add(leftBg);
        if (rightBg != null)
            list.Add(rightBg);
        if (leftOn != null)
            list.Add(leftOn);
        if (rightOn != null)
            list.Add(rightOn);
        return [.. list];
    }
}
