/*
 * Takes a purchase from its first question to the success popup. OpenQuestionPopup picks the path
 * by ownership, level, balance and item type; a package or a locked product asks the server first
 * and puts its question once the reply is in. A yes leads to a buy call, and SendRefreshAnd adds
 * the list refreshes and sorts the outcome into success or refusal. Network callbacks compare the
 * transaction number they captured with the current one, so a late reply cannot act on a newer
 * purchase. State is set along the way because Close hands its last value to the result callback.
 */
using System.Globalization;
using Kvw.Account;
using Kvw.Data;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Shop;

// The purchase: questions, the batched server calls, the success popups and the exceptions.
public static partial class QVR
{
    private static MyInfo? My => QVA.My;

    /// <summary>
    /// Zero while no profile is loaded, so an item of level 1 or more then counts as above the
    /// player's level.
    /// </summary>
    private static int PlayerLevel => My?.DJ?.Level ?? 0;

    private static string ItemName => Item?.Name ?? string.Empty;

    /// <summary>
    /// Needs Product and Item, which Open sets first. The checks run in order: owned, level,
    /// balance, type. Level comes before balance, so a locked product leads to its unlock offer
    /// even when the player could not pay for the item itself.
    /// </summary>
    private static void OpenQuestionPopup()
    {
        State = STATE.Question;
        var item = Item!;
        var product = Product!;
        if (IsPurchased)
        {
            // CheckPurchased can answer true only for these six types. A type added there without
            // a case here would go on to the ordinary checks and be offered for sale.
            switch (item.Type)
            {
                case ItemInfo.TYPE.Partner:
                case ItemInfo.TYPE.NoteSkin:
                case ItemInfo.TYPE.StatusBarSkin:
                    OnException_Duplicate();
                    return;
                case ItemInfo.TYPE.Music:
                case ItemInfo.TYPE.MusicPack:
                case ItemInfo.TYPE.ItemPack:
                    OpenDownloadAgainQuestion();
                    return;
            }
        }
        if (PlayerLevel < item.Level && !product.IsUnlock)
        {
            StartUnlock();
            return;
        }
        var price = product.Price;
        var value = Whole(price.ValueConfirm);
        // Only the two point currencies are checked, and a missing profile counts as a balance of
        // 0. With 250 points, a price of 300 opens the shortfall popup and a price of 250 passes.
        if ((price.Type == Price.TYPE.OrbPoint && (My?.Point ?? 0) < value) || (price.Type == Price.TYPE.VexPoint && (My?.Cash ?? 0) < value))
        {
            OnException_Cash();
            return;
        }
        switch (item.Type)
        {
            case ItemInfo.TYPE.Music:
                // Reached when the song table did not report the song as had. The owned item list
                // is a second source, and a hit there offers the download instead of another
                // purchase.
                if (Owns(item.Id))
                    TwoAnim(Format(STR_QUESTION_DOWNLOAD_FORMAT, ItemName), STR_BTN_OK, STR_BTN_CANCEL, DownloadOrClose);
                else
                    OpenItemQuestion(STR_QUESTION_ITEM_FORMAT);
                return;
            // The question depends on how many of the package's songs the player has, so the
            // contents are fetched before anything is asked.
            case ItemInfo.TYPE.MusicPack:
            case ItemInfo.TYPE.ItemPack:
                StartPackage();
                return;
            case ItemInfo.TYPE.Unlock:
                StartUnlockQuestion();
                return;
            case ItemInfo.TYPE.Ingame:
                OpenItemQuestion(STR_QUESTION_UPGRADE_FORMAT);
                return;
            case ItemInfo.TYPE.Partner:
            case ItemInfo.TYPE.AddOn:
            case ItemInfo.TYPE.NoteSkin:
            case ItemInfo.TYPE.StatusBarSkin:
            case ItemInfo.TYPE.OrbPoint:
            case ItemInfo.TYPE.VexPoint:
            case ItemInfo.TYPE.Ticket:
                OpenItemQuestion(STR_QUESTION_ITEM_FORMAT);
                return;
            default:
                OnException_Unknown(UnknownType(item.Type));
                return;
        }
    }

    /// <summary>
    /// The format gets the item name as {0} and the price as {1}. On a no, State is still Question,
    /// and that is what the result callback is told.
    /// </summary>
    private static void OpenItemQuestion(string? format) =>
        TwoAnim(Format(format, ItemName, Product!.Price.ToValueString()), STR_BTN_ITEM_BUY, STR_BTN_CANCEL, ok =>
        {
            if (ok)
                StartNetworkProcess();
            else
                Close();
        });

    private static void OpenDownloadAgainQuestion()
    {
        var t = QVA.StringTable;
        TwoAnim(t.GetLocalizeString("SHOP_POPUP_016_DOWNLOAD_QUESTION"), t.GetLocalizeString("COMMON_MB_001_OK"), t.GetLocalizeString("COMMON_MB_002_CANCEL"), DownloadOrClose);
    }

    /// <summary>
    /// Shared answer of the download offers. On a no, the result callback gets the state the offer
    /// was made in, such as Succeed after an Orb purchase of a song.
    /// </summary>
    private static void DownloadOrClose(bool ok)
    {
        if (ok)
            StartDownloadProcess();
        else
            Close();
    }

    /// <summary>
    /// Fetches the unlock offer for a product above the player's level; StartUnlockQuestion then
    /// reads it from CGameSystem.
    /// </summary>
    private static void StartUnlock()
    {
        State = STATE.NetworkProcess_Unlock;
        loadingIndicatorOpener.Open();
        SpentCredits(Product!.Price.ValueConfirm);
        new WebRequest2().getProductForUnlock(Product.Id);
        // Open and Terminate raise the number, Close does not. If this captures 4 and another Open
        // makes it 5, the reply no longer matches and is dropped.
        var mine = transaction;
        WebRequest2.LoadingRequest(_ =>
        {
            if (mine == transaction)
                StartUnlockQuestion();
        }, true);
    }

    /// <summary>
    /// Comes after the reply to StartUnlock, or straight from OpenQuestionPopup for an Unlock item.
    /// The second way sends no request and works with the unlockItem already held.
    /// </summary>
    private static void StartUnlockQuestion()
    {
        var unlock = CGameSystem.Instance.unlockItem;
        if (unlock == null)
        {
            // No unlock reply to price the question with: nothing can be offered.
            OnException_Unknown("No product for unlock of product " + Product!.Id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The cost is a bare number; wrapping it in a VexPoint Price gives it the same formatting
        // as a catalogue price.
        var price = new Price(Price.TYPE.VexPoint, unlock.CostGameCash.ToString(CultureInfo.InvariantCulture)).ToValueString();
        var button = Format(STR_BTN_UNLOCK_PRICE_FORMAT, price);
        TwoAnim(Format(STR_QUESTION_UNLOCK_FORMAT, Item!.Level), button, STR_BTN_CLOSE, ok =>
        {
            if (!ok)
            {
                Close();
                return;
            }
            // The balance is read when the player answers, not when the question opens.
            if ((My?.Cash ?? 0) < unlock.CostGameCash)
            {
                OnException_UnlockCash(unlock.CostGameCash);
                return;
            }
            BuyUnlock(unlock.ItemId);
        });
    }

    /// <summary>
    /// Two products are involved: the call buys the product that sells the unlock item, while the
    /// extra text names the product to be unlocked. For product 12 it reads
    /// {"type":"UNLOCK","product_id":12}.
    /// </summary>
    private static void BuyUnlock(int unlockItemId)
    {
        State = STATE.NetworkProcess;
        loadingIndicatorOpener.Open();
        // Tells SceneCallbackByBuyFreeProduct that an unlock was bought and not the item itself.
        // Both the success and the refusal path clear it again.
        IsPurchaseUnlockItem = true;
        var unlockProductId = 0;
        var rows = QVA.ProductTable?.productList;
        if (rows != null)
        {
            foreach (var row in rows)
            {
                // The loop runs to the end, so the last matching row wins; the id stays 0 when no
                // row matches.
                if (row.ItemId == unlockItemId)
                    unlockProductId = row.ProductId;
            }
        }
        var extra = "{\"type\":\"UNLOCK\",\"product_id\":" + Product!.Id.ToString(CultureInfo.InvariantCulture) + "}";
        new WebRequest2().buyProductByVexPoint(unlockProductId.ToString(CultureInfo.InvariantCulture), extra);
        // The unlock is paid in Vex but uses the other callback, because only that one has the
        // unlock branch. SceneCallbackByBuyVexProduct would offer the download of a song that has
        // only been unlocked.
        SendRefreshAnd(WebProtocol.buyProductByVexPoint, SceneCallbackByBuyFreeProduct);
    }

    private static void StartPackage()
    {
        State = STATE.NetworkProcess_Package;
        loadingIndicatorOpener.Open();
        var price = Product!.Price;
        if (price.Type is not (Price.TYPE.OrbPoint or Price.TYPE.VexPoint))
        {
            // A money-priced package is not sold for points.
            OnException_Unknown("Unsupported price type = " + price.Type);
            return;
        }
        SpentCredits(price.ValueConfirm);
        new WebRequest2().getPackageItemList(Product.Id);
        // Captured before the wait, so that a reply arriving in a later transaction opens no
        // question there.
        var mine = transaction;
        WebRequest2.LoadingRequest(_ =>
        {
            if (mine == transaction)
                OpenPackageQuestion();
        }, true);
    }

    /// <summary>
    /// Counts the package's songs in n and those the player has in k. Of 5 songs, k = 5 offers the
    /// download again, k = 0 buys after one question, and k = 2 asks a second time because some
    /// songs would be duplicates.
    /// </summary>
    private static void OpenPackageQuestion()
    {
        var items = CGameSystem.Instance.packageItemList;
        var songs = CGameSystem.Instance.mySongList;
        int n = 0, k = 0;
        if (items != null)
        {
            foreach (var entry in items)
            {
                if (!entry.Song)
                    continue;
                n++;
                if (songs != null && songs.Contains(entry.ItemId))
                    k++;
            }
        }
        // A list without songs gives 0 == 0 and takes this branch too.
        if (k == n)
        {
            OpenDownloadAgainQuestion();
            return;
        }
        // The package is in the owned item list although some of its songs are not in the song
        // list, so the download is offered and nothing is charged.
        if (Owns(Item!.Id))
        {
            Debug.Log("OpenQuestionPopup_pack1");
            TwoAnim(Format(STR_QUESTION_DOWNLOAD_FORMAT, ItemName), STR_BTN_OK, STR_BTN_CANCEL, DownloadOrClose);
            return;
        }
        Debug.Log("OpenQuestionPopup_pack2");
        TwoAnim(Format(STR_QUESTION_ITEM_FORMAT, ItemName, Product!.Price.ToValueString()), STR_BTN_ITEM_BUY, STR_BTN_CANCEL, ok =>
        {
            if (!ok)
                Close();
            else if (k == 0)
                StartNetworkProcess();
            else
                TwoAnim(STR_QUESTION_PACK_DPLICATE_FORMAT, STR_BTN_ITEM_BUY, STR_BTN_CANCEL, buy =>
                {
                    if (buy)
                        StartNetworkProcess();
                    else
                        Close();
                });
        });
    }

    /// <summary>
    /// Sends the buy call that fits the price's currency; only the Vex call carries an extra text.
    /// The buy is issued before SendRefreshAnd adds the list calls, and that order has to stay,
    /// since the lists should already show the purchase.
    /// </summary>
    private static void StartNetworkProcess()
    {
        State = STATE.NetworkProcess;
        loadingIndicatorOpener.Open();
        var product = Product!;
        var price = product.Price;
        switch (price.Type)
        {
            case Price.TYPE.OrbPoint:
                if (ChosenSongs() != null)
                {
                    // The Orb purchase call has no place for the chosen songs: the server would charge for none.
                    OnException_Unknown("A song choice cannot go with an Orb purchase of product " + product.Id.ToString(CultureInfo.InvariantCulture));
                    return;
                }
                SpentCredits(price.ValueConfirm);
                new WebRequest2().buyFreeProduct(product.Id);
                SendRefreshAnd(WebProtocol.buyFreeProduct, SceneCallbackByBuyFreeProduct);
                return;
            case Price.TYPE.VexPoint:
                new WebRequest2().buyProductByVexPoint(product.Id.ToString(CultureInfo.InvariantCulture), SongChoiceExtra());
                SendRefreshAnd(WebProtocol.buyProductByVexPoint, SceneCallbackByBuyVexProduct);
                return;
            default:
                // Money prices are sold through the platform store, never here.
                OnException_Unknown("Unsupported price type = " + price.Type);
                return;
        }
    }

    /// <summary>
    /// Gives null for an empty list as well as for no list or an ExtraParam of another type, so
    /// callers need a single test.
    /// </summary>
    private static List<int>? ChosenSongs() => ExtraParam is List<int> { Count: > 0 } ids ? ids : null;

    /// <summary>The purchase's extra text: empty, or for a package's chosen songs {"type":"SELECT_SONG","song_ids":[…]}.</summary>
    private static string SongChoiceExtra()
    {
        var ids = ChosenSongs();
        if (ids == null)
            return string.Empty;
        // The capacity is only a starting size. The fixed text takes 36 characters, and six per id
        // hold a comma and five digits; longer ids make the builder grow.
        var text = new System.Text.StringBuilder("{\"type\":\"SELECT_SONG\",\"song_ids\":[", 48 + (ids.Count * 6));
        for (var i = 0; i < ids.Count; i++)
        {
            // The comma goes before each id but the first, so 101 and 205 give [101,205].
            if (i > 0)
                text.Append(',');
            text.Append(ids[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.Append("]}").ToString();
    }

    /// <summary>The buy call is followed by the lists it changes; the reply goes on only when the buy itself was answered.</summary>
    private static void SendRefreshAnd(WebProtocol buy, WebCaller.SceneCallback then)
    {
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        new WebRequest2().getOwnItemList();
        new WebRequest2().getUnlockedProductList();
        var mine = transaction;
        // Must be read before the request goes out. If the value is unchanged in the callback, the
        // batch came back without an answer to the buy, and that counts as a refusal.
        var answered = WebResponseProcessor.HandedOver(buy);
        WebRequest2.LoadingRequest(reply =>
        {
            // Tested before the outcome, so that neither a refusal nor a success of an old
            // purchase shows up in a newer one.
            if (mine != transaction)
                return;
            if (WebResponseProcessor.HandedOver(buy) == answered)
            {
                OnPurchaseRefused();
                return;
            }
            then(reply);
        }, true);
    }

    // The server refused the buy with a code the web client lets through: nothing was bought.
    private static void OnPurchaseRefused()
    {
        // The list calls went out together with the refused buy, so the collection is loaded again
        // here just as after a success.
        My?.ItemCollection?.LoadAll();
        IsPurchaseUnlockItem = false;
        OnePlain(STR_EXCEPTION_NETWORK, STR_BTN_OK, CloseOnAnswer);
    }

    /// <summary>
    /// A song or package goes straight to the download offer; the other types share the path of the
    /// Orb purchase, with its new marks and type check.
    /// </summary>
    private static void SceneCallbackByBuyVexProduct(string reply)
    {
        if (Item!.Type is ItemInfo.TYPE.Music or ItemInfo.TYPE.MusicPack or ItemInfo.TYPE.ItemPack)
        {
            OnPurchaseSuccess(reply);
            OpenSongSucceedPopup();
            return;
        }
        SceneCallbackByBuyFreeProduct(reply);
    }

    private static void SceneCallbackByBuyFreeProduct(string reply)
    {
        var collection = My?.ItemCollection;
        collection?.LoadAll();
        var item = Item!;
        // With a player of level 10 and an item of level 15, only the unlock was bought. This ends
        // before the scene callback and the new marks, which belong to a purchase of the item. An
        // Unlock item within the player's level goes on to the switch instead.
        if (PlayerLevel < item.Level && IsPurchaseUnlockItem)
        {
            IsPurchaseUnlockItem = false;
            OneAnim(null, STR_SUCCEED_UNLOCK, STR_BTN_OK, CompleteOnAnswer);
            return;
        }
        IsPurchaseUnlockItem = false;
        switch (item.Type)
        {
            case ItemInfo.TYPE.Partner:
            case ItemInfo.TYPE.AddOn:
            case ItemInfo.TYPE.NoteSkin:
            case ItemInfo.TYPE.StatusBarSkin:
                collection?.SetNewMark(item.Id);
                break;
            case ItemInfo.TYPE.MusicPack:
            case ItemInfo.TYPE.ItemPack:
                var items = CGameSystem.Instance.packageItemList;
                if (items != null && collection != null)
                {
                    foreach (var entry in items)
                    {
                        // Songs in the package get no new mark, only its other items do.
                        if (!entry.Song)
                            collection.SetNewMark(entry.ItemId);
                    }
                }
                break;
            // These types have no mark to set. They are listed so that the default case catches
            // only types the shop does not know.
            case ItemInfo.TYPE.Music:
            case ItemInfo.TYPE.OrbPoint:
            case ItemInfo.TYPE.VexPoint:
            case ItemInfo.TYPE.Unlock:
            case ItemInfo.TYPE.Ingame:
            case ItemInfo.TYPE.Ticket:
                break;
            default:
                OnException_Unknown(UnknownType(item.Type));
                return;
        }
        OnPurchaseSuccess(reply);
        OpenSucceedPopup();
    }

    /// <summary>The caller sees the raw reply while the state is still the network one.</summary>
    private static void OnPurchaseSuccess(string reply)
    {
        var price = Product!.Price;
        // Whole turns a price text that is not an integer into 0, and the event then carries that
        // amount.
        if (price.Type == Price.TYPE.VexPoint)
            AppsflyerInAppEventSender.SpentCredits(Whole(price.ValueConfirm), ItemInfo.GetTypeString(Item!.Type), Product.Id);
        sceneCallback?.Invoke(reply);
    }

    private static void OpenSucceedPopup()
    {
        State = STATE.Succeed;
        switch (Item!.Type)
        {
            case ItemInfo.TYPE.Music:
            case ItemInfo.TYPE.MusicPack:
            case ItemInfo.TYPE.ItemPack:
                OpenSongSucceedPopup();
                return;
            case ItemInfo.TYPE.Unlock:
                OneAnim(null, STR_SUCCEED_UNLOCK, STR_BTN_OK, CompleteOnAnswer);
                return;
            case ItemInfo.TYPE.Ingame:
                OneAnim(null, STR_SUCCEED_UPGRADE, STR_BTN_OK, CompleteOnAnswer);
                return;
            default:
                // The remaining known types share one text. IsKnownType tests the range from
                // Partner to Ticket, so a type placed outside it ends as unknown.
                if (!IsKnownType(Item.Type))
                {
                    OnException_Unknown(UnknownType(Item.Type));
                    return;
                }
                OneAnim(string.Empty, STR_SUCCEED_ITEM, STR_BTN_OK, CompleteOnAnswer);
                return;
        }
    }

    /// <summary>
    /// The purchase is already made at this point, so a cancel only skips the download.
    /// </summary>
    private static void OpenSongSucceedPopup() => TwoAnim(STR_SUCCEED_DOWNLOAD, STR_BTN_OK, STR_BTN_CANCEL, DownloadOrClose);

    /// <summary>
    /// Parsed with the invariant culture, so "4.99" is read the same on a device that writes
    /// decimals with a comma. A text that is no number is sent as 0.
    /// </summary>
    private static void SpentCredits(string? value) =>
        FBManager.Instance.AppEvent("fb_mobile_spent_credits", float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f);

    /// <summary>
    /// Shows what is missing, not the price: 300 against a balance of 250 gives 50, formatted in
    /// the price's own currency.
    /// </summary>
    private static void OnException_Cash()
    {
        State = STATE.Exception_Cash;
        var price = Product!.Price;
        var balance = price.Type == Price.TYPE.VexPoint ? My?.Cash ?? 0 : My?.Point ?? 0;
        var shortfall = Whole(price.ValueConfirm) - balance;
        OpenShortPopup(Format(STR_EXCEPTION_CASH_FORMAT, price.ToValueString(shortfall.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Takes the cost as an argument because an unlock is priced by the server's offer and not by
    /// Product.Price.
    /// </summary>
    private static void OnException_UnlockCash(int cost)
    {
        State = STATE.Exception_Cash;
        var shortfall = cost - (My?.Cash ?? 0);
        var price = new Price(Price.TYPE.VexPoint, shortfall.ToString(CultureInfo.InvariantCulture)).ToValueString();
        OpenShortPopup(Format(STR_EXCEPTION_CASH_FORMAT, price));
    }

    private static void OpenShortPopup(string text) =>
        TwoAnim(text, STR_BTN_CHARGE, STR_BTN_CANCEL, ok =>
        {
            // Set before Close, which passes the current state to the result callback. A cancel
            // leaves Exception_Cash there instead.
            if (ok)
                State = STATE.GoToCash;
            Close();
        });

    /// <summary>
    /// For owned partners and skins, which unlike songs and packages have no download to offer
    /// again.
    /// </summary>
    private static void OnException_Duplicate()
    {
        State = STATE.Exception_Duplicate;
        OnePlain(STR_EXCEPTION_DUPLICATE, STR_BTN_OK, CloseOnAnswer);
    }

    /// <summary>
    /// The message goes to the log, while the player sees a general text. This only opens a popup,
    /// so callers have to return right after it.
    /// </summary>
    private static void OnException_Unknown(string message)
    {
        State = STATE.Exception_Unknown;
        Debug.LogError(message);
        OnePlain(STR_EXCEPTION_UNKNOWN, STR_BTN_OK, CloseOnAnswer);
    }
}
