using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The shared tables the package shop reads; it owns none of them.</summary>
public class Package2SceneInitData : SceneInitData
{
    public MyInfo? MyInfo;
    public SongTable? SongTable;
    public SongDescTable? DiscStock;
}
