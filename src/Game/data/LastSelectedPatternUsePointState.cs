using Vantor.Foundation;
using Web;

namespace Kvw.Data;

/// <summary>The cost of the pattern last started, which another play of it costs again.</summary>
public class LastSelectedPatternUsePointState : GameState
{
    public GetPatternUsePoint? SelectedPatternUsePointData;

    public bool FreePassActived;
}
