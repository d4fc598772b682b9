using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Menus;

/// <summary>The player model and the song table; both are shared, the scene owns neither.</summary>
public class Album2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public SongDescTable? DiscStock;
}
