/*
 * Holds the clear page's widget references, nested views and icon name tables as plain
 * serializable data, with no logic of its own. Single widget references may be null, so code that
 * fills the page must check them before writing. Nested views and lists start as empty instances
 * instead.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Menus;

namespace Kvw.Play;

/// <summary>The clear page's widgets and the sprite names of the pattern's line, difficulty and effects.</summary>
[Serializable]
public class Result2ClearPageView
{
    public WidgetLabel? Level;
    public WidgetSprite? LevelIcon;
    public WidgetLabel? Nickname;
    public WidgetProgressBar? Exp;
    public WidgetTexture? Eyecatch;
    public WidgetLabel? SongName;
    public WidgetLabel? Composer;
    public WidgetSprite? Line;
    public WidgetSprite? Signature;
    public List<WidgetSprite> Star = [];
    public WidgetSprite? EffectFadeIcon;
    public WidgetSprite? EffectTimelineIcon;
    public WidgetSprite? EffectBlinkIcon;
    public Reulst2ClearClassView[] ClearClassRootList = [];
    public Result2RankUpViewDiff RankUpViewDiff = new();
    public Result2RankUpView RankUpView = new();
    public SceneObject? NewRecordRoot;
    public WidgetLabel? MaxComboCount;
    public WidgetLabel? BreakCount;
    public WidgetLabel? Accuracy;
    public WidgetSprite? BonusIcon;
    public WidgetLabel? BonusScore;
    public NumberFrame? TotalScore;
    public NumberFrame? TotalScoreShadow;
    public WidgetLabel? RewardOrbPoint;
    public WidgetLabel? RewardExp;
    public QL2ButtonDirection? ReplayButton;
    public RetryPatternPointView RetryPatternPointView = new();

    /// <summary>
    /// Position 4 holds the three-line icon and 5 the four-line one, the same numbers
    /// Result2RankPageView.LineText turns into "3 Line" and "4 Line"; positions 0 to 3 share the
    /// two-line icon.
    /// </summary>
    public readonly string[] lineSpriteNames = ["icon_2Lines", "icon_2Lines", "icon_2Lines", "icon_2Lines", "icon_3Lines", "icon_4Lines"];
    public readonly string[] signatureSpriteNames = ["icon_Lv_Easy", "icon_Lv_Normal", "icon_Lv_Hard", "icon_Lv_Expert"];
    /// <summary>
    /// Position 0 is the off icon here and in the two arrays below, so keep the order when adding
    /// names.
    /// </summary>
    public readonly string[] STR_EFF_FADE_SPRITES = ["icon_eff_off", "icon_eff_fadein", "icon_eff_fadein2", "icon_eff_fadeout", "icon_eff_fadeout2"];
    public readonly string[] STR_EFF_TIMELINE_SPRITES = ["icon_eff_off", "icon_eff_direction1", "icon_eff_direction2", "icon_eff_direction3"];
    public readonly string[] STR_EFF_BLINK_SPRITES = ["icon_eff_off", "icon_eff_blink", "icon_eff_blink2", "icon_eff_blind"];
}
