/*
 * Builds the ranking row in code and registers the builder under the path that RankSlot names as
 * its mold. RankSlot.CreateInstance calls RegisterMissing before it instantiates a row, so the
 * path is known by then. Build makes the frame, the collider and the drag component, and Row adds
 * the widgets that the slot's view writes to.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The built-in ranking row: rank, level icon and level, name, score and the two item icons on one line.</summary>
public static class RankSlotMold
{
    public const string Path = "Molds/Scenes/TotalRank2Scene/List_Ranking";
    public const int Width = 640;
    public const int Height = 56;

    private static readonly Color RowFace = new(0.16f, 0.2f, 0.33f);
    private static readonly Color IconFace = new(0.55f, 0.6f, 0.75f);

    public static void RegisterMissing() => Register(Path, Build);

    private static SceneObject Build()
    {
        var o = new SceneObject("List_Ranking");
        var slot = o.AddComponent<RankSlot>();
        Frame(o, "Back", 0f, 0f, Width, Height, RowFace, 1, BuiltinAtlas.RowFrame);
        // The collider covers the full face, so a drag can start anywhere on the row.
        o.AddComponent<BoxCollider>().Size = new Vector3(Width, Height, 1f);
        o.AddComponent<WidgetDragScrollView>();
        slot.view = Row(o, 2);
        return o;
    }

    /// <summary>The row's widgets under <paramref name="parent"/>, from depth <paramref name="depth"/> up.</summary>
    public static RankSlotView Row(SceneObject parent, int depth)
    {
        // All seven widgets must be set: RankSlotView.ApplyRankSlotData returns without showing
        // anything if one is null. Texts lie one depth above the icons, because the level number
        // shares x = -200 with its icon.
        var view = new RankSlotView
        {
            Rank = Label(parent, "Rank", -270f, 0f, 80, 40, 28, depth + 1),
            LevelIcon = BuiltinAtlas.Dress(Icon(parent, "LevelIcon", -200f, depth)),
            Level = Label(parent, "Level", -200f, 0f, 44, 30, 20, depth + 1),
            Nickname = Label(parent, "Nickname", -40f, 0f, 240, 36, 24, depth + 1),
            Score = Label(parent, "Score", 150f, 0f, 160, 36, 24, depth + 1),
            CharacterIcon = Icon(parent, "CharacterIcon", 250f, depth),
            AddonIcon = Icon(parent, "AddonIcon", 295f, depth),
        };
        return view;
    }

    /// <summary>
    /// Icons are 40 wide, so the last one, at 295, ends at 315, just inside the row's half width of
    /// 320.
    /// </summary>
    private static WidgetSprite Icon(SceneObject parent, string name, float x, int depth)
    {
        var sprite = Node(parent, name, x, 0f).AddComponent<WidgetSprite>();
        sprite.Width = 40;
        sprite.Height = 40;
        sprite.Color = IconFace;
        sprite.Depth = depth;
        return sprite;
    }
}
