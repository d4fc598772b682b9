using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kvw.Data;
using Kvw.Demo;
using Kvw.Demo.Songs;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.shell;
using Kvw.Host;
using Kvw.Peers;
using Kvw.Shop;
using Kvw.Web;
using Web;
using Package2Type = Kvw.Shop.Package2SceneConfig.Package2Type;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// The content tool's tables read by the game's own table readers, against the journey's game server: the
/// package shop finds the package with a song choice, its songs are the catalogue's, and the server sells it
/// at the tables' price and grants the song chosen.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class CataloguePackageTests : IDisposable
{
    private readonly Dictionary<string, string> tables = DemoTables.TableSet("us").ToDictionary(t => Path.GetFileName(t.Path), t => t.Text);

    public CataloguePackageTests()
    {
        QVA.ItemTable = Load<ItemTable>("product_item.csv");
        QVA.ItemEffectTable = Load<ItemEffectTable>("ingameitem_itemeffect.csv");
        QVA.ProductTable = Load<ProductTable>("product_product.csv");
        QVA.CategoryProductData = Load<CategoryProductTable>("category_categoryproduct.csv");
        QVA.SongTable = Load<SongTable>("song_song.csv");
        var discs = Load<SongDescTable>("song_desc_us.csv");
        discs.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = discs;
        QVA.ItemDescTable = new ItemDescTable();
        QVA.ItemDescTable.Open(Encoding.UTF8.GetBytes(tables["item_desc_us.csv"]));
    }

    private T Load<T>(string file)
        where T : Vantor.Data.Table.Loader.IThreadedTableLoader, new() => TableRows.Load<T>(tables[file]);

    public void Dispose()
    {
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.ProductTable = null;
        QVA.CategoryProductData = null;
        QVA.SongTable = null;
        QVA.SongDescTable = null;
        QVA.ItemDescTable = null;
    }

    /// <summary>
    /// The package reads as a bundle of the songs it lets its buyer choose among, with its own texts, and is
    /// priced in the Vex it costs whether the prices come from the journey's store list or, when the store
    /// cannot list them, from the fallback table.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_package_shows_its_texts_and_its_Vex_price_from_the_store_list_or_the_fallback_table(bool storeAnswers)
    {
        var product = QVA.ItemDescTable!.GetSimpleProductByItemId(Catalogue.PackageItemId)!;
        var bundle = QVA.ItemDescTable.Bundles[Catalogue.PackageItemId];
        Assert.Equal(Catalogue.PackageSongs.Select(s => s.Id), bundle.SubItems!);
        Assert.False(string.IsNullOrWhiteSpace(bundle.Summary));
        Assert.DoesNotContain('?', bundle.Summary!);
        Assert.Contains(Catalogue.Songs.Single(s => s.Name == "ember").Title, product.Item.Description, StringComparison.Ordinal);

        var (guest, wait) = (Kvw.Shell.CGameSystem.IsGuestLogin, Kvw.Account.MigrationProcessor.LoginWait);
        try
        {
            if (storeAnswers)
            {
                // A guest's list ends at the store's standard prices, without asking for localized ones.
                Kvw.Shell.CGameSystem.IsGuestLogin = true;
                Kvw.Account.VPDelegate.didListProducts(JourneyPeers.StoreProducts);
            }
            else
            {
                QVA.FallbackProductCurrencyTable.Open(Encoding.UTF8.GetBytes(DemoTables.CurrenciesCsv()));
                Kvw.Account.VPDelegate.failedToListProducts(string.Empty);
            }
            Assert.Equal((Price.TYPE.VexPoint, Catalogue.PackagePrice.ToString(System.Globalization.CultureInfo.InvariantCulture)), (product.Price.Type, product.Price.Value));
        }
        finally
        {
            (Kvw.Shell.CGameSystem.IsGuestLogin, Kvw.Account.MigrationProcessor.LoginWait) = (guest, wait);
            Kvw.Account.VPDelegate.m_DicInapp.Clear();
            QVA.FallbackProductCurrencyTable.Open(Encoding.UTF8.GetBytes("store_product_id,currency\n"));
        }
    }

    [Fact]
    public async Task The_package_shop_offers_the_catalogue_package_whose_chosen_song_the_server_grants()
    {
        await using var server = (await GameServer.StartAsync()).UseStandardAnswers();
        var (shop, _) = PlayerAccount.Journey().ServeOn(server);
        JourneyCatalogue.Serve(server, shop, GameAnswers.Guid);
        JsonNode? Call(string method, params JsonNode?[] args) =>
            server.HandlerOf(method)!(new GameCall(1, method, new JsonArray([JsonValue.Create(GameAnswers.Guid), .. args]))) is { IsError: false } reply
                ? reply.Result
                : null;

        var info = ReplyJsonContext.Convert<GetPackageInfoByGuid>(JsonSerializer.SerializeToElement(Call("shop.getPackageInfoByGuid")));
        var config = new Package2SceneConfig();
        config.ApplyPackageInfo(info);

        // Exactly the director's choice is on sale, by the product the tables and the server share.
        var data = Assert.Single(config.packageDataMap).Value;
        Assert.Equal((Package2Type.DirectersChoicePack, Catalogue.PackageProductId), (data.Type, data.ProductId));
        Assert.True(data.NeedSelectSong);
        Assert.False(data.IsPurchased);
        var songs = Package2SceneConfig.SongsOf(data, QVA.SongDescTable);
        Assert.Equal(data.SongIdList.Count, songs.Count);
        Assert.Contains(songs, d => d.Id == Catalogue.Songs.Single(s => s.Name == "ember").Id);
        Assert.All(songs, d => Assert.Contains(Catalogue.Songs, s => s.Id == d.Id && s.Title == d.FullName && s.Offer != Offer.Free));
        Assert.InRange(data.PackageInfo!.SongCount, 1, songs.Count - 1);

        var product = QVA.ItemDescTable!.GetSimpleProductByItemId(data.ItemId)!;
        Assert.Equal(Kvw.Data.ItemInfo.TYPE.ItemPack, product.Item.Type);
        Assert.Equal(Catalogue.PackageName, product.Item.Name);
        var before = shop[GameAnswers.Guid].Vex;
        var chosen = songs[^1].Id;
        Assert.NotNull(Call("shop.buyProductByVexPoint", product.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "{\"type\":\"SELECT_SONG\",\"song_ids\":[" + chosen.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]}"));
        var player = shop[GameAnswers.Guid];
        Assert.Equal(before - product.product.CostGameCash, player.Vex);
        Assert.Contains(chosen, player.Songs);
        Assert.DoesNotContain(songs[0].Id, player.Songs);
        Assert.Equal([Catalogue.PackageProductId], player.Packages);
    }
}
