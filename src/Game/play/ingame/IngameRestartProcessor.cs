/*
 * Decides what a replay request leads to, for a play whose cost may be points, limited item uses
 * or nothing. Process reads the last selected pattern's point state and the equipped items, then
 * takes the first case that applies: expired pass, too few points, points to pay, item use to
 * confirm, or an immediate restart. Each case ends in one of the four delegates given to the
 * constructor, directly or from a popup's result callback, so the owner does the actual
 * restarting, charging or leaving.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// The check before a replay: a replay costs what the first play cost (the pattern's points unless the time
/// pass carried it, and one use of each limited equipped item), so it restarts at once or asks first.
/// </summary>
public class IngameRestartProcessor
{
    private readonly MyInfo myInfo;
    private readonly PopupTrack popupTrack;
    private readonly Action restartAction;
    private readonly Action<Shop2SceneConfig.TabType> chargeAction;
    private readonly Action freePassExpiredAction;
    private readonly Action cancelAction;

    public IngameRestartProcessor(MyInfo myInfo, PopupTrack popupTrack, Action restartAction, Action<Shop2SceneConfig.TabType> chargeAction,
        Action freePassExpiredAction, Action cancelAction)
    {
        this.myInfo = myInfo;
        this.popupTrack = popupTrack;
        this.restartAction = restartAction;
        this.chargeAction = chargeAction;
        this.freePassExpiredAction = freePassExpiredAction;
        this.cancelAction = cancelAction;
    }

    /// <summary>Whether the balance of the pattern's point type is below its cost.</summary>
    public static bool CalcNeedMorePoint(int pointDataType, int pointDataValue, int orbPoint, int vexPoint) =>
        (pointDataType == 1 ? orbPoint : vexPoint) < pointDataValue;

    /// <summary>
    /// The order of the cases matters: a pass that has run out is reported before any price is
    /// looked at, and a shortage before the player is asked to confirm a cost that could not be
    /// paid. Every popup branch returns at once, since its callback carries the decision on later.
    /// </summary>
    public void Process()
    {
        var state = UsePointState();
        // The pass is refreshed only when the pattern was selected under it; a player with no pass
        // object then counts as expired.
        var expired = state.FreePassActived && !(myInfo.FreePass?.UpdateAcceptedCash() ?? false);
        var useItem = CheckUseItem();
        var costChecked = false;
        var isShort = false;
        var point = state.SelectedPatternUsePointData;
        // CheckPlayBM is true only for a non-null point with a non-zero type, which is what makes
        // the later point! uses valid. Under a pass the balance is not compared at all.
        if (CheckPlayBM() && !state.FreePassActived)
        {
            costChecked = true;
            isShort = Balance(point!.PointType) < point.PointValue;
        }

        var strings = QVA.StringTable;
        if (expired)
        {
            Show(NewCommonPopup.CreateOneEx(string.Empty, strings.GetLocalizeString("FREEPASS_003"), null, false, _ =>
            {
                // Cleared before the owner is told, so its handler already runs without the old
                // pass state.
                GameStateManager.Instance.ClearState<LastFreePassActivatedState>();
                freePassExpiredAction();
            }));
            return;
        }
        if (isShort)
        {
            var type = point!.PointType;
            // Shows only the missing part: a cost of 300 against a balance of 120 gives "180" and
            // the unit's name.
            var shortage = string.Format(CultureInfo.InvariantCulture, "{0} {1}", point.PointValue - Balance(type), UnitText(type));
            Show(NewCommonPopup.CreateTwoEx(
                string.Empty,
                string.Format(CultureInfo.InvariantCulture, Text(StringTableKeys.ID.SHOP_POPUP_FAILED_001_POINT), shortage),
                Text(StringTableKeys.ID.COMMON_MB_016_CHARGE),
                Text(StringTableKeys.ID.COMMON_MB_002_CANCEL),
                false,
                result =>
                {
                    if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
                        chargeAction(type == 1 ? Shop2SceneConfig.TabType.Orb : Shop2SceneConfig.TabType.Vex);
                    else
                        cancelAction();
                }));
            return;
        }
        if (costChecked)
        {
            // The first key is for a replay that takes points and an item use together, the second
            // for points alone.
            var key = useItem ? "RETRY_NOTICE_001" : "RETRY_NOTICE_003";
            var text = string.Format(CultureInfo.InvariantCulture, strings.GetLocalizeString(key), point!.PointValue, UnitText(point.PointType));
            Show(NewCommonPopup.CreateTwo(string.Empty, text, result =>
            {
                if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
                    RefreshAssetThenRestart();
                else
                    cancelAction();
            }));
            return;
        }
        if (useItem)
        {
            Show(NewCommonPopup.CreateTwo(string.Empty, strings.GetLocalizeString("RETRY_NOTICE_002"), result =>
            {
                // No points are at stake here, so the restart skips the balance request.
                if (result == NewCommonPopup.POPUP_RESULT.RESULT_LEFT_OK)
                    restartAction();
                else
                    cancelAction();
            }));
            return;
        }
        restartAction();
    }

    public bool CheckPlayBM()
    {
        var point = UsePointState().SelectedPatternUsePointData;
        return point != null && point.PointType != 0;
    }

    public bool CheckUseItem()
    {
        var items = myInfo.ItemCollection;
        if (items == null)
            return false;
        // One limited item among the three is enough to ask the player.
        return CheckItem(items.EquipNoteSkinId) || CheckItem(items.EquipPartnerId) || CheckItem(items.EquipAddOnId);
    }

    /// <summary>An owned item with a limited number of uses, some of them left.</summary>
    public bool CheckItem(int itemId)
    {
        var item = myInfo.ItemCollection?.FindMyItem(itemId);
        // An item with StaminaMax 0 or with no uses left does not count, nor does an id the
        // collection cannot find.
        return item != null && item.StaminaMax > 0 && item.StaminaCurrent > 0;
    }

    private static LastSelectedPatternUsePointState UsePointState()
    {
        var manager = GameStateManager.Instance;
        var state = manager.GetState<LastSelectedPatternUsePointState>();
        if (state == null)
        {
            // With no state yet, a new one is handed to the manager, so callers need no null
            // check.
            state = new LastSelectedPatternUsePointState();
            manager.Bubble(state);
        }
        return state;
    }

    /// <summary>
    /// Type 1 reads Point and every other value reads Cash, so type 0 has to be filtered out
    /// beforehand, as CheckPlayBM does.
    /// </summary>
    private int Balance(int pointType) => pointType == 1 ? myInfo.Point : myInfo.Cash;

    private static string UnitText(int pointType) =>
        Text(pointType == 1 ? StringTableKeys.ID.PRICE_TYPE_001_ORB : StringTableKeys.ID.PRICE_TYPE_002_VEX);

    private static string Text(StringTableKeys.ID id) => QVA.StringTable.GetLocalizeString(StringTableKeys.KeyOf((int)id) ?? string.Empty);

    /// <summary>The replay takes points: the equipment stays put while the balances are fetched fresh.</summary>
    private void RefreshAssetThenRestart()
    {
        // The lock goes on before the request is made and comes off before restartAction, so the
        // restarted play does not begin with it held.
        CGameSystem.Instance.myAssetEquipLock = true;
        new WebRequest2().getUserAsset();
        WebRequest2.LoadingRequest(_ =>
        {
            CGameSystem.Instance.myAssetEquipLock = false;
            restartAction();
        }, true);
    }

    private void Show(NewCommonPopup box) => popupTrack.Show(box);
}
