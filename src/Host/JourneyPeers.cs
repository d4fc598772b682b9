using System.Text;
using System.Text.Json.Nodes;
using Kvw.Account;
using Kvw.Demo;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Host;

/// <summary>
/// The game server and the patch and file server of the journey, on 127.0.0.1 in this process, with the
/// client pointed at them; stopped when the journey ends.
/// </summary>
public sealed class JourneyPeers : IDisposable
{
    private readonly Task ready;
    private GameShop? shop;
    private GameRecords? records;

    private JourneyPeers(GameServer server, PatchServer files, string songFolder, IReadOnlyList<string> faults)
    {
        Server = server;
        Files = files;
        // Their answers are made (the song packs packed, the patch listed) while the game starts.
        ready = Task.Run(() => ServeAsync(songFolder, faults));
    }

    public GameServer Server { get; }

    /// <summary>The player's balances, items and songs, as the server keeps them.</summary>
    public GameShop Shop => shop ?? throw new InvalidOperationException("the peers have not started yet");

    /// <summary>The player's plays and the demo song's ranking, as the server keeps them.</summary>
    public GameRecords Records => records ?? throw new InvalidOperationException("the peers have not started yet");

    /// <summary>The other players on the demo song's line, best first.</summary>
    public static readonly IReadOnlyList<(int Guid, string Name, int Score)> Rivals = [(2001, "Rin", 99_000), (2002, "Kai", 90_000), (2003, "Ode", 40_000)];

    public PatchServer Files { get; }

    /// <summary>How-to-play slide k's path on the file server and in the demo folder, k from 1.</summary>
    public static string HowToPlaySlide(int slide) => Kvw.Demo.Art.HowToPlayArt.Folder + "/" + Kvw.Demo.Art.HowToPlayArt.FileName(slide);

    /// <summary>The patch version the server information names; its manifest lists one small file the package lacks.</summary>
    public const string PatchVersion = "1";

    public const string NoticeFile = "notice.txt";

    /// <summary>The bytes of the patch's one file.</summary>
    public static readonly byte[] Notice = "welcome\n"u8.ToArray();

    /// <summary>Where the file server holds the patch of <see cref="PatchVersion"/>.</summary>
    public const string PatchRoot = "patch/phone_new/" + PatchVersion + "/android/";

    /// <summary>
    /// The peers as <see cref="Start(string)"/> makes them, with the player's account (balances, items, songs,
    /// nickname, best plays) read from a state file when it stands, and written back to it, whole, after
    /// every call that changed it. Throws FormatException naming the file when it does not read.
    /// </summary>
    public static JourneyPeers Start(string songFolder, string stateFile)
    {
        var peers = Start(songFolder);
        try
        {
            peers.Keep(stateFile);
        }
        catch
        {
            peers.Dispose();
            throw;
        }
        return peers;
    }

    private readonly Lock keeping = new();
    private string? kept;

    private void Keep(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                var state = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new FormatException("it holds no object");
                Shop.Import(GameAnswers.Guid, state["shop"]?.AsObject() ?? throw new FormatException("it has no shop"));
                Records.Import(GameAnswers.Guid, state["records"]?.AsObject() ?? throw new FormatException("it has no records"));
                chosen = state["nickname"] is { } n ? (string?)n : null;
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                throw new FormatException("the peers' state " + path + " does not read (" + e.Message + "); move it away to start with a new account", e);
            }
        }
        // The nickname the player chose is the one the next login, the player look-up and the rankings answer
        // with; a player who chose none is asked for one.
        var login = Server.HandlerOf("user.loginV2")!;
        Server.Handle("user.loginV2", call =>
        {
            var reply = login(call);
            if (reply.Result is JsonObject o && Volatile.Read(ref chosen) is { } name)
                o["displayName"] = name;
            return reply;
        });
        var rename = Server.HandlerOf("user.setNickname")!;
        Server.Handle("user.setNickname", call =>
        {
            if (call.Params.Count > 1 && call.Params[1]?.ToString() is { Length: > 0 } name)
            {
                Volatile.Write(ref chosen, name);
                Records.Name(GameAnswers.Guid, name);
            }
            return rename(call);
        });
        Server.Handle("user.getUsersByPuid", _ => GameReply.Ok(Volatile.Read(ref chosen) is { } name
            ? new JsonArray(new JsonObject { ["display_name"] = name })
            : new JsonArray()));
        lock (keeping)
            kept = State();
        Server.Answered += () =>
        {
            lock (keeping)
            {
                var now = State();
                if (now == kept)
                    return;
                WriteFailure.WriteText(path, now);
                kept = now;
            }
        };
    }

    private string State() =>
        new JsonObject { ["nickname"] = Volatile.Read(ref chosen), ["shop"] = Shop.Export(GameAnswers.Guid), ["records"] = Records.Export(GameAnswers.Guid) }
            .ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    private string? chosen;

    /// <summary>The nickname the player chose, or null while they chose none.</summary>
    public string? Nickname => Volatile.Read(ref chosen);

    /// <summary>The peers, answering, with the client pointed at them.</summary>
    public static JourneyPeers Start(string songFolder)
    {
        var peers = Begin(songFolder, []);
        try
        {
            peers.WaitReady();
        }
        catch
        {
            peers.Dispose();
            throw;
        }
        return peers;
    }

    /// <summary>
    /// The peers with their addresses taken and the client pointed at them at once; they are made ready on a
    /// worker, with the road's bad input (<see cref="JourneyFaults"/>) put on them, and take no request before.
    /// A request the game sends meanwhile waits for them.
    /// </summary>
    public static JourneyPeers Begin(string songFolder, IReadOnlyList<string> faults)
    {
        var server = GameServer.Reserve();
        PatchServer files;
        try
        {
            files = PatchServer.Reserve();
        }
        catch
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var peers = new JourneyPeers(server, files, songFolder, faults);
        WebClientSettings.AllowLoopbackHttp = true;
        ClientAuthInfo.Instance.URL = server.RpcUrl;
        return peers;
    }

    /// <summary>Waits until the peers answer; throws what stopped them from starting.</summary>
    public void WaitReady() => ready.GetAwaiter().GetResult();

    /// <summary>Throws what stopped the peers from starting, once it has; the game's requests would wait for them for ever.</summary>
    public void ThrowIfFailed()
    {
        if (ready.IsFaulted)
            ready.GetAwaiter().GetResult();
    }

    private async Task ServeAsync(string songFolder, IReadOnlyList<string> faults)
    {
        var server = Server;
        var files = Files;
        server.UseStandardAnswers();
        new GameAccounts().ServeOn(server);
        // The one account every answer comes from: balances, items, no song bought, then the plays uploaded.
        var (shop, records) = PlayerAccount.Journey().ServeOn(server);
        foreach (var (pattern, song, line, _) in JourneyCatalogue.Patterns())
            records.Pattern(pattern, song, line);
        JourneyCatalogue.Serve(server, shop, GameAnswers.Guid);
        foreach (var (guid, name, score) in Rivals)
            records.Rival(DemoTables.SongId, DemoTables.PatternLine, guid, name, score);
        // A real patch: a file the shipped package lacks, the downloadable atlases, the songs' previews and covers.
        var root = PatchRoot;
        var patch = new List<(string Path, byte[] Bytes)> { (NoticeFile, Notice) };
        var catalogue = new JourneyCatalogue(songFolder);
        var demoFolder = Path.GetDirectoryName(Path.GetFullPath(songFolder))!;
        patch.AddRange(Kvw.Demo.Art.ArtPackage.PatchFiles(demoFolder));
        patch.AddRange(catalogue.PatchFiles());
        var manifest = new StringBuilder("path,size,md5,csize,cmd5,ondemand,compressed,platform,tags\r\n");
        foreach (var (path, bytes) in patch)
        {
            files.Put(root + path, bytes);
            manifest.Append(path).Append(',').Append(bytes.Length).Append(',')
                .Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))).Append(",0,,0,False,,\r\n");
        }
        files.Put(root + "patch_new.csv.lz4", LZ4ChunkWriter.Encode(Encoding.UTF8.GetBytes(manifest.ToString()), 512));
        // The songs are not in the package: their packs, movies and eye-catches lie on the file server, their
        // patterns apart from the packs, at the addresses the game server names.
        foreach (var (path, bytes) in catalogue.ServedFiles())
            files.Put(path, bytes);
        // The how-to-play slides, which the game server's settings name by their addresses on the file server.
        for (var k = 1; k <= Kvw.Demo.Art.HowToPlayArt.Slides; k++)
            files.Put(HowToPlaySlide(k), File.ReadAllBytes(Path.Combine(demoFolder, HowToPlaySlide(k))));
        server.Handle("game.getDefaultSetting", _ =>
        {
            var settings = new JsonArray();
            for (var k = 1; k <= Kvw.Demo.Art.HowToPlayArt.Slides; k++)
                settings.Add(new JsonObject { ["key"] = Kvw.Play.TutorialPopupMolds.HowToPlayKeyPrefix + k, ["value"] = files.BaseUrl + HowToPlaySlide(k) });
            return GameReply.Ok(new JsonObject { ["defaultKeyValue"] = settings });
        });
        server.Handle("game.getPatternUrl", call => GameReply.Ok(JsonValue.Create(files.BaseUrl + JourneyCatalogue.PatternPath((int?)call.Params[1] ?? 0))));
        server.Handle("game.getSongUrl", call =>
        {
            var name = catalogue.NameOf((int?)call.Params[1] ?? 0);
            return GameReply.Ok(new JsonObject
            {
                ["varo"] = new JsonArray(files.BaseUrl + SongFolder + name + ".fpk", files.BaseUrl + SongFolder + name + ".webm"),
            });
        });
        server.Handle("service.getInfo", _ => GameReply.Ok(new JsonObject
        {
            ["api_url"] = server.ApiUrl,
            ["file_server_url"] = files.BaseUrl + "patch",
            ["file_manage_ver"] = PatchVersion,
            ["service_type"] = "global",
            ["coupon_yn"] = "N",
            ["terms_yn"] = "Y",
            ["event_url"] = server.BaseUrl + "event",
            ["inspection_notice_yn"] = "N",
        }));
        this.shop = shop;
        this.records = records;
        foreach (var fault in faults)
            JourneyFaults.Apply(this, fault);
        await Task.WhenAll(server.OpenAsync(), files.OpenAsync());
        warming = Task.Run(WarmAsync);
    }

    private Task warming = Task.CompletedTask;

    // The first request a server and a client of this process work through runs their code for the first time;
    // one asked here, for a page no one serves and no count records, meets that cost on this worker instead of
    // in the game's first call.
    private async Task WarmAsync()
    {
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = System.Net.DecompressionMethods.None });
            using var reply = await client.GetAsync(Server.BaseUrl + "warm-up").ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException)
        {
            // Nothing was warmed; the game's own first call works through it as before.
        }
    }

    /// <summary>Has the portal stand-in, once the game made it, answer a login as the player the game server holds.</summary>
    public void Answer(PortalFacade? facade)
    {
        if (facade == null || ReferenceEquals(facade, answering))
            return;
        // The nickname is the server's.
        WaitReady();
        answering = facade;
        facade.LoginAnswer = "{\"value\":{\"access_token\":\"at-journey\",\"member\":{\"member_id\":\"" + Member
            + "\",\"nickname\":\"Mira\",\"profile_img_url\":\"\",\"reg_nation\":\"KR\",\"anonymous_yn\":\"N\"},\"is_guest_login\":false}}";
        facade.RequestAnswer = StoreProducts;
    }

    /// <summary>The store's product list: the package at no money, so the game sells it for the Vex the server charges.</summary>
    public const string StoreProducts = "{\"value\":[{\"inapp_id\":\"" + Kvw.Demo.Songs.Catalogue.PackageStoreProductId + "\",\"std_price_org\":\"0\",\"pay_type\":\"VEX\"}]}";

    private PortalFacade? answering;

    /// <summary>Where the file server holds the songs' packs.</summary>
    public const string SongFolder = "songs/";

    public const string Member = "100001";

    public void Dispose()
    {
        try
        {
            ready.Wait();
        }
        catch (AggregateException)
        {
            // What stopped them was the run's to report.
        }
        warming.Wait();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Files.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
