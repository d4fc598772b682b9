/*
 * Writes one achievement into a row's widgets, with completion choosing the wording and the point
 * badge. Because rows are reused for other achievements, both badge roots and the tier frame are
 * switched on or off each time data is applied. Widgets that were not assigned are skipped.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>An achievement row: its name, text, icon and points, and when completed its date and tier frame.</summary>
[Serializable]
public sealed class AchievementSlotView
{
    public const string DefaultIcon = "a0_g_pt_2line";

    /// <summary>
    /// Ordered by tier: TierFrame reads entry tier - 1, so tier 1 gives a0_f_gray and tier 10
    /// a0_f_rainbow.
    /// </summary>
    public static readonly string[] STR_TIER =
    [
        "a0_f_gray", "a0_f_yellow", "a0_f_green", "a0_f_purple", "a0_f_blue",
        "a0_f_brown", "a0_f_red", "a0_f_silver", "a0_f_gold", "a0_f_rainbow",
    ];

    public WidgetLabel? Name;
    public WidgetLabel? Desc;
    public WidgetLabel? Date;
    public WidgetLabel? PointOn;
    public WidgetLabel? PointOff;
    public WidgetSprite? Icon;
    public WidgetSprite? IconFrame;
    public SceneObject? PointRootOn;
    public SceneObject? PointRootOff;

    /// <summary>The frame of tiers 1 to 10; none for any other.</summary>
    public static string? TierFrame(int tier) => tier is >= 1 and <= 10 ? STR_TIER[tier - 1] : null;

    public void ApplyAchievementSlotData(AchievementSlotData data)
    {
        var achieve = data.AchieveData;
        if (achieve == null)
            return;
        if (Name != null)
            Name.Text = achieve.Title;
        var uri = achieve.Uri;
        Icon?.SetDlcSpriteName(string.IsNullOrEmpty(uri) ? DefaultIcon : uri);
        var completed = achieve.IsCompleted;
        // Null both for an open achievement and for a tier outside 1 to 10; a completed one of
        // tier 0 thus shows its points and date but no frame.
        var frame = completed ? TierFrame(achieve.Tier) : null;
        PointRootOn?.SetActive(completed);
        PointRootOff?.SetActive(!completed);
        IconFrame?.Owner.SetActive(frame != null);
        // Formatted once, as either badge may show it.
        var point = achieve.Point.ToString(CultureInfo.InvariantCulture);
        if (completed)
        {
            if (Desc != null)
                Desc.Text = achieve.ContentsCompleted;
            if (PointOn != null)
                PointOn.Text = point;
            if (Date != null)
                Date.Text = achieve.Date ?? string.Empty;
            if (frame != null)
                IconFrame?.SetDlcSpriteName(frame);
        }
        else
        {
            if (Desc != null)
                Desc.Text = achieve.ContentsNotCompleted;
            if (PointOff != null)
                PointOff.Text = point;
        }
    }
}
