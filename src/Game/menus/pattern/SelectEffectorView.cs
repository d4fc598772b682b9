/*
 * Paints one of three effector icons from an enum value and, when asked, writes that value's name
 * and description. The three public methods differ only in icon, sprite table and first string
 * key, and all end in Apply. The name and description labels are shared, so a caller repainting
 * several effectors passes withText for one of them only; otherwise the last call's text wins.
 */
using Kvw.Data;
using Kvw.Engine;
using VELMORAOSTRAFEL;

namespace Kvw.Menus;

/// <summary>The three effector icons and the name and description of the one last asked for.</summary>
[Serializable]
public class SelectEffectorView
{
    /// <summary>
    /// Indexed by the enum's value, so the order of the names must follow the enum.
    /// </summary>
    public static readonly string[] STR_EFF_FADE_SPRITES = ["icon_eff_off", "icon_eff_fadein", "icon_eff_fadein2", "icon_eff_fadeout", "icon_eff_fadeout2"];
    public static readonly string[] STR_EFF_TIMELINE_SPRITES = ["icon_eff_off", "icon_eff_direction1", "icon_eff_direction2", "icon_eff_direction3"];
    public static readonly string[] STR_EFF_BLINK_SPRITES = ["icon_eff_off", "icon_eff_blink", "icon_eff_blink2", "icon_eff_blind"];

    public WidgetSprite? EffectFadeIcon;
    public WidgetSprite? EffectTimelineIcon;
    public WidgetSprite? EffectBlinkIcon;
    public WidgetLabel? EffectorName;
    public WidgetLabel? EffectorDesc;

    public void ApplyEffectorFade(KVBDefine.EFFECT_FADE value, bool withText) =>
        Apply(EffectFadeIcon, STR_EFF_FADE_SPRITES, (int)value, (int)StringTableKeys.ID.EFFECTOR_FADE_001_NONE_H, withText);

    public void ApplyEffectorTimeline(KVBDefine.EFFECT_TIMELINE value, bool withText) =>
        Apply(EffectTimelineIcon, STR_EFF_TIMELINE_SPRITES, (int)value, (int)StringTableKeys.ID.EFFECTOR_TIMELINE_001_RL_H, withText);

    public void ApplyEffectorBlink(KVBDefine.EFFECT_BLINK value, bool withText) =>
        Apply(EffectBlinkIcon, STR_EFF_BLINK_SPRITES, (int)value, (int)StringTableKeys.ID.EFFECTOR_BLINK_001_NONE_H, withText);

    // Each value's name key is the group's first key plus twice the value; its description key follows.
    private void Apply(WidgetSprite? icon, string[] sprites, int value, int firstKey, bool withText)
    {
        // An unknown value leaves the icon as it was but blanks the texts when they are asked for.
        var known = value >= 0 && value < sprites.Length;
        if (icon != null && known)
            icon.SpriteName = sprites[value];
        if (!withText)
            return;
        // Value 2 reads its name at firstKey + 4 and its description at firstKey + 5, so a group's
        // keys must lie in one unbroken row.
        if (EffectorName != null)
            EffectorName.Text = known ? QVA.StringTable.GetLocalizeString(StringTableKeys.IDStrings[firstKey + 2 * value]) : string.Empty;
        if (EffectorDesc != null)
            EffectorDesc.Text = known ? QVA.StringTable.GetLocalizeString(StringTableKeys.IDStrings[firstKey + 2 * value + 1]) : string.Empty;
    }
}
