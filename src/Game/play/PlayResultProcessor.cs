using Kvw.Data;
using Vantor.Foundation;

namespace Kvw.Play;

public partial class PlayResultProcessor
{
    /// <summary>The player's rank on a song's line when the pattern page last asked; the result compares against it.</summary>
    public class MyRankState : GameState
    {
        public int SongId;

        /// <summary>3, 4 or 5.</summary>
        public int Line;

        /// <summary>0 when the player is not ranked.</summary>
        public int Rank;
    }
}
