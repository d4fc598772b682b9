namespace Kvw.Data;

/// <summary>An item's effect.</summary>
public class ItemBuffInfo
{
    public enum TYPE
    {
        None = -1,
        ExpPlus = 0,
        OrbPointPlus = 1,
        Recover = 2,
        HpPlus = 3,
        LuckyPlus = 4,
        FeverPlus = 5,
        GaugeRefill = 6,
        BreakShield = 7,
        AntiGameOver = 8,
        AntiEffector = 9,
        OrbPoint = 10,
        VexPoint = 11,
        MaxNum = 12,
    }
}
