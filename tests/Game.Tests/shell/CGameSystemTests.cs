/*
 * Checks the game-state object: which nickname it shows, what Destroy clears, and which store page
 * it opens. The tests build their own CGameSystem, but the server nickname, member id, guest flag
 * and points are static, so they outlive the instance and Dispose puts them back after each test.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.web;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.shell;

// The game-state singleton is what the web rigs reset; never alongside them.
[Collection(WebCollection.Name)]
public class CGameSystemTests : IDisposable
{
    public void Dispose()
    {
        CGameSystem.nicknameOnGameServer = string.Empty;
        CGameSystem.member_id = string.Empty;
        CGameSystem.IsGuestLogin = false;
        CGameSystem.VexPoint = 0;
    }

    /// <summary>
    /// A server name that is empty or blank does not count, and the stored name shows instead. An
    /// empty stored name is replaced by the default even when the server's name is the one shown,
    /// as in the row with only "A"; the server's name itself is not stored.
    /// </summary>
    [Theory]
    [InlineData("", "", "Ostrafel Vex", "Ostrafel Vex")]
    [InlineData("B", "", "B", "B")]
    [InlineData("B", " ", "B", "B")]
    [InlineData("B", "A", "A", "B")]
    [InlineData("", "A", "A", "Ostrafel Vex")]
    [InlineData("😀", "", "😀", "😀")]
    public void The_name_is_the_servers_once_the_player_has_one(string stored, string server, string shown, string storedAfter)
    {
        var game = new CGameSystem { _nickName = stored };
        CGameSystem.nicknameOnGameServer = server;
        Assert.Equal(shown, game.nickName);
        // Read twice because the getter can write the stored name; the second read must not differ
        // from the first.
        Assert.Equal(shown, game.nickName);
        Assert.Equal(storedAfter, game._nickName);
    }

    [Fact]
    public void An_unpaired_surrogate_in_the_stored_name_shows_as_a_replacement_character()
    {
        // Built in code: attribute arguments cannot carry lone surrogates.
        var game = new CGameSystem { _nickName = "a" + '\uD800' + "b" + '\uDC00' };
        Assert.Equal("a\uFFFDb\uFFFD", game.nickName);
        Assert.Equal(4, game._nickName.Length);
        // A new stored name must show at once, so the getter cannot keep serving its first result.
        // Here the lone surrogate ends the string, with nothing after it to pair with.
        game._nickName = "c" + '\uDBFF';
        Assert.Equal("c\uFFFD", game.nickName);
    }

    [Fact]
    public void Destroy_resets_the_login_bound_part_only()
    {
        Assert.Same(CGameSystem.Instance, CGameSystem.Instance);
        var rank = new ScoresWithLevel { Rank = 3 };
        // Fields start with values that differ from what Destroy leaves, so a missed reset shows.
        var game = new CGameSystem
        {
            AchievementTotalCount = 4,
            AchievementTotalPoint = 5,
            _nickName = "nick",
            regNation = "JP",
            profileUrl = "p",
            myTotalRankWithLevel = rank,
            myAssetEquipLock = true,
            myAsset = new GetUserAssetResponse(),
            mySongList = [1],
            myUnlockItemList = [2],
            myItemList = [new OwnItem()],
            gamePatternId = 9,
            gamePatternUrl = "u",
            gamePatternTypeName = DiscInfo.PATTERN_TYPE_NAME.Premium,
            previewPlay = new GetPreviewPlayInfoResponse(),
            PlayCount = 7,
            ResultCount = 8,
            adSongList = [3],
            useCoupon = new UseCouponResponse(),
            periodQuest = new Quest(),
            ownLevelQuest = new Quest(),
            myMemoList = [],
            savePlayResult = new SavePlayResultResponse(),
            myScoreDictionary = [],
            itemEffectList = [],
        };
        CGameSystem.member_id = "m";
        CGameSystem.IsGuestLogin = true;
        CGameSystem.VexPoint = 120;
        CGameSystem.nicknameOnGameServer = "server";

        game.Destroy();

        // Not all of these return to zero or null: the nation goes back to "KR" and both counts to
        // 1.
        Assert.Equal((0, 0, "", "KR", "", null, null, null, 0, "", null, 1, 1, ""),
            (game.AchievementTotalCount, game.AchievementTotalPoint, game._nickName, game.regNation, game.profileUrl,
             game.myAsset, game.mySongList, game.myItemList, game.gamePatternId, game.gamePatternUrl, game.previewPlay,
             game.PlayCount, game.ResultCount, CGameSystem.member_id));
        Assert.Equal([null, null, null, null, null, null, null],
            new object?[] { game.useCoupon, game.periodQuest, game.ownLevelQuest, game.myMemoList, game.savePlayResult, game.myScoreDictionary, game.itemEffectList });
        Assert.Same(rank, game.myTotalRankWithLevel);
        Assert.True(game.myAssetEquipLock);
        Assert.Equal([2], game.myUnlockItemList!);
        Assert.Equal([3], game.adSongList!);
        Assert.Equal(DiscInfo.PATTERN_TYPE_NAME.Premium, game.gamePatternTypeName);
        // Of the static values, Destroy clears only member_id; the guest flag, the points and the
        // server nickname stay.
        Assert.Equal((true, 120, "server"), (CGameSystem.IsGuestLogin, CGameSystem.VexPoint, CGameSystem.nicknameOnGameServer));
    }

    [Fact]
    public void The_store_page_is_this_applications()
    {
        var opened = new List<string>();
        Action<string> record = opened.Add;
        Application.UrlOpened += record;
        try
        {
            new CGameSystem().OpenStore();
        }
        finally
        {
            // UrlOpened outlives the test, so the handler is removed even when OpenStore throws.
            Application.UrlOpened -= record;
        }
        Assert.Equal(["market://details?id=" + Application.Identifier], opened);
    }
}
