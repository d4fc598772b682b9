/*
 * Carries out the two operations of the page that talk to the server and cost points: raising an
 * item's level and starting a play. An upgrade goes from OnClickUpgrade through the price check
 * and a question to Upgrade, and its reply ends in OnUpgraded. A start goes from OnClickStartGame
 * through the cost check and the optional view settings to StartLogic and StartGame, and its reply
 * decides in OnPlayStart whether the play scene opens. StartGame takes the input lock, the loading
 * indicator and the equipment lock, which OnPlayStart has to deal with on each of its ways out.
 */
using System.Globalization;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Data;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using VELMORAOSTRAFEL;
using Vantor.Foundation;
using Web;

namespace Kvw.Menus;

// The item upgrade and the game start: each holds back the time pass's expiry notice until it is over
// or leaves the scene.
public partial class SelectPatternPage
{
    public void OnClickUpgrade()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // Raised before the first check; each branch below either lowers it, hands it on to a box
        // or a request, or leaves for the shop.
        Guard(true);
        var product = GetNextProductInfo(selectedIngameItem);
        // At the top level there is no next product: the confirm text is then empty and the
        // failure box below is shown.
        var confirm = product?.Price.ValueConfirm ?? string.Empty;
        // A price that is no whole number cannot be compared or charged.
        if (product == null || !int.TryParse(confirm, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price))
        {
            Debug.LogWarning("SelectPatternPage: the upgrade's price \"" + confirm + "\" is no whole number");
            ShowGuarded(NewCommonPopup.CreateOne(string.Empty, Text("NETWORK_FAILED_004_DEBUG"), _ => Guard(false)));
            return;
        }
        // Upgrades are compared with the orb balance alone. A price of 30 against 12 orbs leaves
        // 18 missing, and an equal balance goes on to the question.
        var balance = Orb;
        if (balance < price)
        {
            var missing = string.Format("{0} {1}", price - balance, Text("PRICE_TYPE_001_ORB"));
            ShowGuarded(NewCommonPopup.CreateTwoEx(string.Empty, string.Format(Text("SHOP_POPUP_FAILED_001_POINT"), missing),
                Text("COMMON_MB_016_CHARGE"), Text("COMMON_MB_002_CANCEL"), false, result =>
                {
                    // Only the right button counts as a refusal; another answer leads to the shop.
                    // A box closed without an answer goes through ShowGuarded's dismissal instead.
                    if (result == NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    {
                        Guard(false);
                        return;
                    }
                    // Has to come before OpenItemShop, which forgets the song: afterwards DiscId
                    // would be 0 and the remembered line would belong to no song.
                    RememberPattern();
                    OpenItemShop(Shop2SceneConfig.TabType.Orb);
                }));
            return;
        }
        var question = string.Format(Text("SHOP_POPUP_011_UPGRADE_ITEM"), product.Item.Name, confirm + " " + Text("PRICE_TYPE_001_ORB"));
        ShowGuarded(NewCommonPopup.CreateTwoEx(string.Empty, question, Text("COMMON_MB_001_OK"), Text("COMMON_MB_002_CANCEL"), false, result =>
        {
            if (result == NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                Guard(false);
            else
                Upgrade();
        }));
    }

    public void OnClickStartGame()
    {
        Guard(true);
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        GAManager.Instance.LogScene("on click play button");
        var cost = GetSelectedPatternPointData();
        var pointType = cost?.Point?.PointType ?? 0;
        // A cost is checked only when the line has cost rows, a row exists for the chosen pattern
        // and its point type is not 0. An active time pass yields no cost and so skips this check.
        if (bmType == BM.Play && cost != null && pointType != 0)
        {
            var orb = pointType == 1;
            // Point type 1 is paid in orbs, another one in vex. A cost of 50 vex with 20 at hand
            // leaves 30 missing; zero or less lets the start go on.
            var missing = (cost.Point?.PointValue ?? 0) - (orb ? Orb : Vex);
            if (missing > 0)
            {
                var amount = string.Format(Text(orb ? "SHOP_007_PRICE_ORB" : "SHOP_009_PRICE_VEX"), missing);
                ShowGuarded(NewCommonPopup.CreateTwoEx(string.Empty, string.Format(Text("SHOP_POPUP_FAILED_001_POINT"), amount),
                    Text("COMMON_MB_016_CHARGE"), Text("COMMON_MB_002_CANCEL"), false, result =>
                    {
                        if (result == NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                            Guard(false);
                        else
                            OpenItemShop(orb ? Shop2SceneConfig.TabType.Orb : Shop2SceneConfig.TabType.Vex);
                    }));
                return;
            }
        }
        // Only an option that is set to true skips the settings popup; without option data the
        // popup is shown.
        if (My?.Option?.OpenIngameViewOnLoadingTime != true)
        {
            StartLogic();
            return;
        }
        // Both answers lead to the start, the negative one after one more notice. The second
        // callback gives the start up and lowers the guard.
        var popup = IngameViewSettingPopup.Create(openNext =>
        {
            if (openNext)
                StartLogic();
            else
                ShowGuarded(NewCommonPopup.CreateOne(string.Empty, Text("GAMESCREEN_SETTING_POP UP"), _ => StartLogic()));
        }, () => Guard(false));
        if (popup == null)
            StartLogic();
        else
            ShowBox(popup);
    }

    private void StartLogic()
    {
        // An ad song reports its ticket as used first and starts in the reply's callback, without
        // the time-pass check below.
        if (selectedSlot?.GetSlotMode?.Invoke() == SelectPlaySongPage.SlotMode.AdMusic)
        {
            new WebRequest2().getAdTicketUsed(DiscId);
            WebRequest2.LoadingRequest(_ => StartGame(), true);
            return;
        }
        var menu = MainMenu;
        if (menu != null)
        {
            var pass = My?.FreePass;
            // Brought up to date before it is compared with the state the menu remembers.
            pass?.UpdateAcceptedCash();
            // A pass that ran out since the menu opened: the menu tells the player once the guard is down.
            if (menu.FreePassActivated && pass?.AcceptedCash != true)
            {
                Guard(false);
                return;
            }
        }
        StartGame();
    }

    private void StartGame()
    {
        InternalSceneLocker.LockInput(true);
        LoadingIndicator2.Open(true, true);
        // Read once, so that the play info, the pattern id and the pattern name describe the same
        // choice.
        var discId = DiscId;
        var line = GetLine();
        var sig = GetSignature();
        var play = initData?.PlayInfo;
        if (play != null)
        {
            play.DiscId = discId;
            play.Line = line;
            play.Signature = sig;
            play.SetEffector(EffectFade, EffectTime, EffectBlink);
        }
        var patterns = initData?.SongPattern;
        // Stays 0 when the pattern table is missing.
        var patternId = patterns?.GetSongPatternId(discId, line, sig) ?? 0;
        var song = initData?.SongTable?.GetSong(discId);
        var states = GameStateManager.Instance;
        states.Bubble(new LastSelectedSongState { SelectedMusicId = discId });
        // Taken once for the remembered state, the request and the check of the reply, so a pass
        // running out in between cannot make them disagree.
        var freePassActivated = MainMenu?.FreePassActivated ?? false;
        states.Bubble(new LastSelectedPatternUsePointState
        {
            SelectedPatternUsePointData = GetSelectedPatternPointData()?.Point,
            FreePassActived = freePassActivated,
        });
        var game = CGameSystem.Instance;
        game.gameSong = song;
        game.gamePatternId = patternId;
        game.gamePatternTypeName = patterns?.GetSongPatternName(discId, line, sig) ?? DiscInfo.PATTERN_TYPE_NAME.Invalid;
        // The asset reply of this batch keeps the equipment known here.
        game.myAssetEquipLock = true;
        // Built before the request goes out, so the play scene gets the song, options and items as
        // they were at the start.
        var param = BuildPlayParams();
        new WebRequest2().getPreviewPlayInfo(freePassActivated);
        new WebRequest2().getUserAsset();
        WebRequest2.LoadingRequest(reply => OnPlayStart(reply, freePassActivated, param), true);
    }

    /// <summary>
    /// A refused time-pass play stops here with the equipment lock left set; the menu announces the expiry.
    /// A pass answer the page cannot read starts nothing either: the player is told the network failed.
    /// </summary>
    private void OnPlayStart(string reply, bool freePassActivated, object?[] param)
    {
        if (freePassActivated)
        {
            // One result is looked at twice: found tells that it is in the reply, preview that it
            // could also be read. Present but unreadable is the failure handled first; a readable
            // answer without a pass is the refusal after it.
            var found = WebResponseProcessor.FindResult(WebProtocol.getPreviewPlayInfo, reply) != null;
            var preview = ReplyRecords.Read<GetPreviewPlayInfoResponse>(WebProtocol.getPreviewPlayInfo, reply, nameof(SelectPatternPage));
            if (found && preview == null)
            {
                LoadingIndicator2.Close();
                InternalSceneLocker.LockInput(false);
                CGameSystem.Instance.myAssetEquipLock = false;
                ShowGuarded(NewCommonPopup.CreateOne(string.Empty, Text("NETWORK_FAILED_001"), _ => Guard(false)));
                return;
            }
            if (preview != null && !preview.FreePass)
            {
                LoadingIndicator2.Close();
                InternalSceneLocker.LockInput(false);
                Guard(false);
                return;
            }
        }
        OstrafelBgmPlayer.StopPreview();
        OstrafelBgmPlayer.StopBGM();
        CGameSystem.Instance.myAssetEquipLock = false;
        My?.PlaySongHistory?.WriteHistory(DiscId);
        // The asset request went out in the same batch, so the balances are painted only after its
        // reply.
        view.ApplyMyPoint(true, Orb, Vex);
        CommonSfxs.Play(CommonSfxs.ID.AllRight);
        KVBMarlScore.BGM_SOLUTION_STREAMING = true;
        SceneHistory.ClearHistory();
        // Held in locals because the callback below runs later, when the page's own fields may
        // have moved on.
        var eyecatch = initData?.PlayInfo?.FullEyecatchTexture as Texture2D;
        var ranks = rankData;
        MainMenu?.m_Scene?.OpenScene(GameDefine.ENUM_SCENE_INGAME2, true, () =>
        {
            LoadingIndicator2.Close();
            LoadingEyecatchHolder.Open(eyecatch, ranks);
            LoadingEyecatchHolder.Show(false);
        }, param);
        // The change holds its own lock from here to the play scene's start; the start's lock is given back
        // here, or it would outlive the play and leave the result scene deaf to touches.
        InternalSceneLocker.LockInput(false);
        My?.AddTutorialCount();
    }

    /// <summary>The fourteen entries the in-game scene reads by position.</summary>
    public object?[] BuildPlayParams()
    {
        // The scene relies on the positions, so an entry put in between would shift all that
        // follow. Video needs both the option and the installed background animation. The last
        // four are the ad-song mark and then the items in slot order: fever, gauge, shield.
        var option = My?.Option;
        var disc = Disc;
        return
        [
            disc?.Name ?? string.Empty,
            string.Empty,
            false,
            0,
            option?.Video == true && disc?.IsInstalledBga == true,
            new IngameScene.DisableMode(),
            false,
            false,
            string.Empty,
            option?.KeySound == true,
            selectedSlot?.GetSlotMode?.Invoke() == SelectPlaySongPage.SlotMode.AdMusic,
            IsItemActive(IngameItemSlot.Fever),
            IsItemActive(IngameItemSlot.Gauge),
            IsItemActive(IngameItemSlot.Shield),
        ];
    }

    private void Upgrade()
    {
        var my = My;
        QuestMessageProcessor? quests = null;
        // Made before the batch that reloads the quests goes out and used only once the upgrade is
        // complete, so keep that order. If one of the four sources is missing there is no
        // processor, and the upgrade ends without toasts.
        if (my?.Quests != null && my.Achievement != null && QVA.QuestDescTable != null && QVA.AchieveTable != null)
            quests = new QuestMessageProcessor(my.Quests, my.Achievement, QVA.QuestDescTable, QVA.AchieveTable);
        // Captured so that the item switched on after the reply is the one the upgrade was sent
        // for.
        var slot = selectedIngameItem;
        // The upgrade leads the batch; the requests after it ask again for the assets and lists
        // that the page then paints from.
        new WebRequest2().upgradeInGameItem((int)slot);
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        new WebRequest2().getOwnItemList();
        new WebRequest2().getOwnQuestList();
        new WebRequest2().getUnlockedProductList();
        WebRequest2.LoadingRequest(reply => OnUpgraded(reply, slot, quests), true);
    }

    /// <summary>
    /// The web client passes some refusals of the upgrade silently: without its result nothing was upgraded,
    /// so neither the completion box nor the toasts go out.
    /// </summary>
    private void OnUpgraded(string reply, IngameItemSlot slot, QuestMessageProcessor? quests)
    {
        // Repainted before the result is examined, so the shown balances are current on the
        // failure path too.
        view.ApplyMyPoint(true, Orb, Vex);
        if (WebResponseProcessor.FindResult(WebProtocol.upgradeInGameItem, reply) == null)
        {
            Debug.LogWarning("SelectPatternPage: the upgrade has no result in the reply");
            ShowGuarded(NewCommonPopup.CreateOne(string.Empty, Text("NETWORK_FAILED_001"), _ => Guard(false)));
            return;
        }
        // Runs from the box's answer and from its dismissal. The item box is repainted with the
        // product after the new level, and the guard comes down last, after the toasts have been
        // handed over.
        void Complete()
        {
            // Taken along for this visit; the stored choice stays as it was.
            ingameItemActiveDic[slot] = true;
            ApplyItems(GetNextProductInfo(selectedIngameItem));
            if (quests != null)
            {
                var messages = quests.Process();
                Toasts(messages.ProgressQeustMessage);
                Toasts(messages.ClearQeustMessage);
                Toasts(messages.ClearAchieveMessage);
                Toasts(messages.NewQuestMessage);
            }
            Guard(false);
        }
        // The upgrade is done however the box goes away.
        ShowGuarded(NewCommonPopup.CreateOne(string.Empty, Text("SHOP_POPUP_012_UPGRADE_COMPLETE"), _ => Complete()), Complete);
    }

    private static void Toasts(List<string> messages)
    {
        foreach (var message in messages)
            Toast.Instance.ShowToast(new ToastContext { Message = message });
    }
}
