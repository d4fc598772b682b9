using Web;

namespace Kvw.Menus;

/// <summary>One row of a ranking: a server entry (index = rank − 1) or a placeholder (no score) for a gap.</summary>
public class RankSlotData
{
    public int Index;
    public ScoresWithLevel? Score;
}
