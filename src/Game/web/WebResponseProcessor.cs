using System.Text.Json.Nodes;

namespace Kvw.Web;

/// <summary>
/// The reply side of the game-server client. It holds the method table: every call number's method name
/// (namespace, a full stop and the call's name; the reserved numbers have none) and its reply handler.
/// </summary>
public sealed class WebResponseProcessor
{
    private static readonly string[] methodNames =
    [
        "service.getInfo",
        "client.updatemyinfo",
        "memo.getMemoList",
        "user.loginV2",
        "user.updateInfo",
        "user.setFeedYn",
        "user.getUsersByEpid",
        "user.getUsersByPuid",
        "user.signout",
        "user.getConnectUuid",
        "user.setConnectUuid",
        "user.checkConnectUuid",
        "shop.getProductList",
        "shop.buyFreeProduct",
        "shop.upgradeInGameItem",
        "shop.useCoupon",
        "shop.getCategoryList",
        "shop.getItemList",
        "shop.getItemInfo",
        "shop.getOwnItemList",
        "shop.receiveItem",
        "shop.getPackageItemList",
        "shop.getProductForUnlock",
        "shop.getUnlockedProductList",
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        "shop.buyProductByVexPoint",
        "shop.buyMultiProductByVexPoint",
        "game.getOwnPatternScore",
        "game.getUserAsset",
        "game.getSongList",
        "game.getSongInfo",
        "game.getOwnSongList",
        "game.savePlayResult",
        "game.getAchievementList",
        "game.getAchievementCount",
        "game.getOwnAchievementList",
        "game.getPreviewPlayInfo",
        "game.getOwnQuestList",
        "game.getItemEffectList",
        "game.getLineScoreMyRank",
        "game.getSongUrl",
        "game.getPatternUrl",
        "game.setSlotItem",
        "game.getItemEffectListAll",
        "game.savePlayResultFailLog",
        "game.getFirstResourceSongList",
        "game.isExistedHistoryRecoverAccount",
        "game.getLineTopRankWithLevel",
        "game.getLineScoreRangeWithLevel",
        "game.getLineScoreMyRankWithLevel",
        "game.getGameAssetForMigByPuid",
        "game.getGameAssetForMigByToken",
        "game.changeRecoverForMigByPuid",
        "game.getGameAssetByPuid",
        "game.updateOld2Global",
        "game.checkOld2Global",
        "game.updateVaro2Global",
        "game.checkVaro2Global",
        "game.updateConflict2Global",
        "game.checkConflict2Global",
        "game.checkKakao2Global",
        "game.updateKakao2Global",
        "user.setNickname",
        "game.getAdSongList",
        "game.getAdTicketChecked",
        "game.getAdTicketRequest",
        "game.getAdTicketReceived",
        "game.getAdTicketUsed",
        string.Empty,
        "shop.getPackageInfoByGuid",
        "game.getGameSettingInfo",
        "game.getLineScoreMyRankWithNext",
        "game.getDefaultSetting",
        "game.getUserFreePass",
        "game.getPatternUsePointData",
        string.Empty,
    ];

    private static string seed = string.Empty;

    public WebResponseProcessor()
    {
        ElementList = new Element[(int)WebProtocol.Max_Protocol];
        for (var i = 0; i < ElementList.Length; i++)
            ElementList[i] = new Element { method = methodNames[i] };
    }

    /// <summary>A reply handler: the call's sent parameters and its result.</summary>
    public delegate void Callback(List<object?> parameters, JsonNode? result);

    public Element[] ElementList { get; }

    public static string GetSeed() => seed;

    /// <summary>The method name of the call; empty for a reserved number, null outside the table.</summary>
    public string? GetMethod(WebProtocol protocol)
    {
        var index = (int)protocol;
        return index >= 0 && index < ElementList.Length ? ElementList[index].method : null;
    }

    /// <summary>Takes one reply of a sent body and hands the reply text on to the caller's callback.</summary>
    public void MainCallback(string requestString, string responseString, WebCaller.SceneCallback? sceneCallback)
    {
        sceneCallback?.Invoke(responseString);
    }

    /// <summary>One entry of the method table.</summary>
    public sealed class Element
    {
        public string method = string.Empty;
        public Callback? recvCallback;
    }
}
