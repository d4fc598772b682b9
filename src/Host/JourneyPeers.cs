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
    private JourneyPeers(GameServer server, PatchServer files, GameShop shop, GameRecords records)
    {
        Server = server;
        Files = files;
        Shop = shop;
        Records = records;
    }

    public GameServer Server { get; }

    /// <summary>The player's balances, items and songs, as the server keeps them.</summary>
    public GameShop Shop { get; }

    /// <summary>The player's plays and the demo song's ranking, as the server keeps them.</summary>
    public GameRecords Records { get; }

    /// <summary>The other players on the demo song's line, best first.</summary>
    public static readonly IReadOnlyList<(int Guid, string Name, int Score)> Rivals = [(2001, "Rin", 99_000), (2002, "Kai", 90_000), (2003, "Ode", 40_000)];

    public PatchServer Files { get; }

    /// <summary>The patch version the server information names; its manifest lists one small file the package lacks.</summary>
    public const string PatchVersion = "1";

    public const string NoticeFile = "notice.txt";

    /// <summary>The bytes of the patch's one file.</summary>
    public static readonly byte[] Notice = "welcome\n"u8.ToArray();

    /// <summary>Where the file server holds the patch of <see cref="PatchVersion"/>.</summary>
    public const string PatchRoot = "patch/phone_new/" + PatchVersion + "/android/";

    public static JourneyPeers Start(string songFolder)
    {
        var server = GameServer.StartAsync().GetAwaiter().GetResult().UseStandardAnswers();
        var files = PatchServer.StartAsync().GetAwaiter().GetResult();
        new GameAccounts().ServeOn(server);
        // The one account every answer comes from: balances, items, no song bought, then the plays uploaded.
        var (shop, records) = PlayerAccount.Journey().ServeOn(server);
        for (var id = DemoTables.PatternId - 1; id <= DemoTables.PatternId + 1; id++)
            records.Pattern(id, DemoTables.SongId, DemoTables.PatternLine);
        foreach (var (guid, name, score) in Rivals)
            records.Rival(DemoTables.SongId, DemoTables.PatternLine, guid, name, score);
        // A real patch: a file the shipped package lacks, and the downloadable atlases.
        var root = PatchRoot;
        var manifest = new StringBuilder("path,size,md5,csize,cmd5,ondemand,compressed,platform,tags\r\n");
        foreach (var (path, bytes) in Kvw.Demo.Art.ArtPackage.PatchFiles(Path.GetDirectoryName(Path.GetFullPath(songFolder))!).Prepend((NoticeFile, Notice)))
        {
            files.Put(root + path, bytes);
            manifest.Append(path).Append(',').Append(bytes.Length).Append(',').Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)))
                .Append(",0,,0,False,,\r\n");
        }
        files.Put(root + "patch_new.csv.lz4", LZ4ChunkWriter.Encode(Encoding.UTF8.GetBytes(manifest.ToString()), 512));
        // The demo song is not in the package: its pack and cover lie on the file server.
        files.Put(SongFolder + DemoTables.SongName + ".fpk", SongPack(songFolder));
        // The pattern is fetched apart from the pack, at the address the game server names.
        files.Put(PatternPath, File.ReadAllBytes(Path.Combine(songFolder, DemoPackage.PatternName + ".bytes")));
        server.Handle("game.getPatternUrl", _ => GameReply.Ok(JsonValue.Create(files.BaseUrl + PatternPath)));
        files.Put(SongFolder + DemoTables.SongName + ".mp4", SongVideo());
        files.Put("viewImg/eye/" + DemoTables.SongName + ".png", SongCover());
        server.Handle("game.getSongUrl", _ => GameReply.Ok(new JsonObject
        {
            ["varo"] = new JsonArray(files.BaseUrl + SongFolder + DemoTables.SongName + ".fpk", files.BaseUrl + SongFolder + DemoTables.SongName + ".mp4"),
        }));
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
        WebClientSettings.AllowLoopbackHttp = true;
        ClientAuthInfo.Instance.URL = server.RpcUrl;
        return new JourneyPeers(server, files, shop, records);
    }

    /// <summary>Has the portal stand-in, once the game made it, answer a login as the player the game server holds.</summary>
    public void Answer(PortalFacade? facade)
    {
        if (facade == null || ReferenceEquals(facade, answering))
            return;
        answering = facade;
        facade.LoginAnswer = "{\"value\":{\"access_token\":\"at-journey\",\"member\":{\"member_id\":\"" + Member
            + "\",\"nickname\":\"Mira\",\"profile_img_url\":\"\",\"reg_nation\":\"KR\",\"anonymous_yn\":\"N\"},\"is_guest_login\":false}}";
        facade.RequestAnswer = """{"value":[]}""";
    }

    private PortalFacade? answering;

    /// <summary>Where the file server holds the songs' packs.</summary>
    public const string SongFolder = "songs/";

    public const string PatternPath = "patterns/" + DemoPackage.PatternName + ".bytes";

    // The demo's sounds, by the names its pattern gives them.
    private static byte[] SongPack(string songFolder)
    {
        var o = Vantor.Foundation.ObfuscationSettings.Current;
        var pack = new FpkWriter(new FpkKeys(o.FpkIntMask, o.FpkPathMultiplier, o.FpkPathStep, o.FpkDataStep)) { Compress = true, Encrypt = true };
        foreach (var file in Directory.GetFiles(songFolder).Order(StringComparer.Ordinal))
            pack.Add(Path.GetFileName(file), File.ReadAllBytes(file));
        return pack.ToArray();
    }

    private static byte[] SongCover() => "demo cover"u8.ToArray();

    private static byte[] SongVideo() => "demo video"u8.ToArray();

    public const string Member = "100001";

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Files.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
