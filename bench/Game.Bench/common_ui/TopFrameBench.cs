/*
 * Times two paths that bind sprites from atlases registered in UI3DlcSprite: one widget switched
 * by name, and a TopFrameView filled from the player model. Setup registers two in-memory atlases,
 * fills the static tables, QVA.My and CGameSystem, and only then builds the view, since it applies
 * the model once and checks the result. Cleanup terminates the atlases, clears QVA.My and disposes
 * the host last.
 */
using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.data;
using Kvw.Shell;

namespace Kvw.Bench;

/// <summary>
/// The newer toolkit's binder switching an icon between two sprites of a loaded atlas, and a full top bar
/// filled again from the player model with its items and skin loaded.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class TopFrameBench
{
    private static readonly string[] Names = ["i0_partner", "i0_addon"];

    private HeadlessHost host = null!;
    private TopFrameView view = null!;
    private WidgetSprite icon = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        UI3DlcSprite.Terminate();
        UI3DlcSprite.RegistDlcAtlas("d3_i0", 1, "d3_i0.marl3d", UI3DlcSprite.MANAGE_TYPE.Managed, AssetBundle.LoadFromMemory(AtlasBundles.WidgetAtlas("d3_i0", Names)));
        UI3DlcSprite.SettingAtlas("d3_i0", UI3DlcSprite.SETTING_OPTION.Enable, null);
        UI3DlcSprite.RegistDlcAtlas("d3_skA", 1, "d3_skA.marl3d", UI3DlcSprite.MANAGE_TYPE.Unmanaged, AssetBundle.LoadFromMemory(AtlasBundles.WidgetAtlas("d3_skA", "top_skin")));
        var items = new List<Item>
        {
            new() { ItemId = 1, ItemType = "C", ImgUrl_1 = "i0_partner" },
            new() { ItemId = 2, ItemType = "A", ImgUrl_1 = "i0_addon" },
            new() { ItemId = 3, ItemType = "B", ImgUrl_1 = "sk_skA" },
        };
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        QVA.StringTable.Open(System.Text.Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\nTOPBAR_001_EQUIP,x{0},x{0},x{0},x{0},x{0}\n"));
        var my = new MyInfo { ItemCollection = new MyInfo.MyItemCollection(), DJ = new DJInfo() };
        // RawData comes from the same rows that fill ItemTable, so collection and table agree on
        // ids 1 to 3. The equip ids below then use one item each as partner, add-on and skin.
        foreach (var item in items)
            my.ItemCollection.AddItem(item.ItemId, false).RawData = new ItemInfo(item);
        my.ItemCollection.EquipPartnerId = 1;
        my.ItemCollection.EquipAddOnId = 2;
        my.ItemCollection.EquipStatusBarSkinId = 3;
        QVA.My = my;
        var game = CGameSystem.Instance;
        game.myAsset = new global::Web.GetUserAssetResponse { Level = 42, Exp = 10, OrbPoint = 1234567 };
        game.myItemList = [new global::Web.OwnItem { ItemId = 1, RepeatCount = 3 }, new global::Web.OwnItem { ItemId = 2, RepeatCount = 5 }];
        game.myTotalRankWithLevel = new global::Web.ScoresWithLevel { Rank = 1022, Fluctuation = -3 };
        CGameSystem.VexPoint = 9876;

        view = new TopFrameView { DefaultIconAtlas = new SceneObject("defaults").AddComponent<WidgetAtlas>() };
        // Reflection fills the view's public fields: a SceneObject field gets an object named
        // after it, and a Component field gets a component of its declared type on such an object.
        // Fields of other types stay as they are.
        foreach (var field in typeof(TopFrameView).GetFields())
        {
            // A field already set is kept. Plain value types stop here too, since their boxed
            // value is not null.
            if (field.GetValue(view) != null)
                continue;
            if (field.FieldType == typeof(SceneObject))
                field.SetValue(view, new SceneObject(field.Name));
            else if (typeof(Component).IsAssignableFrom(field.FieldType))
                field.SetValue(view, new SceneObject(field.Name).AddComponent(field.FieldType));
        }
        view.ApplyMyInfo(my);
        // Without an atlas on the skin or the character icon, the benchmark would time a bar that
        // is only partly filled, so the run stops here.
        if (view.Skin!.Atlas == null || view.CharacterIcon!.Atlas == null)
            throw new InvalidOperationException("The bar did not bind its atlases.");
        icon = new SceneObject("icon").AddComponent<WidgetSprite>();
        if (icon.SetDlcSpriteName(Names[0]) != UI3DlcSprite.ERR_NONE)
            throw new InvalidOperationException("The icon did not bind.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UI3DlcSprite.Terminate();
        UI3DlcSprite.Update();
        QVA.My = null;
        host.Dispose();
    }

    /// <summary>
    /// The low bit of turn picks the name. Setup has already bound Names[0], so only the very first
    /// call repeats the current name; each later one switches.
    /// </summary>
    [Benchmark]
    public int SetDlcSpriteNameOnLoadedAtlas() => icon.SetDlcSpriteName(Names[turn++ & 1]);

    [Benchmark]
    public void ApplyMyInfoFullBar() => view.ApplyMyInfo(QVA.My);
}
