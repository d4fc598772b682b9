using Kvw.CommonUi;
using Kvw.Data;

namespace Kvw.Menus;

/// <summary>One achievement at its place in the my page's list.</summary>
public sealed class AchievementSlotData : IReuseCellData
{
    public int Index { get; set; }

    public AchieveData? AchieveData;
}
