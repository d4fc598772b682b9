using System.Globalization;
using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>One rank row of the loading screen: its labels and the objects that show it filled or empty.</summary>
[Serializable]
public class LoadEyacatchRankView
{
    public List<SceneObject> ActivateObjects = [];
    public List<SceneObject> DeactivateObjects = [];
    public WidgetLabel? Rank;
    public WidgetLabel? Nickname;
    public WidgetLabel? Score;

    /// <summary>Shows the row filled or empty; the labels are written either way.</summary>
    public void ApplyRank(bool activate, int rank, string nickname, int score)
    {
        foreach (var o in ActivateObjects)
        {
            if (o != null)
                o.SetActive(activate);
        }
        foreach (var o in DeactivateObjects)
        {
            if (o != null)
                o.SetActive(!activate);
        }
        if (Rank != null)
            Rank.Text = rank.ToString(CultureInfo.InvariantCulture);
        if (Nickname != null)
            Nickname.Text = nickname;
        if (Score != null)
            Score.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
