using Web;

namespace Kvw.CommonUi;

/// <summary>The ranks the loading screen shows: the line's top five and the player's own place.</summary>
public class LoadingEyecatchRankData
{
    /// <summary>The pattern line of the play, as the game server counts lines.</summary>
    public int Line;

    /// <summary>The player's rank on the line; 0 or less is not ranked.</summary>
    public int MyRank;

    public string MyNickname = string.Empty;

    public int MyScore;

    /// <summary>The line's top entries; none until a reply filled them.</summary>
    public List<ScoresWithLevel>? SongRankTop5;
}
