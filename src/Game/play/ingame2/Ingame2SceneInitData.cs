using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>What the HUD of one play works with.</summary>
public class Ingame2SceneInitData : SceneInitData
{
    public ItemDescTable? ItemTable;
    public MyInfo? MyInfo;
    public PlayInfo? PlayInfo;
    public bool Onetime;
}
