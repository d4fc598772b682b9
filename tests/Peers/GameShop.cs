using System.Globalization;
using System.Text.Json.Nodes;

namespace Kvw.Peers;

/// <summary>
/// The game server's shop: a catalogue with the patterns' play costs, and per player the Orb and Vex balances,
/// level, owned items and songs, unlocked products and time pass. Purchases and paid play starts are decided
/// here, whatever the client checked; a refused one is answered with an error whose code the client lets through.
/// </summary>
public sealed class GameShop
{
    /// <summary>The code of a refused purchase.</summary>
    public const string RefusedCode = "SVC.05001";

    private readonly object gate = new();
    private readonly Dictionary<int, ShopProduct> products = [];
    private readonly Dictionary<int, List<(int ItemId, bool Song)>> packages = [];
    private readonly Dictionary<int, int> unlockers = [];
    private readonly Dictionary<int, Player> players = [];
    private readonly Dictionary<int, PackageOffer> offers = [];

    /// <summary>
    /// A package on offer in the package shop: how many songs it holds or lets the buyer pick, and a sale period
    /// ("yyyyMMddHHmmss") when it has one. Its contents are those given to <see cref="Package"/>.
    /// </summary>
    public sealed record PackageOffer(int ProductId, int SongCount, bool SelectSong = false, bool Period = false, string StartDate = "", string EndDate = "");

    /// <summary>One product: the item it sells with the item's code ("S" song, "P" pack, "C" partner …) and its costs.</summary>
    public sealed record ShopProduct(int ProductId, int ItemId, string ItemType, int CostGamePoint, int CostGameCash, int BuyLevel = 0, int RepeatCount = 0);

    public sealed class Player
    {
        public int Orb;
        public int Vex;
        public int Level = 1;

        /// <summary>Owned items and their uses left.</summary>
        public readonly Dictionary<int, int> Items = [];
        public readonly List<int> Songs = [];
        public readonly List<int> Unlocked = [];

        /// <summary>The offered packages bought, by product id.</summary>
        public readonly List<int> Packages = [];

        /// <summary>Levels of the in-game items "FP", "GR" and "AB".</summary>
        public readonly int[] InGameItemLevels = new int[3];

        /// <summary>Seconds left on the player's time pass; a new account has none.</summary>
        public long FreePassSeconds;
    }

    private static readonly string[] inGameItemCodes = ["FP", "GR", "AB"];
    private readonly Dictionary<int, (int SongId, int PointType, int PointValue)> playCosts = [];

    /// <summary>What one play of a pattern costs: point type 1 in Orb points, any other type in Vex points.</summary>
    public void PlayCost(int patternId, int songId, int pointType, int pointValue)
    {
        lock (gate)
            playCosts[patternId] = (songId, pointType, pointValue);
    }

    /// <summary>
    /// Has the server answer the player's time pass and the patterns' play costs from this shop, and charge a
    /// play start its pattern's cost unless it runs on the player's pass; the play start must be answered already.
    /// </summary>
    public void ServePlays(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var start = server.HandlerOf("game.getPreviewPlayInfo") ?? throw new InvalidOperationException("the server answers no play start");
        server.Handle("game.getUserFreePass", call => Read(call, p => GameAnswers.FreePass(p.FreePassSeconds)));
        server.Handle("game.getPatternUsePointData", _ =>
        {
            lock (gate)
            {
                return GameReply.Ok(new JsonObject
                {
                    ["getPatternUsePointData"] = new JsonArray([.. playCosts.OrderBy(c => c.Key).Select(c => (JsonNode)new JsonObject
                    {
                        ["pattern_id"] = c.Key, ["song_id"] = c.Value.SongId, ["point_type"] = c.Value.PointType, ["point_value"] = c.Value.PointValue,
                    })]),
                });
            }
        });
        server.Handle("game.getPreviewPlayInfo", call =>
        {
            bool onPass;
            lock (gate)
            {
                var player = PlayerOf(call);
                var askedPass = call.Params.Count > 2 && (int?)call.Params[2] == 1;
                onPass = askedPass && player.FreePassSeconds > 0;
                // A pass play the pass no longer covers is answered as such and costs nothing: the client does not start it.
                if (!askedPass && call.Params.Count > 1 && playCosts.TryGetValue((int?)call.Params[1] ?? 0, out var cost) && cost.PointType != 0)
                {
                    var orb = cost.PointType == 1;
                    if ((orb ? player.Orb : player.Vex) < cost.PointValue)
                        return GameReply.Error(RefusedCode, "balance short");
                    if (orb)
                        player.Orb -= cost.PointValue;
                    else
                        player.Vex -= cost.PointValue;
                }
            }
            var reply = start(call);
            if (reply.Result is JsonObject o)
                o["freepass"] = onPass;
            return reply;
        });
    }

    private readonly Dictionary<(string Code, int Level), int> upgradePrices = [];

    /// <summary>A coupon code: Vex points ("CA") or a product, and whether it is used up or expired.</summary>
    public sealed record Coupon(string RewardType, int RewardValue, bool Limited = false, bool Expired = false);

    private readonly Dictionary<string, Coupon> coupons = new(StringComparer.Ordinal);

    public void AddCoupon(string code, Coupon coupon)
    {
        lock (gate)
            coupons[code] = coupon;
    }

    public GameShop(GameServer server)
    {
        server.Handle("shop.useCoupon", call =>
        {
            lock (gate)
                return UseCoupon(PlayerOf(call), (string?)call.Params[1] ?? string.Empty);
        });
        server.Handle("game.getUserAsset", call => Read(call, p =>
        {
            var asset = GameAnswers.Asset(partner: 0, addOn: 0, noteSkin: 0, totalCash: p.Vex.ToString(CultureInfo.InvariantCulture));
            asset["orbpoint"] = p.Orb;
            asset["lev"] = p.Level;
            for (var i = 0; i < 3; i++)
                asset["in_game_item" + (i + 1)] = p.InGameItemLevels[i];
            return asset;
        }));
        server.Handle("shop.getOwnItemList", call => Read(call, p => new JsonArray([.. p.Items.Select(i => (JsonNode)GameAnswers.OwnItem(i.Key, i.Value))])));
        server.Handle("game.getOwnSongList", call => Read(call, p => new JsonObject { ["song_ids"] = new JsonArray([.. p.Songs.Select(s => (JsonNode)s)]) }));
        server.Handle("shop.getUnlockedProductList", call => Read(call, p => new JsonArray([.. p.Unlocked.Select(s => (JsonNode)s)])));
        server.Handle("shop.getPackageItemList", call =>
        {
            lock (gate)
            {
                var id = (int)call.Params[0]!;
                var items = packages.TryGetValue(id, out var list) ? list : [];
                return GameReply.Ok(new JsonArray([.. items.Select(i => (JsonNode)new JsonObject { ["item_id"] = i.ItemId, ["item_type"] = i.Song ? "S" : "C" })]));
            }
        });
        server.Handle("shop.getPackageInfoByGuid", call => Read(call, p => new JsonObject
        {
            ["packageInfo"] = new JsonArray([.. offers.Values.Select(o => (JsonNode)new JsonObject
            {
                ["product_id"] = o.ProductId, ["item_id"] = products.TryGetValue(o.ProductId, out var sold) ? sold.ItemId : 0, ["song_count"] = o.SongCount,
                ["select_song_yn"] = o.SelectSong ? "Y" : "N", ["period_yn"] = o.Period ? "Y" : "N", ["start_date"] = o.StartDate, ["end_date"] = o.EndDate,
            })]),
            ["purchasedPackageInfo"] = new JsonArray([.. p.Packages.Select(id => (JsonNode)new JsonObject { ["product_id"] = id })]),
            ["packageItemList"] = new JsonArray([.. offers.Keys.SelectMany(id => (packages.TryGetValue(id, out var items) ? items : []).Select(i => (JsonNode)new JsonObject
            {
                ["product_id"] = id, ["item_id"] = i.ItemId, ["item_type"] = i.Song ? "S" : "C",
            }))]),
        }));
        server.Handle("shop.getProductForUnlock", call =>
        {
            lock (gate)
            {
                var locked = (int)call.Params[1]!;
                if (!unlockers.TryGetValue(locked, out var id) || !products.TryGetValue(id, out var unlock))
                    return GameReply.Error(RefusedCode, "no unlock for " + locked);
                return GameReply.Ok(new JsonObject { ["product_id"] = unlock.ProductId, ["cost_game_cash"] = unlock.CostGameCash, ["item_id"] = unlock.ItemId, ["item_type"] = unlock.ItemType });
            }
        });
        server.Handle("shop.upgradeInGameItem", call =>
        {
            lock (gate)
                return Upgrade(PlayerOf(call), (string?)call.Params[1], (int)call.Params[2]!);
        });
        server.Handle("shop.buyFreeProduct", call =>
        {
            lock (gate)
                return Buy(PlayerOf(call), (int)call.Params[1]!, orb: true);
        });
        server.Handle("shop.buyProductByVexPoint", call =>
        {
            lock (gate)
            {
                var player = PlayerOf(call);
                if (!int.TryParse((string?)call.Params[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    return GameReply.Error(RefusedCode, "bad product id");
                var extra = (string?)call.Params[2] ?? string.Empty;
                if (extra.Length == 0)
                    return Buy(player, id, orb: false);
                JsonObject? parsed;
                try
                {
                    parsed = JsonNode.Parse(extra) as JsonObject;
                }
                catch (System.Text.Json.JsonException)
                {
                    return GameReply.Error(RefusedCode, "bad extra");
                }
                return (string?)parsed?["type"] == "SELECT_SONG" ? BuyChosen(player, id, parsed!["song_ids"]) : UnlockWith(player, id, parsed);
            }
        });
        server.Handle("shop.buyMultiProductByVexPoint", call =>
        {
            lock (gate)
                return BuyMany(PlayerOf(call), (string?)call.Params[1]);
        });
    }

    // A good coupon pays once: Vex points to the balance, a product's item to the owned items.
    private GameReply UseCoupon(Player player, string code)
    {
        var answer = new JsonObject { ["is_rewarded"] = false, ["reward_type"] = "", ["reward_value"] = 0, ["error_limited"] = false, ["error_expired"] = false, ["error_Invalid"] = false };
        if (!coupons.TryGetValue(code, out var coupon))
        {
            answer["error_Invalid"] = true;
            return GameReply.Ok(answer);
        }
        if (coupon.Limited || coupon.Expired)
        {
            answer["error_limited"] = coupon.Limited;
            answer["error_expired"] = coupon.Expired;
            return GameReply.Ok(answer);
        }
        coupons[code] = coupon with { Limited = true };
        if (coupon.RewardType == "CA")
            player.Vex += coupon.RewardValue;
        else if (products.TryGetValue(coupon.RewardValue, out var product))
            player.Items[product.ItemId] = player.Items.GetValueOrDefault(product.ItemId) + 1;
        answer["is_rewarded"] = true;
        answer["reward_type"] = coupon.RewardType;
        answer["reward_value"] = coupon.RewardValue;
        return GameReply.Ok(answer);
    }

    /// <summary>An in-game item's level up for Orb points: the next level of "FP", "GR" or "AB" and its price.</summary>
    public void SellUpgrade(string code, int level, int orbPrice)
    {
        lock (gate)
            upgradePrices[(code, level)] = orbPrice;
    }

    // The level asked must be the next one, sold, and paid for.
    private GameReply Upgrade(Player player, string? code, int level)
    {
        var slot = Array.IndexOf(inGameItemCodes, code);
        if (slot < 0)
            return GameReply.Error(RefusedCode, "no in-game item " + code);
        if (level != player.InGameItemLevels[slot] + 1)
            return GameReply.Error(RefusedCode, "not the next level");
        if (!upgradePrices.TryGetValue((code!, level), out var price))
            return GameReply.Error(RefusedCode, "level not sold");
        if (player.Orb < price)
            return GameReply.Error(RefusedCode, "balance short");
        player.Orb -= price;
        player.InGameItemLevels[slot] = level;
        return GameReply.Ok(new JsonObject { ["is_success"] = true });
    }

    /// <summary>A player by guid, made on first use.</summary>
    public Player this[int guid]
    {
        get
        {
            lock (gate)
            {
                if (!players.TryGetValue(guid, out var p))
                    players[guid] = p = new Player();
                return p;
            }
        }
    }

    /// <summary>A player's balances, level, items, songs, unlocks, packages and item levels, as kept between runs.</summary>
    public JsonObject Export(int guid)
    {
        var p = this[guid];
        lock (gate)
        {
            var items = new JsonObject();
            foreach (var (item, uses) in p.Items.OrderBy(i => i.Key))
                items[item.ToString(CultureInfo.InvariantCulture)] = uses;
            return new JsonObject
            {
                ["orb"] = p.Orb,
                ["vex"] = p.Vex,
                ["level"] = p.Level,
                ["items"] = items,
                ["songs"] = Ints(p.Songs),
                ["unlocked"] = Ints(p.Unlocked),
                ["packages"] = Ints(p.Packages),
                ["item_levels"] = Ints(p.InGameItemLevels),
                ["free_pass"] = p.FreePassSeconds,
            };
        }

        static JsonArray Ints(IEnumerable<int> values) => new([.. values.Select(v => (JsonNode)v)]);
    }

    /// <summary>Puts back a player <see cref="Export"/> gave; throws FormatException for one that does not read.</summary>
    public void Import(int guid, JsonObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var p = this[guid];
        try
        {
            var items = state["items"]!.AsObject().ToDictionary(i => int.Parse(i.Key, CultureInfo.InvariantCulture), i => (int)i.Value!);
            var levels = Ints(state["item_levels"]);
            // Kept accounts from before the pass was kept have none.
            var pass = state["free_pass"] is { } left ? (long)left : 0;
            lock (gate)
            {
                p.Orb = (int)state["orb"]!;
                p.Vex = (int)state["vex"]!;
                p.Level = (int)state["level"]!;
                p.Items.Clear();
                foreach (var (item, uses) in items)
                    p.Items[item] = uses;
                Replace(p.Songs, Ints(state["songs"]));
                Replace(p.Unlocked, Ints(state["unlocked"]));
                Replace(p.Packages, Ints(state["packages"]));
                for (var i = 0; i < p.InGameItemLevels.Length; i++)
                    p.InGameItemLevels[i] = i < levels.Count ? levels[i] : 0;
                p.FreePassSeconds = pass;
            }
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new FormatException("the shop's player does not read: " + e.Message, e);
        }

        static List<int> Ints(JsonNode? node) => [.. node!.AsArray().Select(n => (int)n!)];

        static void Replace(List<int> list, List<int> values)
        {
            list.Clear();
            list.AddRange(values);
        }
    }

    /// <summary>Changes a player under the shop's lock (the server answers on its own threads).</summary>
    public void Change(int guid, Action<Player> change)
    {
        var p = this[guid];
        lock (gate)
            change(p);
    }

    public void Sell(ShopProduct product)
    {
        lock (gate)
            products[product.ProductId] = product;
    }

    /// <summary>What a package product hands out besides its own item.</summary>
    public void Package(int productId, params (int ItemId, bool Song)[] items)
    {
        lock (gate)
            packages[productId] = [.. items];
    }

    public void Offer(PackageOffer offer)
    {
        lock (gate)
            offers[offer.ProductId] = offer;
    }

    /// <summary>The product whose Vex purchase unlocks a level-locked one.</summary>
    public void UnlockBy(int lockedProductId, int unlockProductId)
    {
        lock (gate)
            unlockers[lockedProductId] = unlockProductId;
    }

    private Player PlayerOf(GameCall call) => this[(int)call.Params[0]!];

    private GameReply Read(GameCall call, Func<Player, JsonNode> answer)
    {
        var p = PlayerOf(call);
        lock (gate)
            return GameReply.Ok(answer(p));
    }

    // A package with a song choice: the chosen songs must be its own, unowned, distinct and no more than it holds.
    private GameReply BuyChosen(Player player, int productId, JsonNode? songIds)
    {
        if (!offers.TryGetValue(productId, out var offer) || !offer.SelectSong || songIds is not JsonArray list || list.Count == 0 || list.Count > offer.SongCount)
            return GameReply.Error(RefusedCode, "bad song choice");
        var songs = packages.TryGetValue(productId, out var items) ? items : [];
        var chosen = new List<int>();
        foreach (var node in list)
        {
            if (node is not JsonValue v || !v.TryGetValue<int>(out var songId) || !songs.Contains((songId, true)) || player.Songs.Contains(songId) || chosen.Contains(songId))
                return GameReply.Error(RefusedCode, "bad song choice " + node?.ToJsonString());
            chosen.Add(songId);
        }
        return Buy(player, productId, orb: false, chosen);
    }

    private GameReply Buy(Player player, int productId, bool orb, List<int>? chosen = null)
    {
        if (!products.TryGetValue(productId, out var product))
            return GameReply.Error(RefusedCode, "no product " + productId);
        var cost = orb ? product.CostGamePoint : product.CostGameCash;
        if (orb && cost < 1)
            return GameReply.Error(RefusedCode, "not sold for Orb points");
        if (player.Level < product.BuyLevel && !player.Unlocked.Contains(productId))
            return GameReply.Error(RefusedCode, "level locked");
        if (product.RepeatCount == 0 && (player.Items.ContainsKey(product.ItemId) || player.Songs.Contains(product.ItemId)))
            return GameReply.Error(RefusedCode, "owned");
        if ((orb ? player.Orb : player.Vex) < cost)
            return GameReply.Error(RefusedCode, "balance short");
        if (orb)
            player.Orb -= cost;
        else
            player.Vex -= cost;
        if (product.ItemType == "S")
        {
            player.Songs.Add(product.ItemId);
        }
        else
        {
            player.Items[product.ItemId] = product.RepeatCount;
            offers.TryGetValue(productId, out var offer);
            if (offer != null)
                player.Packages.Add(productId);
            // A package with a song choice hands out only the songs chosen; bought without a choice, none of them.
            var picked = offer is { SelectSong: true };
            if (packages.TryGetValue(productId, out var items))
            {
                foreach (var (itemId, song) in items)
                {
                    if (song && picked && chosen?.Contains(itemId) != true)
                        continue;
                    if (song && !player.Songs.Contains(itemId))
                        player.Songs.Add(itemId);
                    else if (!song)
                        player.Items[itemId] = 0;
                }
            }
        }
        return GameReply.Ok(new JsonObject());
    }

    private GameReply UnlockWith(Player player, int unlockProductId, JsonObject? extra)
    {
        if (extra == null || (string?)extra["type"] != "UNLOCK" || extra["product_id"] is not JsonValue lockedValue || !lockedValue.TryGetValue<int>(out var locked))
            return GameReply.Error(RefusedCode, "bad extra");
        if (!unlockers.TryGetValue(locked, out var expected) || expected != unlockProductId || !products.TryGetValue(unlockProductId, out var unlock))
            return GameReply.Error(RefusedCode, "not the unlock of " + locked);
        if (player.Vex < unlock.CostGameCash)
            return GameReply.Error(RefusedCode, "balance short");
        player.Vex -= unlock.CostGameCash;
        if (!player.Unlocked.Contains(locked))
            player.Unlocked.Add(locked);
        return GameReply.Ok(new JsonObject());
    }

    /// <summary>Points taken off a cart for each complete pair of songs in it.</summary>
    public const int PairDiscount = 10;

    // A cart of songs {"product_id":[…]}: all or nothing, every second song 10 points less.
    private GameReply BuyMany(Player player, string? json)
    {
        if ((JsonNode.Parse(json ?? "null") as JsonObject)?["product_id"] is not JsonArray ids || ids.Count == 0)
            return GameReply.Error(RefusedCode, "bad product list");
        var cart = new List<ShopProduct>();
        foreach (var id in ids)
        {
            if (id is not JsonValue v || !v.TryGetValue<int>(out var productId) || !products.TryGetValue(productId, out var product) || product.ItemType != "S")
                return GameReply.Error(RefusedCode, "no song product " + id?.ToJsonString());
            if (player.Songs.Contains(product.ItemId) || cart.Contains(product))
                return GameReply.Error(RefusedCode, "owned");
            cart.Add(product);
        }
        var total = cart.Sum(p => p.CostGameCash) - (PairDiscount * (cart.Count / 2));
        if (player.Vex < total)
            return GameReply.Error(RefusedCode, "balance short");
        player.Vex -= total;
        player.Songs.AddRange(cart.Select(p => p.ItemId));
        return GameReply.Ok(new JsonObject());
    }
}
