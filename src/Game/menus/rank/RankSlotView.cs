using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>
/// What a ranking row shows of its entry: rank, level and its icon, name, score with thousands separators, and
/// the partner and add-on icons. Numbers are written from one buffer, so rebinding a row makes nothing.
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

    // Made on first use, per row.
    [NonSerialized]
    private char[]? digits;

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
        Write(Rank, entry.Rank, default);
        Write(Level, entry.Level, default);
        LevelIcon.SpriteName = TopFrameView.GetLevelIconSpriteName(entry.Level);
        Nickname.Text = entry.DisplayName;
        Write(Score, entry.Score, "N0");
        TopFrameView.ApplyItem(entry.SlotItem1, CharacterIcon, null, null, null, string.Empty);
        TopFrameView.ApplyItem(entry.SlotItem2, AddonIcon, null, null, null, string.Empty);
    }

    private void Write(WidgetLabel label, int value, ReadOnlySpan<char> format)
    {
        digits ??= new char[32];
        if (value.TryFormat(digits, out var written, format, System.Globalization.CultureInfo.InvariantCulture))
            label.SetText(digits.AsSpan(0, written));
    }

    private static void Show(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on)
            o.SetActive(on);
    }
}
