/*
 * Times two price reads and one download-box refresh against data built by hand. Setup fills the
 * static item tables and the store price map, makes one product for each price path, then starts a
 * custom download whose popups and spinner do nothing. The download is left unfinished with its
 * progress set by hand, so repeated calls to QVR.Update and MakeDetailText work on the same
 * figures. Cleanup terminates QVR before it disposes of the host.
 */
using BenchmarkDotNet.Attributes;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.data;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Bench;

/// <summary>
/// What shop screens and the download box ask every frame: a product's price (from its costs and from the
/// store price map), and the transaction's percent refresh with the box's detail text while the file stands still.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ShopBench
{
    /// <summary>
    /// Takes the place of the message boxes a download may ask for. It reports no open box and
    /// ignores each request, so no result callback is invoked from here and nothing answers or
    /// cancels the download.
    /// </summary>
    private sealed class SilentPopups : QVRMessagePopupOpener
    {
        public bool IsDownloadPopupOpened(CommonPopup.DownloadInterface itf) => false;

        public bool CloseImmediate() => false;

        public void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, CommonPopup.OnResultCallback resultCallback)
        {
        }

        public void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn,
            string? btnOkText, CommonPopup.BUTTON_TYPE oneBtnType, CommonPopup.OnResultCallback resultCallback)
        {
        }

        public void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
        {
        }

        public void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback)
        {
        }

        public void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, CommonPopup.BUTTON_TYPE oneBtnType,
            CommonPopup.DownloadInterface downloadInterface, CommonPopup.OnResultCallback resultCallback)
        {
        }
    }

    private sealed class NoSpinner : QVRLoadingIndicatorOpener
    {
        public void Open()
        {
        }

        public void Close()
        {
        }
    }

    private HeadlessHost host = null!;
    private ProductInfo partner = null!;
    private ProductInfo pack = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        QVA.ItemTable = TableRows.Of<ItemTable, Item>([new Item { ItemId = 100, ItemType = "C" }, new Item { ItemId = 10001, ItemType = "P" }]);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        partner = new ProductInfo(new Product { ProductId = 1, ItemId = 100, CostGamePoint = 50 }, new ItemInfo(QVA.ItemTable.GetItem(100)!));
        // This product sets no cost and names a store product instead; that id must match the key
        // put into the price map on the next line, or the map holds no price for it.
        pack = new ProductInfo(new Product { ProductId = 9, ItemId = 10001, StoreProductId = "pack.9" }, new ItemInfo(QVA.ItemTable.GetItem(10001)!));
        VPDelegate.m_DicInapp["pack.9"] = "0.99";

        // Each row carries the same text in all five language columns, so the measured string does
        // not depend on the language in use.
        QVA.StringTable.Open(System.Text.Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            "SHOP_POPUP_005_DOWNLOAD_LIST,{0} {1}% ({2}/{3}),{0} {1}% ({2}/{3}),{0} {1}% ({2}/{3}),{0} {1}% ({2}/{3}),{0} {1}% ({2}/{3})\n" +
            "SHOP_POPUP_015_DOWNLOAD_EYECATCH,Picture,Picture,Picture,Picture,Picture\n"));
        // An eye-catch is fetched straight from the file server; with no frame run it stays in flight at 40 %.
        var list = new List<MusicDownloader.DownloadData>
        {
            new() { id = 5, type = MusicDownloader.ResourceFileType.Eyecatch, name = "bench.png", savePath = Path.Combine(Path.GetTempPath(), "kvw-bench-eye.png"), byteSize = 1 },
        };
        QVR.OpenCustomDownloadProcess(list, null, new SilentPopups(), new NoSpinner(), false);
        MusicDownloader.Instance.DownloadRet!.Progress = 0.4f;
        QVR.Update();
        // Reads the text once before measuring, so that first-use work is done here.
        _ = QVR.DownloadPopupItf.MakeDetailText;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        QVR.Terminate();
        host.Dispose();
    }

    [Benchmark]
    public Price PriceFromCosts() => partner.Price;

    [Benchmark]
    public Price PriceFromStoreMap() => pack.Price;

    [Benchmark]
    public string DownloadFrame()
    {
        // The update comes first so that the text is read after the percent has been refreshed.
        QVR.Update();
        return QVR.DownloadPopupItf.MakeDetailText;
    }
}
