/*
 * Plays three purchases in one session, from the question box to the changed balances, with
 * touches instead of direct calls to the boxes. World builds the scene, both servers, the
 * catalogue and the logged-in player, and its Buy starts a transaction whose popups go to the
 * scene's track. The test then alternates UntilShown, which runs frames until a box is open, with
 * a tap on one of its buttons. Nothing advances unless Scenes.Frame is called, so waits go through
 * Until. The balances carry over from one purchase to the next, which makes the order of the three
 * matter.
 */
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.web;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using State = Kvw.Shop.QVR.STATE;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// A newer scene opened by the scene machine buys through its popup track, its boxes answered by touches
/// through the event camera, against the game server's shop and the file server.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class ShopEndToEndTests
{
    private sealed class World : IAsyncDisposable
    {
        /// <summary>
        /// Read by the field initializer, before the constructor body points the static at the
        /// test's file server, so that DisposeAsync can put the earlier value back.
        /// </summary>
        private readonly string fileServerUrl = GameDefine.FileServerUrl;

        public World()
        {
            Scenes = new NewerSceneRig(1.0 / 60);
            // Tap relies on this size: the centre is at 640, 360 and one box unit is 360 pixels,
            // half the height.
            Screen.SetSize(1280, 720);
            var camera = Scenes.CameraRoot.Owner.AddComponent<Camera>();
            Scenes.CameraRoot.Owner.AddComponent<WidgetRoot>().Frame(camera);
            CommonMessageBoxMolds.RegisterMissing();
            Track = ((SceneMarl)Scenes.Start()).SceneConfig!.ScenePopupTrack;

            WebRig.Reset();
            WebClientSettings.AllowLoopbackHttp = true;
            Server = GameServer.StartAsync().GetAwaiter().GetResult().UseStandardAnswers();
            Files = PatchServer.StartAsync().GetAwaiter().GetResult();
            Shop = new GameShop(Server);
            var auth = ClientAuthInfo.Instance;
            (auth.URL, auth.Guid, auth.ApiToken, auth.SecretKey) = (Server.RpcUrl, ShopRig.Guid, Server.ApiToken, Server.SecretKey);
            DlcLoader.ResetForNewProcess();
            MusicDownloader.Restart();
            GameDefine.FileServerUrl = Files.BaseUrl + "files/";
            // The second parameter of the call is the song id. The reply names the song's two
            // files under songs/, the same paths the test puts them at; the eyecatch is fetched
            // from FileServerUrl instead.
            Server.Handle("game.getSongUrl", call =>
            {
                var name = QVA.SongDescTable![(int)call.Params[1]!]!.Name;
                return GameReply.Ok(new JsonObject { ["varo"] = new JsonArray(Files.BaseUrl + "songs/" + name + ".fpk", Files.BaseUrl + "songs/" + name + ".mp4") });
            });
            ShopRig.OpenTexts();
            // Ten hex digits of a fresh Guid make the song names, and so the installed files,
            // differ from one run to the next.
            ShopRig.Open(Shop, Guid.NewGuid().ToString("N")[..10]);
            new WebRequest2().getUserAsset();
            new WebRequest2().getOwnSongList();
            new WebRequest2().getOwnItemList();
            new WebRequest2().getUnlockedProductList();
            // LoadAll comes after the callback, so the item collection is filled from the lists
            // the server has sent.
            var synced = false;
            WebRequest2.LoadingRequest(_ => synced = true, true);
            Until(() => synced, "the player's lists");
            QVA.My!.ItemCollection!.LoadAll();
        }

        public NewerSceneRig Scenes { get; }

        public LogCapture Log { get; } = new();

        public PopupTrack Track { get; }

        public GameServer Server { get; }

        public PatchServer Files { get; }

        public GameShop Shop { get; }

        public List<State> Results { get; } = [];

        public string? Shown => Track.CurrentPopup switch
        {
            NewCommonPopup box => box.contentLabel!.Text,
            NewCommonPopupOpenMute box => box.contentLabel!.Text,
            _ => null,
        };

        /// <summary>
        /// The scene callback is ignored here; the final state of a transaction arrives in Results.
        /// </summary>
        public void Buy(int product) =>
            QVR.Open(QVA.ItemDescTable!.ProductMap[product], null, Results.Add, _ => { }, new QVRMessageNewCommonPopupOpener(Track), new QVRLoadingIndicatorLumo3Opener());

        /// <summary>A finger down and up on a point of the box, in box units from the screen's centre.</summary>
        public void Tap(float x, float y)
        {
            // For TapLeft, x is 640 - 0.25 * 360 = 550 and y is 360 - 0.3 * 360 = 252. The frame
            // between press and release lets the scene see the finger down before it goes up.
            TouchScreen.Current.Press(0, 640 + (x * 360), 360 + (y * 360));
            Scenes.Frame();
            TouchScreen.Current.Release(0);
            Scenes.Frame();
        }

        public void TapLeft() => Tap(-0.25f, -0.3f);

        public void TapCenter() => Tap(0f, -0.3f);

        /// <summary>Frames until the condition holds, each once the posts and downloads begun before it have been answered.</summary>
        public void Until(Func<bool> done, string what)
        {
            // Waiting for the peers before a frame ties the loop to their answers and not to real
            // time. The 20,000 frames bound a condition that never comes true, and the failure
            // message then shows the last 12 log entries.
            for (var i = 0; i < 20_000 && !done(); i++)
            {
                Assert.True(Scenes.Host.WaitForWork(Settled.WorkLimit), "the peers never answered while waiting for " + what);
                Scenes.Frame();
            }
            Assert.True(done(), "no " + what + "; " + Server.Posts.Count + " posts; " + string.Join(" | ", Log.Entries.Select(e => e.Message).TakeLast(12)));
        }

        /// <summary>
        /// The text alone is not enough: the box must also report itself open before the caller
        /// taps it.
        /// </summary>
        public void UntilShown(string text) => Until(() => Shown == text && Track.CurrentPopup!.IsOpen, "\"" + text + "\" (shows \"" + Shown + "\")");

        public void AssertBalancesAgree()
        {
            // Orb on the server is Point on the client, and Vex is Cash.
            var player = Shop[ShopRig.Guid];
            Assert.Equal((player.Orb, player.Vex), (QVA.My!.Point, QVA.My.Cash));
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                // Goes first because it needs the song table to find and remove the installed
                // files.
                ShopRig.Close();
                MusicDownloader.Instance.Close();
                await Server.DisposeAsync();
                await Files.DisposeAsync();
                // Lets web requests still under way finish, but gives up after 600 frames so that
                // teardown cannot hang.
                for (var i = 0; i < 600 && MarlWWWContext.IsActive; i++)
                    Scenes.Frame();
                LoadingIndicator2.Destroy();
                Track.CloseAll();
            }
            finally
            {
                // In the finally block because these statics outlive the test and must be restored
                // even when closing a server throws.
                DlcLoader.ResetForNewProcess();
                MusicDownloader.Restart();
                GameDefine.FileServerUrl = fileServerUrl;
                WebRig.Reset();
                // ShopRig.Close leaves the player model and the string table in place, so they are
                // dropped here.
                QVA.My = null;
                QVA.StringTable.Close();
                Scenes.Dispose();
                Log.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_partner_a_song_with_its_files_and_an_unlock_are_bought_by_touch_and_the_balances_follow_the_server()
    {
        await using var world = new World();

        world.Buy(ShopRig.Partner);
        world.UntilShown("Buy Mira for 50 Orb?");
        world.TapLeft();
        world.UntilShown("Bought");
        world.TapCenter();
        world.Until(() => !QVR.IsOpened, "the end of the partner's purchase");
        Assert.Equal([State.Complete], world.Results);
        Assert.NotNull(QVA.My!.ItemCollection!.FindMyItem(100));
        world.AssertBalancesAgree();
        // 100 Orb at the start less the partner's 50.
        Assert.Equal(50, QVA.My.Point);

        var song = QVA.SongDescTable![5]!;
        // The files must be on the server before the download is accepted. Their second bytes
        // differ, so the reads below would show two files swapped.
        world.Files.Put("songs/" + song.Name + ".fpk", [5, 1]);
        world.Files.Put("songs/" + song.Name + ".mp4", [5, 2]);
        world.Files.Put("files/viewImg/eye/" + song.FullEyecatchName, [5, 3]);
        world.Buy(ShopRig.VexSong);
        world.UntilShown("Buy Song A for 30 Vex?");
        world.TapLeft();
        world.UntilShown("Bought; download now?");
        // The song is paid for, but the transaction stays open while the download question waits
        // for its answer.
        Assert.Equal(State.NetworkProcess, QVR.State);
        world.TapLeft();
        world.UntilShown("Downloaded");
        world.TapCenter();
        world.Until(() => !QVR.IsOpened, "the end of the song's purchase");
        // Purchase and download together add one result, so two transactions give two entries.
        Assert.Equal([State.Complete, State.Complete], world.Results);
        Assert.Equal([5, 1], File.ReadAllBytes(song.InstallPathFull));
        Assert.Equal([5, 2], File.ReadAllBytes(song.BgaPathFull));
        Assert.Equal([5, 3], File.ReadAllBytes(song.FullEyecatchPathFull));
        world.AssertBalancesAgree();
        // 100 Vex less the song's 30; the Orb balance is untouched.
        Assert.Equal(70, QVA.My.Cash);

        // The product needs level 10 and the player is at 5, so the unlock is offered in place of
        // the purchase.
        world.Buy(ShopRig.Locked);
        world.UntilShown("Opens at level 10");
        world.TapLeft();
        world.UntilShown("Opened");
        world.TapCenter();
        world.Until(() => !QVR.IsOpened, "the end of the unlock");
        Assert.Equal(State.Complete, world.Results[^1]);
        Assert.Contains(ShopRig.Locked, world.Shop[ShopRig.Guid].Unlocked);
        Assert.True(QVA.ItemDescTable!.ProductMap[ShopRig.Locked].IsUnlock);
        world.AssertBalancesAgree();
        // 70 less the 15 Vex of the Unlocker product. The locked product's own price of 5 Orb is
        // not charged.
        Assert.Equal(55, QVA.My.Cash);
    }
}
