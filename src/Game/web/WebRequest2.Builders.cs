/*
 * Queues the game's calls to the server. A builder packs its arguments, and often MyGuid or values
 * held by CGameSystem, into a parameter record and passes it with its WebProtocol number to Add,
 * which puts it into the one shared batch client. Builders called in a row therefore travel
 * together when Request or LoadingRequest is next called. Records are encoded by position, in the
 * order of their sort values, and reply handlers read some of those positions back, so a member's
 * place and type matter more than its name. State is read when the builder runs, so login and
 * pattern choice have to come first.
 */
using Kvw.Shell;
using Web.Protocol;

namespace Kvw.Web;

// The builders: each fills its call's record from its arguments, the login state and the game state as
// they are now, and queues it. Nothing is sent here.
public partial class WebRequest2
{
    /// <summary>
    /// Sent by getInfo and LoginV2 only; getSongUrl carries a version text of its own, so a change
    /// here does not reach it.
    /// </summary>
    private const string ClientVersion = "1.3.5";
    /// <summary>
    /// Used by LoginV2 and the connect-uuid calls. getInfo and getSongUrl send an upper-case
    /// literal instead and do not follow this constant.
    /// </summary>
    private const string DeviceName = "Android";

    public void getInfo() => Add(WebProtocol.getInfo, new GetInfoRequest { Version = ClientVersion, OS = "ANDROID" });

    /// <summary>
    /// The start and the limit are fixed, so a caller cannot page to further memos through this
    /// builder.
    /// </summary>
    public void getMemoList() => Add(WebProtocol.getMemoList, new GetMemoListRequest { Guid = MyGuid, FromMemoId = 0, Limit = 50 });

    /// <summary>
    /// Carries the access token instead of a guid, so ClientAuthInfo must hold the token before
    /// this runs. The nickname comes from the static loginV2Nickname, not from the nickName that
    /// updateInfo sends.
    /// </summary>
    public void LoginV2()
    {
        var game = CGameSystem.Instance;
        Add(WebProtocol.loginV2, new LoginV2Request
        {
            AccessToken = ClientAuthInfo.Instance.AccessToken,
            NickName = CGameSystem.loginV2Nickname,
            ProfileImg = string.Empty,
            Version = ClientVersion,
            Device = DeviceName,
            RegNation = game.regNation,
        });
    }

    public void updateInfo()
    {
        // Name and picture are taken from the game state, so a change of either has to be stored
        // there before this call is built.
        var game = CGameSystem.Instance;
        Add(WebProtocol.updateInfo, new UpdateInfoRequest
        {
            Guid = MyGuid,
            Epid = ClientAuthInfo.Instance.Epid,
            DisplayName = game.nickName,
            ProfileImg = game.profileUrl,
            EpToken = "access_token",
            EpTokenRefresh = "token_refresh",
        });
    }

    public void setFeedYn(bool feed) => Add(WebProtocol.setFeedYn, new SetFeedYnRequest { Guid = MyGuid, FeedYN = feed ? "Y" : "N" });

    /// <summary>
    /// Asks for other fields than getUsersByPuid does: guid and feed_yn here, display_name there.
    /// The field lists are fixed, so a caller can vary only the ids.
    /// </summary>
    public void getUsersByEpid(List<string> epids) =>
        Add(WebProtocol.getUsersByEpid, new GetUsersByEpidRequest { Epids = epids, Fields = ["guid", "feed_yn"] });

    public void getUsersByPuid(List<string> puids) =>
        Add(WebProtocol.getUsersByPuid, new GetUsersByPuidRequest { Puids = puids, Fields = ["display_name"] });

    public void signout() => Add(WebProtocol.signout, new SignoutRequest { Guid = MyGuid });

    public void getConnectUuid() => Add(WebProtocol.getConnectUuid, new GetConnectUuidRequest { Guid = MyGuid, Device = DeviceName });

    public void setConnectUuid(string uuid) =>
        Add(WebProtocol.setConnectUuid, new SetConnectUuidRequest { Guid = MyGuid, Uuid = uuid, Device = DeviceName });

    public void checkConnectUuid(string uuid) => Add(WebProtocol.checkConnectUuid, new CheckConnectUuidRequest { Uuid = uuid });

    public void setNickname(string newNickname) => Add(WebProtocol.setNickname, new SetNickname { Guid = MyGuid, NewNickname = newNickname });

    public void getProductList(int categoryIdx) => Add(WebProtocol.getProductList, new GetProductListRequest { CategoryId = categoryIdx });

    public void buyFreeProduct(int productId) => Add(WebProtocol.buyFreeProduct, new BuyFreeProductRequest { Guid = MyGuid, ProductId = productId });

    /// <summary>Raises one in-game item by a level: 0 fever plus, 1 gauge refill, 2 break shield.</summary>
    public void upgradeInGameItem(int IngameItemType)
    {
        var asset = CGameSystem.Instance.myAsset;
        // The level sent is the one wanted, not the one held: with FeverPlusLevel 3, type 0 gives
        // "FP" and 4. Without an asset the held level counts as 0, so level 1 is asked for. Any
        // other type gives an empty code and level 0.
        var (code, level) = IngameItemType switch
        {
            0 => ("FP", (asset?.FeverPlusLevel ?? 0) + 1),
            1 => ("GR", (asset?.GaugeRefillLevel ?? 0) + 1),
            2 => ("AB", (asset?.BreakShieldLevel ?? 0) + 1),
            _ => (string.Empty, 0),
        };
        // The held asset is not raised here, so a second call before the asset changes asks for
        // the same level again.
        Add(WebProtocol.upgradeInGameItem, new UpgradeInGameItemRequest { Guid = MyGuid, ItemType = code, ItemLevel = level });
    }

    public void useCoupon(string couponCode) => Add(WebProtocol.useCoupon, new UseCouponRequest { Guid = MyGuid, CouponCode = couponCode });

    public void getCategoryList() => Add(WebProtocol.getCategoryList, new GetCategoryListRequest());

    public void getItemList() => Add(WebProtocol.getItemList, new GetItemListRequest());

    public void getItemInfo(int itemIdx) => Add(WebProtocol.getItemInfo, new GetItemInfoRequest { ItemId = itemIdx });

    public void getOwnItemList() => Add(WebProtocol.getOwnItemList, new GetOwnItemListRequest { Guid = MyGuid });

    public void receiveItem(int memoId) => Add(WebProtocol.receiveItem, new ReceiveItemRequest { Guid = MyGuid, MemoId = memoId });

    public void getPackageItemList(int productId) => Add(WebProtocol.getPackageItemList, new GetPackageItemListRequest { ProductId = productId });

    public void getProductForUnlock(int productId) =>
        Add(WebProtocol.getProductForUnlock, new GetProductForUnlockRequest { Guid = MyGuid, ProductId = productId });

    public void getUnlockedProductList() => Add(WebProtocol.getUnlockedProductList, new GetUnlockedProductListRequest { Guid = MyGuid });

    public void buyProductByVexPoint(string productId, string extra) =>
        Add(WebProtocol.buyProductByVexPoint, new BuyProductByVexPointRequest { Guid = MyGuid, ProductId = productId, Extra = extra });

    public void buyMultiProductByVexPoint(List<int> productIdList)
    {
        var param = new BuyMultiProductByVexPointParam { ProductIdList = productIdList };
        // The ids travel as one JSON text in a single parameter, which is why they go through the
        // param object first instead of being set as a list.
        Add(WebProtocol.buyMultiProductByVexPoint, new BuyMultiProductByVexPointRequest { Guid = MyGuid, ProductIdListJson = param.ToJson() });
    }

    public void getPackageInfoByGuid() => Add(WebProtocol.getPackageInfoByGuid, new GetPackageInfoByGuidRequest { Guid = MyGuid });

    public void getOwnPatternScore() => Add(WebProtocol.getOwnPatternScore, new GetOwnPatternScoreRequest { Guid = MyGuid });

    public void getUserAsset() => Add(WebProtocol.getUserAsset, new GetUserAssetRequest { Guid = MyGuid });

    public void getSongList() => Add(WebProtocol.getSongList, new GetSongListRequest());

    /// <summary>Queues nothing.</summary>
    public void getSongInfo()
    {
    }

    public void getOwnSongList() => Add(WebProtocol.getOwnSongList, new GetOwnSongListRequest { Guid = MyGuid });

    /// <summary>Uploads a finished play: the thirteen judgement counts, then the lucky, effect, combo and item counts.</summary>
    public void savePlayResult(
        int none,
        int breakCount,
        int orb1,
        int orb10,
        int orb20,
        int orb30,
        int orb40,
        int orb50,
        int orb60,
        int orb70,
        int orb80,
        int orb90,
        int orb100,
        int luckyCount,
        int effectFade,
        int effectTimeLine,
        int effectBlink,
        int maxCombo,
        int feverCount,
        int gaugeRefillCount,
        int breakShieldCount)
    {
        var game = CGameSystem.Instance;
        // Only the counts are arguments. Pattern and token come from the game state, so both must
        // still belong to the finished play when this runs. The token is the one kept by the
        // getPreviewPlayInfo handler, and is null when no preview is held.
        Add(WebProtocol.savePlayResult, new SavePlayResultRequest
        {
            Guid = MyGuid,
            PatternId = game.gamePatternId,
            JudgementStat = SetJudgementStat(none, breakCount, orb1, orb10, orb20, orb30, orb40, orb50, orb60, orb70, orb80, orb90, orb100),
            MaxCombo = maxCombo,
            LuckyBonus = luckyCount,
            Effector = SetEffector(effectFade, effectTimeLine, effectBlink),
            IngameItem = SetIngameItem(feverCount, gaugeRefillCount, breakShieldCount),
            GameToken = game.previewPlay?.GameToken,
        });
    }

    /// <summary>
    /// The position in the list is the meaning: index 0 is none, 1 the breaks, 2 orb1, 3 orb10 and
    /// so on up to 12 for orb100. All are ints, so the compiler does not notice two swapped
    /// arguments.
    /// </summary>
    public List<int> SetJudgementStat(
        int none, int breakCount, int orb1, int orb10, int orb20, int orb30, int orb40, int orb50, int orb60, int orb70, int orb80, int orb90, int orb100) =>
        [none, breakCount, orb1, orb10, orb20, orb30, orb40, orb50, orb60, orb70, orb80, orb90, orb100];

    /// <summary>
    /// Fixed order of fade, time line, blink; a count of zero keeps its place in the list.
    /// </summary>
    public List<int> SetEffector(int effectFade, int effectTimeLine, int effectBlink) => [effectFade, effectTimeLine, effectBlink];

    /// <summary>
    /// Same order as the type numbers of upgradeInGameItem: fever, gauge refill, break shield.
    /// </summary>
    public List<int> SetIngameItem(int feverCount, int gaugeRefillCount, int breakShieldCount) => [feverCount, gaugeRefillCount, breakShieldCount];

    public void getAchievementList() => Add(WebProtocol.getAchievementList, new GetAchievementListRequest());

    public void getAchievementCount() => Add(WebProtocol.getAchievementCount, new GetAchievementCountRequest());

    public void getOwnAchievementList() => Add(WebProtocol.getOwnAchievementList, new GetOwnAchievementListRequest { Guid = MyGuid });

    /// <summary>
    /// The pass goes as the int 1 or 0, not as a bool, because the reply handler looks for an int 1
    /// at parameter index 2 to learn whether a pass was asked for. Changing its type or place would
    /// make that test fail silently.
    /// </summary>
    public void getPreviewPlayInfo(bool freePass) =>
        Add(WebProtocol.getPreviewPlayInfo, new GetPreviewPlayInfoRequest { Guid = MyGuid, PatternId = CGameSystem.Instance.gamePatternId, FreePass = freePass ? 1 : 0 });

    public void getOwnQuestList() => Add(WebProtocol.getOwnQuestList, new GetOwnQuestListRequest { Guid = MyGuid });

    /// <summary>Queues nothing.</summary>
    public void getItemEffectList()
    {
    }

    /// <summary>
    /// The version is a literal of this call, separate from ClientVersion.
    /// </summary>
    public void getSongUrl(int songId) =>
        Add(WebProtocol.getSongUrl, new GetSongUrlRequest { Guid = MyGuid, SongId = songId, ClientOS = "ANDROID", Version = "1.0.0" });

    /// <summary>
    /// Asks for the pattern selected at this moment. The handler stores the address in
    /// gamePatternUrl without noting the pattern, so the selection should stay put until the reply
    /// is in.
    /// </summary>
    public void getPatternUrl(bool IsEarphoneMode) =>
        Add(WebProtocol.getPatternUrl, new GetPatternUrlRequest
        {
            Guid = MyGuid,
            PatternId = CGameSystem.Instance.gamePatternId,
            EarphoneMode = IsEarphoneMode ? "e" : string.Empty,
            DeviceType = "P",
        });

    /// <summary>
    /// The slots are, in order, partner, add-on, note skin and status bar skin; the setSlotItem
    /// handler writes the reply's four values back to the asset in that order.
    /// </summary>
    public void setSlotItem(int slotItem1, int slotItem2, int slotItem3, int slotItem4) =>
        Add(WebProtocol.setSlotItem, new SetSlotItemRequest { Guid = MyGuid, SlotItem1 = slotItem1, SlotItem2 = slotItem2, SlotItem3 = slotItem3, SlotItem4 = slotItem4 });

    public void getItemEffectListAll() => Add(WebProtocol.getItemEffectListAll, new GetItemEffectListAllRequest());

    public void savePlayResultFailLog()
    {
        // Takes pattern and token from the same places as savePlayResult, so it too must run
        // before another play's preview replaces them.
        var game = CGameSystem.Instance;
        Add(WebProtocol.savePlayResultFailLog, new SavePlayResultFailLog { Guid = MyGuid, PatternId = game.gamePatternId, GameToken = game.previewPlay?.GameToken, LogType = "GO" });
    }

    public void getFirstResourceSongList() => Add(WebProtocol.getFirstResourceSongList, new GetFirstResourceSongListRequest());

    public void getLineTopRankWithLevel(int line, int fromRank, int toRank, bool requestMyRank)
    {
        // Without a request for the own rank the list goes out empty, not null.
        var guids = new List<int>();
        if (requestMyRank)
            guids.Add(MyGuid);
        Add(WebProtocol.getLineTopRankWithLevel, new GetLineTopRankRequest { Line = line, FromRank = fromRank, ToRank = toRank, Guids = guids });
    }

    /// <summary>
    /// The server gets a start and a number of ranks instead of two ends, both ends included: ranks
    /// 11 to 20 give 20 - 11 + 1 = 10. The bounds are not checked, so toRank must not lie below
    /// fromRank. The pattern argument is sent as the line.
    /// </summary>
    public void getLineScoreRangeWithLevel(int songId, int pattern, int fromRank, int toRank) =>
        Add(WebProtocol.getLineScoreRangeWithLevel, new GetLineScoreRangeWithLevelRequest { SongId = songId, Line = pattern, FromRank = fromRank, Range = toRank - fromRank + 1 });

    /// <summary><paramref name="save"/> is not sent.</summary>
    public void getLineScoreMyRankWithLevel(int songId, int line, bool save) =>
        Add(WebProtocol.getLineScoreMyRankWithLevel, new GetLineScoreMyRankRequest { Guid = MyGuid, SongId = songId, Line = line });

    public void getGameSettingInfo(string key) => Add(WebProtocol.getGameSettingInfo, new GetGameSettingInfoRequest { Key = key });

    public void getLineScoreMyRankWithNext(int songId, int line) =>
        Add(WebProtocol.getLineScoreMyRankWithNext, new GetLineScoreMyRankWithNext { Guid = MyGuid, SongId = songId, Line = line });

    public void getDefaultSetting() => Add(WebProtocol.getDefaultSetting, new GetDefaultSettingRequest());

    public void getUserFreePass() => Add(WebProtocol.getUserFreePass, new GetUserFreePassRequest { Guid = MyGuid });

    public void getPatternUsePointData() => Add(WebProtocol.getPatternUsePointData, new GetPatternUsePointDataRequest());

    public void isExistedHistoryRecoverAccount(int puid) =>
        Add(WebProtocol.isExistedHistoryRecoverAccount, new IsExistedHistoryRecoverAccount { Puid = puid });

    /// <summary>
    /// New id first, old id second, as in changeRecoverForMigByPuid. Both are ints, so a swap
    /// compiles and reverses the direction.
    /// </summary>
    public void getGameAssetForMigByPuid(int newPuid, int oldPuid) =>
        Add(WebProtocol.getGameAssetForMigByPuid, new GetGameAssetForMigByPuid { Guid = MyGuid, NewPuid = newPuid, OldPuid = oldPuid });

    public void getGameAssetForMigByToken(string token) =>
        Add(WebProtocol.getGameAssetForMigByToken, new GetGameAssetForMigByToken { Guid = MyGuid, Token = token });

    public void changeRecoverForMigByPuid(int newPuid, int oldPuid) =>
        Add(WebProtocol.changeRecoverForMigByPuid, new ChangeRecoverForMigByPuid { Guid = MyGuid, NewPuid = newPuid, OldPuid = oldPuid });

    public void getGameAssetByPuid(string puid) => Add(WebProtocol.getGameAssetByPuid, new GetGameAssetByPuid { Puid = puid });

    /// <summary>
    /// Needs member_id and old_member_id set beforehand, since Migration reads the one and is
    /// handed the other.
    /// </summary>
    public void updateOld2Global() => Add(WebProtocol.updateOld2Global, Migration(CGameSystem.old_member_id));

    /// <summary>
    /// The four check builders send the same record and differ only in the call number. They carry
    /// no guid, only member_id.
    /// </summary>
    public void checkOld2Global() => Add(WebProtocol.checkOld2Global, new CheckForMigByPuid { Puid = CGameSystem.member_id });

    public void updateVaro2Global() => Add(WebProtocol.updateVaro2Global, Migration(CGameSystem.old_member_id));

    public void checkVaro2Global() => Add(WebProtocol.checkVaro2Global, new CheckForMigByPuid { Puid = CGameSystem.member_id });

    /// <summary>
    /// Takes conflict_member_id as the old account, where the other two users of Migration take
    /// old_member_id.
    /// </summary>
    public void updateConflict2Global() => Add(WebProtocol.updateConflict2Global, Migration(CGameSystem.conflict_member_id));

    public void checkConflict2Global() => Add(WebProtocol.checkConflict2Global, new CheckForMigByPuid { Puid = CGameSystem.member_id });

    public void checkKakao2Global() => Add(WebProtocol.checkKakao2Global, new CheckForMigByPuid { Puid = CGameSystem.member_id });

    /// <summary>
    /// Names the source account by a token instead of an old id, so it builds its own record and
    /// does not use Migration.
    /// </summary>
    public void updateKakao2Global(string token) =>
        Add(WebProtocol.updateKakao2Global, new ChangeRecoverForMigByToken { Guid = MyGuid, Puid = CGameSystem.member_id, Token = token });

    public void getAdSongList() => Add(WebProtocol.getAdSongList, new GetAdSongList { Guid = MyGuid });

    /// <summary>
    /// Its reply puts the ticket in place. The handlers of getAdTicketReceived and getAdTicketUsed
    /// only change a ticket already held, so this call has to be answered before theirs.
    /// </summary>
    public void getAdTicketChecked() => Add(WebProtocol.getAdTicketChecked, new GetAdTicketChecked { Guid = MyGuid });

    public void getAdTicketRequest(int songId) => Add(WebProtocol.getAdTicketRequest, new GetAdTicketRequest { Guid = MyGuid, SongId = songId });

    public void getAdTicketReceived(int songId) => Add(WebProtocol.getAdTicketReceived, new GetAdTicketReceived { Guid = MyGuid, SongId = songId });

    public void getAdTicketUsed(int songId) => Add(WebProtocol.getAdTicketUsed, new GetAdTicketUsed { Guid = MyGuid, SongId = songId });

    /// <summary>
    /// Fills the record the three id-based updates share: from oldPuid to the current member_id,
    /// with Merge fixed to "N". A change here alters all three calls.
    /// </summary>
    private static UpdateForMigByPuid Migration(string oldPuid) =>
        new() { Guid = MyGuid, NewPuid = CGameSystem.member_id, OldPuid = oldPuid, Merge = "N" };
}
