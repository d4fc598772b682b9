/*
 * Stores shop replies in CGameSystem and turns raw product entries into ProductInfo. Replies with
 * achievements and quests are converted and passed to Complete, while the coupon and unlock
 * replies are stored as converted. The list handlers build a fresh list, but they differ in what a
 * malformed result does to the old one: owned and package items are emptied, unlocked ids are
 * kept. ToProductInfo is internal and static, so it can be used without a processor and outside
 * the reply table.
 */
using System.Text.Json;
using Kvw.Shell;
using Web;

namespace Kvw.Web;

// Reply handlers of the shop calls. The point-spending calls have none of their own: their batches carry
// the refresh calls whose handlers show the purchase.
public sealed partial class WebResponseProcessor
{
    private void upgradeInGameItem(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<UpgradeInGameItemResponse>(result);
        if (r != null)
            Complete(r.NewAchievement, r.OwnQuests);
    }

    /// <summary>
    /// The conversion result is assigned unchecked, so a null one replaces the coupon reply held
    /// before.
    /// </summary>
    private void useCoupon(List<object?> parameters, JsonElement result) =>
        CGameSystem.Instance.useCoupon = ReplyJsonContext.Convert<UseCouponResponse>(result);

    private void getOwnItemList(List<object?> parameters, JsonElement result)
    {
        var items = new List<OwnItem>();
        // Published before the entries are read: a result that is no array leaves the player's
        // list empty.
        CGameSystem.Instance.myItemList = items;
        foreach (var entry in Objects(result, "getOwnItemList"))
        {
            // Dates become numbers made of their first eight characters, so a time after them is
            // dropped and a later day is the larger number. An absent or empty date gives 0.
            items.Add(new OwnItem
            {
                ItemId = RawInt(entry, "item_id", "getOwnItemList"),
                OwnCount = RawInt(entry, "own_count", "getOwnItemList"),
                RepeatCount = RawInt(entry, "repeat_count", "getOwnItemList"),
                Using = RawYes(entry, "using_yn"),
                RegDate = RawDate(entry, "reg_date", "getOwnItemList"),
                EndDate = RawDate(entry, "end_date", "getOwnItemList"),
            });
        }
    }

    private void receiveItem(List<object?> parameters, JsonElement result)
    {
        var r = ReplyJsonContext.Convert<ReceiveItemResponse>(result);
        if (r != null)
            Complete(r.NewAchievement, r.OwnQuests);
    }

    private void getPackageItemList(List<object?> parameters, JsonElement result)
    {
        // Replaces the previous package's items: the list always holds the package asked for last.
        var items = new List<PackageItem>();
        foreach (var entry in Objects(result, "getPackageItemList"))
        {
            items.Add(new PackageItem
            {
                ItemId = RawInt(entry, "item_id", "getPackageItemList"),
                Song = RawText(entry, "item_type", out var type) && type == "S",
            });
        }
        // Assigned after the loop, so the former list stays visible until the new one is complete.
        // A result that is no array still gets here and stores an empty list.
        CGameSystem.Instance.packageItemList = items;
    }

    /// <summary>
    /// As with the coupon, a null conversion overwrites the product held before.
    /// </summary>
    private void getProductForUnlock(List<object?> parameters, JsonElement result) =>
        CGameSystem.Instance.unlockItem = ReplyJsonContext.Convert<GetProductForUnlockResponse>(result);

    private void getUnlockedProductList(List<object?> parameters, JsonElement result)
    {
        // Only an array of 32-bit ids is taken (an empty one empties the list); anything else keeps the old list.
        if (result.ValueKind != JsonValueKind.Array)
            return;
        var ids = new List<int>(result.GetArrayLength());
        foreach (var item in result.EnumerateArray())
        {
            // One bad entry rejects the whole reply: [5, 7, "x"] returns here with 5 and 7 already
            // collected, and the stored list does not change.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var id))
                return;
            ids.Add(id);
        }
        // Reached only when the entire array was read, so a partial list is never stored.
        CGameSystem.Instance.myUnlockItemList = ids;
    }

    /// <summary>One product of the product list from its raw values.</summary>
    internal static ProductInfo ToProductInfo(JsonElement entry)
    {
        // Names the call in the warnings that the Raw helpers log for values that are no numbers.
        const string call = "getProductList";
        var product = new ProductInfo
        {
            Id = RawInt(entry, "product_id", call),
            PlatformId = RawInt(entry, "platform_product_id", call),
            StoreId = RawString(entry, "store_product_id"),
            Type = RawString(entry, "product_type"),
            CostGamePoint = RawInt(entry, "cost_game_point", call),
            CostGameCash = RawInt(entry, "cost_game_cash", call),
            ItemId = RawInt(entry, "item_id", call),
            ItemName = RawString(entry, "item_name"),
            ItemUrl_1 = RawString(entry, "img_url_1"),
            ItemUrl_2 = RawString(entry, "img_url_2"),
            Description = RawString(entry, "description"),
            RepeatCount = RawInt(entry, "repeat_count", call),
            LimitMinute = RawInt(entry, "limit_minute", call),
            Status = RawString(entry, "status"),
            BuyLevel = RawInt(entry, "buy_level", call),
            BuyLimitCount = RawInt(entry, "buy_limit_count", call),
            BuyLimitType = RawString(entry, "buy_limit_type"),
            Order = RawText(entry, "display_order", out var order) && order == "1",
        };
        // Points come before cash: a product costing 100 points and 5 cash gets 0, one costing
        // only 5 cash gets 1, and one with neither gets 2. Both costs must be set before this
        // line.
        product.PriceType = product.CostGamePoint >= 1 ? 0 : product.CostGameCash >= 1 ? 1 : 2;
        // The codes are case-sensitive, and an absent or unknown one gives 0, the same as "C". "P"
        // is split by item id: 20000 gives 6, 20001 gives 5.
        product.ItemType = RawString(entry, "item_type") switch
        {
            "S" => 4,
            "N" => 2,
            "K" => 3,
            "C" => 0,
            "F" => 1,
            "Orb" => 7,
            "Vex" => 8,
            "P" => product.ItemId < 20001 ? 6 : 5,
            _ => 0,
        };
        // Needs both dates present and not empty, with the end on or after the start; the same day
        // counts. Only the first eight characters are compared, so times within a day do not
        // matter. The two dates are compared with each other, not with today.
        product.Sale = RawText(entry, "sale_start_date", out var start) && start.Length > 0
            && RawText(entry, "sale_end_date", out var end) && end.Length > 0
            && DateNumber(end, "sale_end_date", call) >= DateNumber(start, "sale_start_date", call);
        return product;
    }
}
