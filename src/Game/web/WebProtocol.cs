namespace Kvw.Web;

/// <summary>The numbered calls of the game server; the number travels as a call's "id".</summary>
public enum WebProtocol
{
    getInfo = 0,
    updatemyinfo = 1,
    getMemoList = 2,
    loginV2 = 3,
    updateInfo = 4,
    setFeedYn = 5,
    getUsersByEpid = 6,
    getUsersByPuid = 7,
    signout = 8,
    getConnectUuid = 9,
    setConnectUuid = 10,
    checkConnectUuid = 11,
    getProductList = 12,
    buyFreeProduct = 13,
    upgradeInGameItem = 14,
    useCoupon = 15,
    getCategoryList = 16,
    getItemList = 17,
    getItemInfo = 18,
    getOwnItemList = 19,
    receiveItem = 20,
    getPackageItemList = 21,
    getProductForUnlock = 22,
    getUnlockedProductList = 23,

    // 24 is reserved: the server names no call by it.


    // 25 is reserved: the server names no call by it.


    // 26 is reserved: the server names no call by it.


    // 27 is reserved: the server names no call by it.

    buyProductByVexPoint = 28,
    buyMultiProductByVexPoint = 29,
    getOwnPatternScore = 30,
    getUserAsset = 31,
    getSongList = 32,
    getSongInfo = 33,
    getOwnSongList = 34,
    savePlayResult = 35,
    getAchievementList = 36,
    getAchievementCount = 37,
    getOwnAchievementList = 38,
    getPreviewPlayInfo = 39,
    getOwnQuestList = 40,
    getItemEffectList = 41,
    getLineScoreMyRank = 42,
    getSongUrl = 43,
    getPatternUrl = 44,
    setSlotItem = 45,
    getItemEffectListAll = 46,
    savePlayResultFailLog = 47,
    getFirstResourceSongList = 48,
    isExistedHistoryRecoverAccount = 49,
    getLineTopRankWithLevel = 50,
    getLineScoreRangeWithLevel = 51,
    getLineScoreMyRankWithLevel = 52,
    getGameAssetForMigByPuid = 53,
    getGameAssetForMigByToken = 54,
    changeRecoverForMigByPuid = 55,
    getGameAssetByPuid = 56,
    updateOld2Global = 57,
    checkOld2Global = 58,
    updateVaro2Global = 59,
    checkVaro2Global = 60,
    updateConflict2Global = 61,
    checkConflict2Global = 62,
    checkKakao2Global = 63,
    updateKakao2Global = 64,
    setNickname = 65,
    getAdSongList = 66,
    getAdTicketChecked = 67,
    getAdTicketRequest = 68,
    getAdTicketReceived = 69,
    getAdTicketUsed = 70,

    // 71 is reserved: the server names no call by it.

    getPackageInfoByGuid = 72,
    getGameSettingInfo = 73,
    getLineScoreMyRankWithNext = 74,
    getDefaultSetting = 75,
    getUserFreePass = 76,
    getPatternUsePointData = 77,

    // 78 is reserved: the server names no call by it.

    Max_Protocol = 79,
}
