using Kvw.Data;

namespace Kvw.Shell;

/// <summary>
/// The game-state singleton: what the server and the menus told the client about the current player
/// and play. Created on first use and kept for the whole run.
/// </summary>
public class CGameSystem
{
    private static CGameSystem? _instance;

    public static CGameSystem Instance => _instance ??= new CGameSystem();

    /// <summary>The difficulty of the pattern being played; set by the pattern selection's game start.</summary>
    public DiscInfo.PATTERN_TYPE_NAME gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.MaxNum;
}
