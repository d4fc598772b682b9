using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>
/// What a ranking row shows of its entry: rank, level and its icon, name, score with thousands separators, and
/// the partner and add-on icons. The texts come made with the entry, so rebinding a row makes nothing.
/// </summary>
[Serializable]
public class RankSlotView
{
    public WidgetLabel? Rank;
    public WidgetLabel? Level;
    public WidgetLabel? Nickname;
    public WidgetLabel? Score;
    public WidgetSprite? LevelIcon;
    public WidgetSprite? CharacterIcon;
    public WidgetSprite? AddonIcon;

    public void ApplyRankSlotData(RankSlotData? data)
    {
        if (Rank == null || Level == null || Nickname == null || Score == null || LevelIcon == null || CharacterIcon == null || AddonIcon == null)
            return;
        var entry = data?.Score;
        var shown = entry != null;
        Show(Rank.Owner, shown);
        Show(Level.Owner, shown);
        Show(LevelIcon.Owner, shown);
        Show(Nickname.Owner, shown);
        Show(Score.Owner, shown);
        Show(CharacterIcon.Owner, shown);
        Show(AddonIcon.Owner, shown);
        if (entry == null)
            return;
        Rank.Text = data!.RankText;
        Level.Text = data.LevelText;
        LevelIcon.SpriteName = TopFrameView.GetLevelIconSpriteName(entry.Level);
        Nickname.Text = entry.DisplayName;
        Score.Text = data.ScoreText;
        // The item lookup leaves an icon alone for an item the viewer does not own: a reused row must not keep
        // the previous player's.
        CharacterIcon.SpriteName = string.Empty;
        AddonIcon.SpriteName = string.Empty;
        TopFrameView.ApplyItem(entry.SlotItem1, CharacterIcon, null, null, null, string.Empty);
        TopFrameView.ApplyItem(entry.SlotItem2, AddonIcon, null, null, null, string.Empty);
    }

    private static void Show(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on)
            o.SetActive(on);
    }
}
