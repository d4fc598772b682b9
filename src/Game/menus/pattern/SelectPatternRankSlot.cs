/*
 * Fills one ranking row from a score entry. The slot passes whatever data it is given, null
 * included, straight to its view, which hides the row for a missing entry and otherwise writes the
 * name, score, level and level icon.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Web;

namespace Kvw.Menus;

/// <summary>One row of the line's top five under the pattern.</summary>
public class SelectPatternRankSlot : SceneKVWSlot<ScoresWithLevel, SelectPatternRankSlot>
{
    public SelectPatternRankSlotView view = new();

    protected override void OnSetData(ScoresWithLevel? data) => view.ApplyScores(data);
}

[Serializable]
public class SelectPatternRankSlotView
{
    public SceneObject? Root;
    public WidgetLabel? Nickname;
    public WidgetLabel? Level;
    public WidgetLabel? Score;
    public WidgetSprite? LevelIcon;

    public void ApplyScores(ScoresWithLevel? entry)
    {
        Root?.SetActive(entry != null);
        // The hidden row keeps its old texts; the next entry overwrites them.
        if (entry == null)
            return;
        if (Nickname != null)
            Nickname.Text = entry.DisplayName;
        // A score of 1234567 is shown as "1,234,567" whatever the device's culture.
        if (Score != null)
            Score.Text = entry.Score.ToString("N0", CultureInfo.InvariantCulture);
        if (Level != null)
            Level.Text = entry.Level.ToString(CultureInfo.InvariantCulture);
        if (LevelIcon != null)
            LevelIcon.SpriteName = TopFrameView.GetLevelIconSpriteName(entry.Level);
    }
}
