/*
 * Connects protocol numbers to the handlers that process their replies. BindHandlers goes through
 * the calls and Bind writes the handler into recvCallback of the ElementList entry at the
 * protocol's number. A handler must therefore be bound before a reply to its call can reach it
 * through that entry. Adding a handler method alone has no effect until its line here names it.
 */
namespace Kvw.Web;

public sealed partial class WebResponseProcessor
{
    // Every call has its handler, many of them empty (their callers read the raw reply), except the three
    // calls that are never answered here; the reserved numbers have none.
    private void BindHandlers()
    {
        // The second argument is the method with the call's own name, or Nothing when the reply is
        // to change no state through this table. Giving such a call a handler means replacing
        // Nothing on its line.
        Bind(WebProtocol.getInfo, getInfo);
        Bind(WebProtocol.updatemyinfo, Nothing);
        Bind(WebProtocol.getMemoList, getMemoList);
        Bind(WebProtocol.loginV2, loginV2);
        Bind(WebProtocol.updateInfo, Nothing);
        Bind(WebProtocol.setFeedYn, Nothing);
        Bind(WebProtocol.getUsersByEpid, Nothing);
        Bind(WebProtocol.getUsersByPuid, Nothing);
        Bind(WebProtocol.signout, Nothing);
        Bind(WebProtocol.getConnectUuid, getConnectUuid);
        // Bound to a handler that converts the result but stores nothing.
        Bind(WebProtocol.setConnectUuid, setConnectUuid);
        Bind(WebProtocol.checkConnectUuid, Nothing);
        // Products are not stored by a callback; ToProductInfo builds them for code that calls it
        // directly.
        Bind(WebProtocol.getProductList, Nothing);
        Bind(WebProtocol.buyFreeProduct, Nothing);
        Bind(WebProtocol.upgradeInGameItem, upgradeInGameItem);
        Bind(WebProtocol.useCoupon, useCoupon);
        Bind(WebProtocol.getItemList, Nothing);
        Bind(WebProtocol.getItemInfo, Nothing);
        Bind(WebProtocol.getOwnItemList, getOwnItemList);
        Bind(WebProtocol.receiveItem, receiveItem);
        Bind(WebProtocol.getPackageItemList, getPackageItemList);
        Bind(WebProtocol.getProductForUnlock, getProductForUnlock);
        Bind(WebProtocol.getUnlockedProductList, getUnlockedProductList);
        // The reply to a point purchase stores nothing itself; owned items and unlocked ids arrive
        // through getOwnItemList and getUnlockedProductList.
        Bind(WebProtocol.buyProductByVexPoint, Nothing);
        Bind(WebProtocol.buyMultiProductByVexPoint, Nothing);
        Bind(WebProtocol.getOwnPatternScore, getOwnPatternScore);
        Bind(WebProtocol.getUserAsset, getUserAsset);
        Bind(WebProtocol.getSongInfo, Nothing);
        Bind(WebProtocol.getOwnSongList, getOwnSongList);
        Bind(WebProtocol.savePlayResult, savePlayResult);
        Bind(WebProtocol.getAchievementCount, getAchievementCount);
        Bind(WebProtocol.getOwnAchievementList, getOwnAchievementList);
        Bind(WebProtocol.getPreviewPlayInfo, getPreviewPlayInfo);
        Bind(WebProtocol.getOwnQuestList, getOwnQuestList);
        // Has a handler separate from that of getItemEffectListAll, so a change to one does not
        // reach the other.
        Bind(WebProtocol.getItemEffectList, getItemEffectList);
        Bind(WebProtocol.getLineScoreMyRank, Nothing);
        Bind(WebProtocol.getSongUrl, Nothing);
        Bind(WebProtocol.getPatternUrl, getPatternUrl);
        Bind(WebProtocol.setSlotItem, setSlotItem);
        Bind(WebProtocol.getItemEffectListAll, getItemEffectListAll);
        Bind(WebProtocol.savePlayResultFailLog, Nothing);
        Bind(WebProtocol.getFirstResourceSongList, getFirstResourceSongList);
        Bind(WebProtocol.isExistedHistoryRecoverAccount, Nothing);
        // Among the getLine calls, this one alone has a handler; the score range and own rank
        // calls are bound to Nothing.
        Bind(WebProtocol.getLineTopRankWithLevel, getLineTopRankWithLevel);
        Bind(WebProtocol.getLineScoreRangeWithLevel, Nothing);
        Bind(WebProtocol.getLineScoreMyRankWithLevel, Nothing);
        Bind(WebProtocol.getGameAssetForMigByPuid, getGameAssetForMigByPuid);
        Bind(WebProtocol.getGameAssetForMigByToken, getGameAssetForMigByToken);
        Bind(WebProtocol.changeRecoverForMigByPuid, changeRecoverForMigByPuid);
        // Easily confused with getGameAssetForMigByPuid, which is a call of its own and does have
        // a handler.
        Bind(WebProtocol.getGameAssetByPuid, Nothing);
        Bind(WebProtocol.updateOld2Global, Nothing);
        Bind(WebProtocol.checkOld2Global, Nothing);
        Bind(WebProtocol.updateVaro2Global, Nothing);
        Bind(WebProtocol.checkVaro2Global, Nothing);
        Bind(WebProtocol.updateConflict2Global, Nothing);
        Bind(WebProtocol.checkConflict2Global, Nothing);
        Bind(WebProtocol.checkKakao2Global, Nothing);
        // The one call of the 2Global group with a handler; its check counterpart and the other
        // update and check calls are bound to Nothing.
        Bind(WebProtocol.updateKakao2Global, updateKakao2Global);
        Bind(WebProtocol.setNickname, setNickname);
        Bind(WebProtocol.getAdSongList, getAdSongList);
        Bind(WebProtocol.getAdTicketChecked, getAdTicketChecked);
        // Unlike the checked, received and used ticket calls, the request has no handler of its
        // own.
        Bind(WebProtocol.getAdTicketRequest, Nothing);
        Bind(WebProtocol.getAdTicketReceived, getAdTicketReceived);
        Bind(WebProtocol.getAdTicketUsed, getAdTicketUsed);
        Bind(WebProtocol.getPackageInfoByGuid, Nothing);
        Bind(WebProtocol.getGameSettingInfo, getGameSettingInfo);
        Bind(WebProtocol.getLineScoreMyRankWithNext, Nothing);
        Bind(WebProtocol.getDefaultSetting, getDefaultSetting);
        Bind(WebProtocol.getUserFreePass, getUserFreePass);
        Bind(WebProtocol.getPatternUsePointData, getPatternUsePointData);
    }

    /// <summary>
    /// The enum value is the index, so ElementList must already have an entry at that number when
    /// this runs. Assignment replaces the callback: if a protocol were bound twice, the later line
    /// would win.
    /// </summary>
    private void Bind(WebProtocol protocol, Callback handler) => ElementList[(int)protocol].recvCallback = handler;
}
