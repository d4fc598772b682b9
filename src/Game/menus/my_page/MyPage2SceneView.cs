using System.Globalization;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The achievement list and the point badge, bar and figures beside it.</summary>
public class MyPage2SceneView : Behaviour
{
    /// <summary>The highest points of each title: title i + 1 is held up to entry i.</summary>
    public static readonly int[] N_POINT_TITLE = [0, 77, 171, 286, 440, 671, 1018, 1557, 2327, 3097];

    public static readonly string[] STR_POINT_TITLE_TABLET = ["a0_t1", "a0_t2", "a0_t3", "a0_t4", "a0_t5", "a0_t6", "a0_t7", "a0_t8", "a0_t9", "a0_t10"];

    public static readonly string[] STR_POINT_TITLE_PHONE = ["a0_p_t1", "a0_p_t2", "a0_p_t3", "a0_p_t4", "a0_p_t5", "a0_p_t6", "a0_p_t7", "a0_p_t8", "a0_p_t9", "a0_p_t10"];

    public UIReuseScrollView? AchieveSlotScrollView;
    public UIReuseGrid? AchieveSlotGrid;
    public WidgetSprite? AchievementTitle;
    public WidgetLabel? AchievementProgressRatio;
    public WidgetLabel? CurrentPoint;
    public WidgetProgressBar? AchievementProgressBar;

    public static string[] STR_POINT_TITLE => GameDefine.BuildPlatform == GameDefine.PLATFORM.Phone ? STR_POINT_TITLE_PHONE : STR_POINT_TITLE_TABLET;

    /// <summary>The first title whose bound is not below the points; points past the last bound keep the last title.</summary>
    public static int TitleIndex(int currentPoint)
    {
        for (var i = 0; i < N_POINT_TITLE.Length; i++)
        {
            if (N_POINT_TITLE[i] >= currentPoint)
                return i;
        }
        return N_POINT_TITLE.Length - 1;
    }

    /// <summary>The share of the total, capped at the whole; nothing of a total of 0.</summary>
    public static float Ratio(int currentPoint, int maxPoint) => maxPoint != 0 ? Math.Min(1f, currentPoint / (float)maxPoint) : 0f;

    public void Initialize(UIReuseGrid.CreateCellViewCallback createCell) => AchieveSlotGrid?.InitData(createCell);

    public void ApplyAchievementPoint(int currentPoint, int maxPoint)
    {
        AchievementTitle?.SetDlcSpriteName(STR_POINT_TITLE[TitleIndex(currentPoint)]);
        var ratio = Ratio(currentPoint, maxPoint);
        AchievementProgressBar?.Set(ratio, false);
        if (AchievementProgressRatio != null)
            AchievementProgressRatio.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(ratio * 100f));
        if (CurrentPoint != null)
            CurrentPoint.Text = currentPoint.ToString(CultureInfo.InvariantCulture);
    }

    public void ApplyAchievementSlotDataList(List<AchievementSlotData> list) => AchieveSlotGrid?.SetItems(list);
}
