using System.Numerics;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.CommonUi;

/// <summary>The page cell of the song carousels: nine slots in three rows, each a touchable face that drags the row.</summary>
public static class SongPageCellMold
{
    public const int SlotWidth = 320;
    public const int SlotHeight = 130;
    public const int SlotsPerPage = 9;

    // The texts' column, between the cover and the marks down the slot's right edge.
    public const float TextX = 40f;
    public const int TextWidth = 150;

    public static readonly Color SlotFace = new(0.16f, 0.2f, 0.32f);
    public static readonly Color CoverFace = new(0.35f, 0.4f, 0.55f);
    public static readonly Color TickFace = new(0.2f, 0.75f, 0.3f);

    /// <summary>A cell object with its nine slots, built by <paramref name="buildSlot"/> on each slot's face.</summary>
    public static SceneObject Cell<TSlot>(string name, Func<SceneObject, TSlot> buildSlot, out TSlot[] slots)
    {
        var root = new SceneObject(name);
        slots = new TSlot[SlotsPerPage];
        for (var i = 0; i < slots.Length; i++)
        {
            var x = ((i % 3) - 1) * (SlotWidth + 20f);
            var y = (1 - (i / 3)) * (SlotHeight + 12f);
            slots[i] = buildSlot(Face(root, i, x, y));
        }
        return root;
    }

    private static SceneObject Face(SceneObject parent, int i, float x, float y)
    {
        var o = Frame(parent, "Slot" + i, x, y, SlotWidth, SlotHeight, SlotFace, 1, BuiltinAtlas.RowFrame).Owner;
        o.AddComponent<BoxCollider>().Size = new Vector3(SlotWidth, SlotHeight, 1f);
        o.AddComponent<UIReuseDragScrollView>();
        return o;
    }

    /// <summary>Cover, name and composer on the left and middle of a slot, and the tick box at its top right.</summary>
    public static void SongFace(SceneObject o, out WidgetSprite cover, out WidgetLabel songName, out WidgetLabel composerName, out SceneObject check)
    {
        cover = Sprite(o, "Eyecatch", -95f, 0f, 110, 110, CoverFace, 2);
        songName = Label(o, "SongName", TextX, 25f, TextWidth, 36, 24, 3);
        composerName = Label(o, "ComposerName", TextX, -10f, TextWidth, 26, 18, 3);
        BuiltinAtlas.Dress(Sprite(o, "CheckBoxBG", 135f, 40f, 34, 34, Color.White, 7), BuiltinAtlas.CheckBox);
        check = BuiltinAtlas.Dress(Sprite(o, "Check", 135f, 40f, 22, 22, TickFace, 8), BuiltinAtlas.CheckMark).Owner;
        check.SetActive(false);
    }
}
