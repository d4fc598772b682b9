/*
 * Fills the static game state that the top bar reads, registers atlas bundles, and builds a bar to
 * apply them to. The constructor sets up tables, player and balances first, then loads the item
 * icons fully but leaves both skins only registered, so that a test decides when a skin load is
 * answered. Dispose puts the statics back, because they outlive the rig.
 */
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.data;
using Kvw.Shell;
using GetUserAssetResponse = Web.GetUserAssetResponse;
using OwnItem = Web.OwnItem;
using ScoresWithLevel = Web.ScoresWithLevel;
using static Kvw.CommonUi.DlcAtlasBinder<Kvw.CommonUi.UI3DlcSprite, Kvw.Engine.WidgetSprite, Kvw.Engine.WidgetAtlas, Kvw.Engine.WidgetAtlasSprite>;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// A player with owned items, a full top bar of newer widgets, the item icons and two status-bar skins in
/// the newer registry (held loads), and the two bar texts in the string table.
/// </summary>
public sealed class TopBarRig : IDisposable
{
    public const int Partner = 101;
    public const int AddOn = 102;
    public const int SkinA = 201;
    public const int SkinB = 202;
    /// <summary>
    /// In neither the item table nor the player's collection, for tests of an equipped id that
    /// cannot be resolved.
    /// </summary>
    public const int NotOwned = 999;

    public TopBarRig()
    {
        Dlc = new DlcRig();
        // The atlas registry and the bar's current skin are static, so both are reset before
        // anything is registered.
        Terminate();
        TopFrameView.ResetForNewProcess();
        // Failure codes land in the rig's list, where tests read the latest one to learn why a
        // request was refused.
        UI3DlcSprite.OnFailed = (code, atlas, sprite) => Dlc.Failures.Add((code, atlas, sprite));
        // The languages share the same text, so results do not depend on which one is selected.
        // The first row formats a count, turning 3 into "x3".
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            "TOPBAR_001_EQUIP,x{0},x{0},x{0},x{0},x{0}\n" +
            "TOPBAR_002_OUT_OF_RANK,Out of rank,Out of rank,Out of rank,Out of rank,Out of rank\n"));
        // The image name decides the bundle: "i0_partner" is looked up in "d3_i0" under its full
        // name, while "sk_skA" leads to "d3_skA", whose sprite is "top_skin".
        var items = new List<Item>
        {
            new() { ItemId = Partner, ItemType = "C", ImgUrl_1 = "i0_partner" },
            new() { ItemId = AddOn, ItemType = "A", ImgUrl_1 = "i0_addon" },
            new() { ItemId = SkinA, ItemType = "B", ImgUrl_1 = "sk_skA" },
            new() { ItemId = SkinB, ItemType = "B", ImgUrl_1 = "sk_skB" },
        };
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        var my = new MyInfo { ItemCollection = new MyInfo.MyItemCollection(), DJ = new DJInfo() };
        // Owning an item means having an entry in the collection, and the entry's raw data ties it
        // to its table row.
        foreach (var item in items)
            my.ItemCollection.AddItem(item.ItemId, false).RawData = new ItemInfo(item);
        QVA.My = my;
        var game = CGameSystem.Instance;
        game._nickName = "Mira";
        // The numbers are picked to show formatting: level 12 uses the icon for 10, and 1234567
        // needs two separators.
        game.myAsset = new GetUserAssetResponse { Level = 12, Exp = 0, OrbPoint = 1234567 };
        // A repeat count of 3 makes the count show, and 0 hides it.
        game.myItemList = [new OwnItem { ItemId = Partner, RepeatCount = 3 }, new OwnItem { ItemId = AddOn, RepeatCount = 0 }];
        game.myTotalRankWithLevel = new ScoresWithLevel { Rank = 1022, Fluctuation = -3 };
        CGameSystem.VexPoint = 9876;

        Assert.True(RegistDlcAtlas("d3_i0", (int)NFLU.PATH_T.Cache, Dlc.Write("d3_i0.marl3d", AtlasBundles.WidgetAtlas("d3_i0", "i0_partner", "i0_addon")), MANAGE_TYPE.Managed, null));
        SettingAtlas("d3_i0", SETTING_OPTION.Enable, null);
        // Answering the held load here means the item icons are ready before a test starts.
        HeldLoader.AnswerAll();
        // The skins are registered but not enabled, so nothing is loaded for them until a bar
        // asks.
        foreach (var skin in new[] { "d3_skA", "d3_skB" })
            Assert.True(RegistDlcAtlas(skin, (int)NFLU.PATH_T.Cache, Dlc.Write(skin + ".marl3d", AtlasBundles.WidgetAtlas(skin, "top_skin")), MANAGE_TYPE.Unmanaged, null));
        // Must come before NewView, which hands this atlas to the bar.
        DefaultAtlas = new SceneObject("defaults").AddComponent<WidgetAtlas>();
        View = NewView();
    }

    public DlcRig Dlc { get; }

    public WidgetAtlas DefaultAtlas { get; }

    public TopFrameView View { get; }

    public MyInfo My => QVA.My!;

    public static bool Shown(Component c) => c.Owner.ActiveSelf;

    /// <summary>
    /// The widgets hang under one root, so destroying the parent of any of them removes the whole
    /// bar. Each call gives a separate bar, but they share the default atlas.
    /// </summary>
    public TopFrameView NewView()
    {
        var root = new SceneObject("TopFrame");
        T Add<T>(string name)
            where T : Component, new()
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            return o.AddComponent<T>();
        }

        SceneObject Node(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            return o;
        }

        return new TopFrameView
        {
            Nickname = Add<WidgetLabel>("Nickname"),
            Level = Add<WidgetLabel>("Level"),
            LevelIcon = Add<WidgetSprite>("LevelIcon"),
            Exp = Add<WidgetProgressBar>("Exp"),
            CharacterIcon = Add<WidgetSprite>("CharacterIcon"),
            CharacterCountRoot = Node("CharacterCountRoot"),
            CharacterCount = Add<WidgetLabel>("CharacterCount"),
            AddOnIcon = Add<WidgetSprite>("AddOnIcon"),
            AddOnCountRoot = Node("AddOnCountRoot"),
            AddOnCount = Add<WidgetLabel>("AddOnCount"),
            NoteIcon = Add<WidgetSprite>("NoteIcon"),
            NoteCountRoot = Node("NoteCountRoot"),
            NoteCount = Add<WidgetLabel>("NoteCount"),
            SkinIcon = Add<WidgetSprite>("SkinIcon"),
            SkinCountRoot = Node("SkinCountRoot"),
            SkinCount = Add<WidgetLabel>("SkinCount"),
            Rank = Add<WidgetLabel>("Rank"),
            RankUpDown = Add<WidgetSprite>("RankUpDown"),
            RankUpDownShadow = Node("RankUpDownShadow"),
            RankFluctuation = Add<WidgetLabel>("RankFluctuation"),
            VexPoint = Add<WidgetLabel>("VexPoint"),
            OrbPoint = Add<WidgetLabel>("OrbPoint"),
            DefaultSkinRoot = Node("DefaultSkinRoot"),
            Skin = Add<WidgetSprite>("Skin"),
            DefaultIconAtlas = DefaultAtlas,
        };
    }

    /// <summary>
    /// Gives the registry's own record, so a test can check that a widget holds the very atlas that
    /// was loaded.
    /// </summary>
    public static DlcData Entry(string atlas) => Map[atlas].dlcData!;

    public void Dispose()
    {
        // The hook is cleared before the registry shuts down, so failures reported during teardown
        // are not recorded. The bundle rig goes last, once the registry and the tables no longer
        // need it.
        UI3DlcSprite.OnFailed = null;
        Terminate();
        Update();
        TopFrameView.ResetForNewProcess();
        QVA.My = null;
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.StringTable.Close();
        var game = CGameSystem.Instance;
        game._nickName = string.Empty;
        game.myAsset = null;
        game.myItemList = null;
        game.myTotalRankWithLevel = null;
        CGameSystem.VexPoint = 0;
        Dlc.Dispose();
    }
}
