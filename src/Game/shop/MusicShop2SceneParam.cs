using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>The music shop's first parameter: the song to show first; 0 none.</summary>
public class MusicShop2SceneParam : SceneParam
{
    public int SelectedMusicId;
}
