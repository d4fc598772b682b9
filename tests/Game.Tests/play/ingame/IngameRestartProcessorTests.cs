/*
 * Checks what a replay asks of the player by running the restart processor with recording
 * callbacks in place of the scene. The fixture puts balances, owned and equipped items, the pass
 * and the texts into process-wide state, and Remember stores what the last play cost. Run then
 * processes once, compares the box, presses one of its buttons and compares the recorded action
 * and the posts the server received. Since that state is shared by the whole process, each case
 * ends by disposing its fixture.
 */
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.web;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using Web;

namespace Kvw.Game.Tests.play;

/// <summary>The replay check against the game server on 127.0.0.1: what it asks, and which action ends it.</summary>
[Collection(ShellCollection.Name)]
public sealed class IngameRestartProcessorTests
{
    /// <summary>
    /// Each callback appends one string to Actions, so comparing the whole list shows which
    /// callback ran and that no second one did.
    /// </summary>
    private sealed class Fixture : IAsyncDisposable
    {
        public readonly WebRig Web = WebRig.Start();
        public readonly PopupTrack Track = new();
        public readonly List<string> Actions = [];
        public readonly MyInfo My;

        public Fixture(int orb, int vex, int equippedItem, int? passLeftSeconds)
        {
            Web.LogIn();
            Web.Peer.UseStandardAnswers();
            new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
            OwnedItemCatalogue.Open();
            QVA.StringTable.Open(Encoding.UTF8.GetBytes(
                "id,text_KR,text_US,text_JP,text_CN,text_TW\n" + Row("FREEPASS_003", "Pass over") + Row("SHOP_POPUP_FAILED_001_POINT", "Short by {0}") +
                Row("PRICE_TYPE_001_ORB", "Orb") + Row("PRICE_TYPE_002_VEX", "Vex") + Row("COMMON_MB_016_CHARGE", "Charge") +
                Row("COMMON_MB_002_CANCEL", "Cancel") + Row("COMMON_MB_001_OK", "OK") + Row("RETRY_NOTICE_001", "Pay {0} {1} and an item use?") +
                Row("RETRY_NOTICE_002", "Use an item?") + Row("RETRY_NOTICE_003", "Pay {0} {1}?")));
            StringTable.Open(null);
            // The two balances live in different places: Vex is a static number, Orb sits in the
            // asset response that a priced replay fetches again.
            CGameSystem.VexPoint = vex;
            CGameSystem.Instance.myAsset = new GetUserAssetResponse { OrbPoint = orb };
            // Both items are owned in each case; only the equipped one varies, through the
            // equippedItem argument.
            CGameSystem.Instance.myItemList = [new OwnItem { ItemId = OwnedItemCatalogue.Partner, RepeatCount = 2 }, new OwnItem { ItemId = OwnedItemCatalogue.NoteSkin, RepeatCount = 1 }];
            // The pass is judged by two server times given as text: 600 seconds left gives an end
            // of 1600 against 1000, and -5 gives 995, already over. Null leaves the response
            // unset, so there is no pass.
            if (passLeftSeconds is { } left)
                CGameSystem.Instance.userFreePassResponse = new GetUserFreePassResponse { EndTime = (1000 + left).ToString(), ServerTime = "1000" };
            My = new MyInfo { ItemCollection = new MyInfo.MyItemCollection(), FreePass = new MyInfo.MyFreePass() };
            if (equippedItem != 0)
                My.ItemCollection.MyItems.Add(new MyInfo.MyItem(equippedItem));
            // The id goes only into the slot of its own kind; with 0 both slots stay empty.
            My.ItemCollection.EquipPartnerId = equippedItem == OwnedItemCatalogue.Partner ? equippedItem : 0;
            My.ItemCollection.EquipNoteSkinId = equippedItem == OwnedItemCatalogue.NoteSkin ? equippedItem : 0;
        }

        /// <summary>
        /// The lock is read when the restart callback runs, not afterwards, so "restart:False"
        /// proves that it was already released at that moment.
        /// </summary>
        public IngameRestartProcessor Processor() => new(My, Track, () => Actions.Add("restart:" + CGameSystem.Instance.myAssetEquipLock),
            tab => Actions.Add("charge:" + tab), () => Actions.Add("expired"), () => Actions.Add("cancel"));

        public NewCommonPopup? Box => Track.CurrentPopup as NewCommonPopup;

        public async ValueTask DisposeAsync()
        {
            // Boxes are closed first, while the string tables and the server they may use still
            // exist.
            Track.CloseAll();
            GameStateManager.Restart();
            OwnedItemCatalogue.Close();
            StringTable.Close();
            // A static balance would otherwise carry over into the next case.
            CGameSystem.VexPoint = 0;
            await Web.DisposeAsync();
        }

        private static string Row(string id, string text) => $"{id},{text},{text},{text},{text},{text}\n";
    }

    /// <summary>
    /// A negative pointType stores a state whose use-point record is null, which differs from a
    /// record with type 0 and cost 0.
    /// </summary>
    private static void Remember(int pointType, int pointValue, bool pass) =>
        GameStateManager.Instance.Bubble(new LastSelectedPatternUsePointState
        {
            SelectedPatternUsePointData = pointType < 0 ? null : new GetPatternUsePoint { PointType = pointType, PointValue = pointValue },
            FreePassActived = pass,
        });

    [Theory]
    // A free pattern with no limited item, no record at all, or only an unlimited item: at once.
    [InlineData(0, 0, false, 0, null, "restart:False")]
    [InlineData(-1, 0, false, 0, null, "restart:False")]
    [InlineData(0, 0, false, OwnedItemCatalogue.NoteSkin, null, "restart:False")]
    // Under a pass that still runs, the cost is not taken: at once, unless an item use is.
    [InlineData(2, 30, true, 0, 600, "restart:False")]
    public void A_replay_that_takes_nothing_restarts_at_once_without_a_box_or_a_request(int type, int value, bool pass, int item, int? passLeft, string action)
    {
        Run(type, value, pass, item, passLeft, box: null, press: null, expected: action, posts: 0);
    }

    /// <summary>
    /// The text gives the cost minus the balance of that type: 30 - 10 = 20 Vex and 150 - 100 = 50
    /// Orb. The left button charges, the right one cancels, and neither posts anything.
    /// </summary>
    [Theory]
    [InlineData(2, 30, "Short by 20 Vex", true, "charge:Vex")]
    [InlineData(1, 150, "Short by 50 Orb", true, "charge:Orb")]
    [InlineData(2, 30, "Short by 20 Vex", false, "cancel")]
    public void A_shortage_names_the_missing_amount_and_its_unit_and_charge_opens_the_tab_of_that_point(int type, int value, string text, bool charge, string action)
    {
        Run(type, value, false, 0, null, (text, "Charge", "Cancel"), charge, action, 0, orb: 100, vex: 10);
    }

    /// <summary>
    /// The text depends on the equipped item: with none it names only the price, with the partner
    /// it adds an item use. The default balances of 1000 cover both prices, so no shortage box
    /// comes first.
    /// </summary>
    [Theory]
    [InlineData(2, 30, 0, "Pay 30 Vex?", true, "restart:False", 1)]
    [InlineData(1, 40, OwnedItemCatalogue.Partner, "Pay 40 Orb and an item use?", true, "restart:False", 1)]
    [InlineData(2, 30, 0, "Pay 30 Vex?", false, "cancel", 0)]
    public void A_priced_replay_asks_and_ok_fetches_the_balances_under_the_equipment_lock_before_restarting(int type, int value, int item, string text, bool ok, string action, int posts)
    {
        Run(type, value, false, item, null, (text, "OK", "Cancel"), ok, action, posts);
    }

    /// <summary>
    /// The running pass covers the price of 30, which is why the text names no amount; OK then has
    /// no balance to fetch and restarts without a post.
    /// </summary>
    [Theory]
    [InlineData(true, "restart:False")]
    [InlineData(false, "cancel")]
    public void An_item_use_under_a_running_pass_is_asked_and_sends_nothing(bool ok, string action)
    {
        Run(2, 30, true, OwnedItemCatalogue.Partner, 600, ("Use an item?", "OK", "Cancel"), ok, action, 0);
    }

    [Fact]
    public async Task A_pass_that_ran_out_since_the_play_began_is_told_even_when_the_player_could_pay_and_forgets_the_pass()
    {
        // An end of 995 against a server time of 1000 means the pass is over, while 1000 of each
        // point rules out a shortage as the reason for the box.
        await using var f = new Fixture(orb: 1000, vex: 1000, equippedItem: 0, passLeftSeconds: -5);
        Remember(2, 30, pass: true);
        // Set to true beforehand so that the last assertion can see the processor turn it off.
        GameStateManager.Instance.Bubble(new LastFreePassActivatedState { FreePassActived = true });
        f.Processor().Process();

        Assert.Equal("Pass over", f.Box!.contentLabel!.Text);
        Assert.True(f.Box.centerButton!.Owner.ActiveSelf);
        f.Box.OnClickedCenter();
        Assert.Equal(["expired"], f.Actions);
        Assert.False(GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived);
    }

    /// <summary>
    /// A balance equal to the cost is enough: 49 against 50 needs more, 50 against 50 does not. The
    /// other balance must not count, so 1000 Orb does not help a Vex price.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 49, 1000, true)]
    [InlineData(1, 50, 50, 0, false)]
    [InlineData(2, 50, 1000, 49, true)]
    [InlineData(7, 50, 1000, 50, false)]
    [InlineData(0, 0, 0, 0, false)]
    public void A_replay_needs_more_points_when_the_balance_of_its_point_type_is_below_the_cost(int type, int value, int orb, int vex, bool needMore)
    {
        Assert.Equal(needMore, IngameRestartProcessor.CalcNeedMorePoint(type, value, orb, vex));
    }

    /// <summary>
    /// Runs one case from start to end. A null box means the action must already be recorded when
    /// Process returns; otherwise press chooses the left button for true and the right one for
    /// anything else.
    /// </summary>
    private static void Run(int type, int value, bool pass, int item, int? passLeft, (string Text, string Left, string Right)? box, bool? press,
        string expected, int posts, int orb = 1000, int vex = 1000)
    {
        // Blocks on the local async method, so the theories can stay synchronous while the fixture
        // is still disposed asynchronously.
        RunAsync().GetAwaiter().GetResult();

        async Task RunAsync()
        {
            await using var f = new Fixture(orb, vex, item, passLeft);
            Remember(type, value, pass);
            // Posts are counted from here, which leaves out whatever the set-up sent.
            var before = f.Web.Peer.Posts.Count;
            f.Processor().Process();
            if (box is { } b)
            {
                Assert.NotNull(f.Box);
                Assert.Equal((string.Empty, b.Text, b.Left, b.Right), (f.Box!.titleLabel!.Text, f.Box.contentLabel!.Text, f.Box.leftButtonText!.Text, f.Box.rightButtonText!.Text));
                Assert.False(f.Box.closeButtonObj?.ActiveSelf ?? false);
                // Showing the box decides nothing by itself; an action may only follow a press.
                Assert.Empty(f.Actions);
                if (press == true)
                    f.Box.OnClickedLeft();
                else
                    f.Box.OnClickedRight();
                // The press has only started the request: the equipment lock is up and the restart
                // waits for the answer, which the frames run by Until below let in.
                if (posts > 0)
                {
                    Assert.True(CGameSystem.Instance.myAssetEquipLock);
                    Assert.Empty(f.Actions);
                }
                f.Web.Until(() => f.Actions.Count > 0, "the box's action");
            }
            else
            {
                Assert.Null(f.Box);
            }
            Assert.Equal([expected], f.Actions);
            var sent = f.Web.Peer.Posts.Skip(before).ToList();
            Assert.Equal(posts, sent.Count);
            if (posts > 0)
                Assert.Equal(["game.getUserAsset"], sent[0].Calls.Select(c => c.Method));
            // The lock must be down at the end on each path, including those that never raised it.
            Assert.False(CGameSystem.Instance.myAssetEquipLock);
        }
    }
}
