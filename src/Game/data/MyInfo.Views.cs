using Kvw.Shell;
using Web;

namespace Kvw.Data;

// Views of the game state the server's replies fill, read on every access. Before the first asset reply
// they read 0.
public partial class MyInfo
{
    private const int MaxTotalScore = 999999999;

    /// <summary>The premium balance (Vex points).</summary>
    public int Cash => CGameSystem.VexPoint;

    /// <summary>The Orb points of the last asset reply.</summary>
    public int Point => CGameSystem.Instance.myAsset?.OrbPoint ?? 0;

    public int FeverPlusLevel => CGameSystem.Instance.myAsset?.FeverPlusLevel ?? 0;

    public int GaugeRefillLevel => CGameSystem.Instance.myAsset?.GaugeRefillLevel ?? 0;

    public int BreakShieldLevel => CGameSystem.Instance.myAsset?.BreakShieldLevel ?? 0;

    public uint TotalScore => (uint)Math.Clamp(CGameSystem.Instance.myAsset?.Score ?? 0, 0, MaxTotalScore);

    /// <summary>The fraction of the current level reached.</summary>
    public float ExpRatio
    {
        get
        {
            var asset = CGameSystem.Instance.myAsset;
            return asset == null || DJ == null ? 0f : LevelTable.CalcExpRatio(DJ.Level, asset.Exp);
        }
    }

    /// <summary>The total rank; 0 while there is none.</summary>
    public int Rank => CGameSystem.Instance.myTotalRankWithLevel?.Rank ?? 0;

    public int RankFluctuation => CGameSystem.Instance.myTotalRankWithLevel?.Fluctuation ?? 0;

    /// <summary>The player's achievements as the last replies gave them.</summary>
    public class MyAchievement
    {
        /// <summary>What the last play, memo item or upgrade advanced or completed; null when the reply had none.</summary>
        public List<NewAchievement>? NewAchievementList => CGameSystem.Instance.newAchievementList;

        public List<OwnAchievement>? OwnAchievementList => CGameSystem.Instance.ownAchievementList;

        public int AchievementTotalCount => CGameSystem.Instance.AchievementTotalCount;

        public int AchievementTotalPoint => CGameSystem.Instance.AchievementTotalPoint;
    }

    /// <summary>The player's inbox.</summary>
    public class MyMemo
    {
        public List<Memo>? MemoList => CGameSystem.Instance.myMemoList;
    }

    /// <summary>The advert songs and the advert ticket.</summary>
    public class MyAdSong
    {
        /// <summary>The advert song ids; a new empty list while there are none.</summary>
        public List<int> AdSongList => CGameSystem.Instance.adSongList ?? [];

        public bool HasTicket => CGameSystem.Instance.adTicket?.HasTicket ?? false;
    }
}
