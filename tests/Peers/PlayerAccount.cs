namespace Kvw.Peers;

/// <summary>
/// One player's account as the game server holds it at the start: level, Vex (cash) and Orb (points)
/// balances, owned items with their uses left and owned songs. Served, it is the shop's player and the
/// play records' name, so purchases, uploads, play starts and rankings all read and change this one account.
/// </summary>
public sealed record PlayerAccount(int Guid, string Name, int Level, int Vex, int Orb, IReadOnlyDictionary<int, int> Items, IReadOnlyList<int> Songs)
{
    /// <summary>Seconds left on a time pass granted to the account; none unless given.</summary>
    public long FreePassSeconds { get; init; }

    /// <summary>The journey's player: some of both balances, the equipped partner, add-on and note skin, no song bought and no time pass.</summary>
    public static PlayerAccount Journey() =>
        new(GameAnswers.Guid, "Mira", 7, 450, 3000, new Dictionary<int, int> { [10001] = 3, [20002] = 1, [30003] = 1 }, []);

    /// <summary>Has the server answer balances, items, songs, the time pass, play starts, uploads and song rankings from this account; the play start must be answered already.</summary>
    public (GameShop Shop, GameRecords Records) ServeOn(GameServer server)
    {
        var shop = new GameShop(server);
        shop.Change(Guid, p =>
        {
            p.Level = Level;
            p.Vex = Vex;
            p.Orb = Orb;
            foreach (var (item, uses) in Items)
                p.Items[item] = uses;
            p.Songs.AddRange(Songs);
            p.FreePassSeconds = FreePassSeconds;
        });
        shop.ServePlays(server);
        return (shop, new GameRecords(server, shop).Name(Guid, Name).IssueTokens(server));
    }
}
