using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>The song list's name order for the logged-in player: 1 ascending, 0 descending.</summary>
public class MusicListOrderHistory : PlayerPrefsWrapInt
{
    public const string Key = "MusicListOrderHistory";

    public MusicListOrderHistory()
        : base(Key)
    {
    }

    /// <summary>Any stored value but 0, or none, is ascending.</summary>
    public bool IsAscending => Get(-1) != 0;
}
