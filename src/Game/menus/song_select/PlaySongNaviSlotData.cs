namespace Kvw.Menus;

/// <summary>One page dot: the page number it stands for.</summary>
public class PlaySongNaviSlotData
{
    public int Value;
}
