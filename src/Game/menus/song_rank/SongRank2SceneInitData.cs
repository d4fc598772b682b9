using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player model, the song and its line code (3, 4 or 5 for 2, 3 or 4 lanes).</summary>
public class SongRank2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public DiscInfo? DiscInfo;
    public int Line;
}
