using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The parameter and the shared tables the music shop lists from; it owns none of them.</summary>
public class MusicShop2SceneInitData : SceneInitData
{
    public MusicShop2SceneParam Param = new();
    public ItemDescTable? ItemDescTable;
    public MyInfo? MyInfo;
    public SongDescTable? DiscStock;
    public SongTable? SongTable;
    public SongPatternTable? SongPatternData;
}
