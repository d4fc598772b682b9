/*
 * Checks what TopFrameView writes into its widgets: name, level, balances, rank, equipped items
 * and the skin. Plain values are applied at once, so those tests call a method and read the
 * widgets. Skins load through held requests, so their tests apply a skin, look at the bar while it
 * waits, and then answer the load. The current skin name and the completion callback are static,
 * shared between bars, which is why a second bar can take over a pending change.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Shell;
using static Kvw.Game.Tests.common_ui.TopBarRig;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public sealed class TopFrameViewTests : IDisposable
{
    /// <summary>
    /// The green of a gained place and the red of a lost one, as the bar must set them on both the
    /// arrow and the number.
    /// </summary>
    private static readonly Color Rise = new(0.56078434f, 0.7294118f, 0.15294118f);
    private static readonly Color Fall = new(0.7294118f, 0.15294118f, 0.15294118f);

    private readonly TopBarRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Levels are cut down to the ten below, so 55 uses 050. Below 10 the icon is 001, not 000, and
    /// from 100 on it stays at 100.
    /// </summary>
    [Theory]
    [InlineData(0, "icon_level001")]
    [InlineData(9, "icon_level001")]
    [InlineData(10, "icon_level010")]
    [InlineData(55, "icon_level050")]
    [InlineData(99, "icon_level090")]
    [InlineData(100, "icon_level100")]
    [InlineData(250, "icon_level100")]
    public void Level_icons_go_by_tens_up_to_one_hundred(int level, string sprite) =>
        Assert.Equal(sprite, TopFrameView.GetLevelIconSpriteName(level));

    /// <summary>
    /// The last two digits decide first: 111 ends in 11 and takes "th", while 1022 ends in 22 and
    /// goes by its last digit to "nd".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    [InlineData(111, "111th")]
    [InlineData(1022, "1,022nd")]
    public void Ordinals_carry_thousands_separators_and_the_teens_take_th(int number, string text) =>
        Assert.Equal(text, TopFrameView.Ordinal(number));

    [Fact]
    public void A_full_bar_shows_the_player_balances_rank_and_items()
    {
        var view = rig.View;
        view.ApplyMyInfo(rig.My);

        Assert.Equal(("Mira", "12", "icon_level010"), (view.Nickname!.Text, view.Level!.Text, view.LevelIcon!.SpriteName));
        Assert.Equal(("9,876", "1,234,567"), (view.VexPoint!.Text, view.OrbPoint!.Text));
        Assert.Equal(("1,022nd", "-3"), (view.Rank!.Text, view.RankFluctuation!.Text));

        // Nothing is equipped yet.
        Assert.Equal((rig.DefaultAtlas, "icon_character_off", false), (view.CharacterIcon!.Atlas, view.CharacterIcon.SpriteName, view.CharacterCountRoot!.ActiveSelf));
        Assert.Equal((rig.DefaultAtlas, "icon_add_on_off"), (view.AddOnIcon!.Atlas, view.AddOnIcon.SpriteName));
        Assert.Equal((rig.DefaultAtlas, "icon_note_01", false), (view.NoteIcon!.Atlas, view.NoteIcon.SpriteName, view.NoteCountRoot!.ActiveSelf));
        Assert.Equal((rig.DefaultAtlas, "txt_skin"), (view.SkinIcon!.Atlas, view.SkinIcon.SpriteName));
        Assert.False(Shown(view.Skin!));
        Assert.True(view.DefaultSkinRoot!.ActiveSelf);

        rig.My.ItemCollection!.EquipPartnerId = Partner;
        rig.My.ItemCollection.EquipAddOnId = AddOn;
        // This id has no item behind it, so the note slot must fall back to its default icon
        // instead of failing.
        rig.My.ItemCollection.EquipNoteSkinId = NotOwned;
        view.ApplyMyInfo(rig.My);
        // The partner has uses left, the add-on none.
        Assert.Equal(("i0_partner", "x3", true), (view.CharacterIcon.SpriteName, view.CharacterCount!.Text, view.CharacterCountRoot.ActiveSelf));
        // The icon has to use the registry's loaded atlas, not the default one it was showing
        // before.
        Assert.Same(Entry("d3_i0").Atlas, view.CharacterIcon.Atlas);
        Assert.Equal(("i0_addon", false), (view.AddOnIcon.SpriteName, view.AddOnCountRoot!.ActiveSelf));
        Assert.Equal((rig.DefaultAtlas, "icon_note_01"), (view.NoteIcon.Atlas, view.NoteIcon.SpriteName));
    }

    [Fact]
    public void Each_missing_widget_is_skipped_alone()
    {
        rig.My.ItemCollection!.EquipPartnerId = Partner;
        // Only two widgets are given, and the count has no root object. Both must still be
        // written.
        var bare = new TopFrameView { Level = new SceneObject("Level").AddComponent<WidgetLabel>(), CharacterCount = new SceneObject("n").AddComponent<WidgetLabel>() };
        bare.ApplyMyInfo(rig.My);
        Assert.Equal(("12", "x3"), (bare.Level.Text, bare.CharacterCount.Text));

        var icon = new SceneObject("icon").AddComponent<WidgetSprite>();
        // Without a default atlas the icon is left alone: not even the default sprite name is set.
        TopFrameView.ApplyItem(0, icon, null, null, null, "icon_character_off");
        Assert.Equal((null, ""), (icon.Atlas, icon.SpriteName));
        TopFrameView.ApplySkin(SkinA, null, null);
        // With no widgets to change, the request ends before a skin name is recorded.
        Assert.Null(TopFrameView.TopFrameSkinName);
    }

    /// <summary>
    /// Rank 0 means unranked and hides the change even when it is 5. Otherwise the change is shown
    /// unless it is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "Out of rank", false, "")]
    [InlineData(1022, 0, "1,022nd", false, "")]
    [InlineData(7, -3, "7th", true, "-3")]
    [InlineData(1, 1200, "1st", true, "1,200")]
    public void The_rank_shows_its_change_only_when_there_is_one(int rank, int change, string rankText, bool changeShown, string changeText)
    {
        var view = rig.View;
        // Emptied first, so that a text found afterwards must have been written by this call.
        view.RankFluctuation!.Text = "";
        view.ApplyMyTotalrank(rank, change);
        Assert.Equal(rankText, view.Rank!.Text);
        Assert.Equal((changeShown, changeShown, changeShown), (Shown(view.RankUpDown!), view.RankUpDownShadow!.ActiveSelf, Shown(view.RankFluctuation)));
        Assert.Equal(changeText, view.RankFluctuation.Text);
        if (!changeShown)
            return;
        var colour = change > 0 ? Rise : Fall;
        // One arrow serves both directions: a negative y scale turns it, and its shadow with it,
        // upside down for a drop.
        var scale = new Vector3(1f, change > 0 ? 1f : -1f, 1f);
        Assert.Equal((colour, colour), (view.RankFluctuation.Color, view.RankUpDown!.Color));
        Assert.Equal((scale, scale), (view.RankUpDown.Transform.LocalScale, view.RankUpDownShadow.Transform.LocalScale));
    }

    [Fact]
    public void A_new_skin_closes_the_old_one_once_shown_the_same_skin_closes_nothing_and_unequipping_keeps_it_loaded()
    {
        var view = rig.View;
        var items = rig.My.ItemCollection!;
        items.EquipStatusBarSkinId = SkinA;
        view.ApplyTopBarSkin(rig.My);
        // The name is recorded when the skin is asked for, while the widget has no atlas until the
        // load is answered.
        Assert.Equal("d3_skA", TopFrameView.TopFrameSkinName);
        Assert.Null(view.Skin!.Atlas);
        HeldLoader.AnswerAll();
        Assert.Equal((true, false), (Shown(view.Skin!), view.DefaultSkinRoot!.ActiveSelf));
        Assert.Equal(("top_skin", Entry("d3_skA").Atlas), (view.Skin!.SpriteName, view.Skin.Atlas));

        items.EquipStatusBarSkinId = SkinB;
        view.ApplyTopBarSkin(rig.My);
        // The old skin stays enabled and on show while the new one loads, so the bar is never
        // without its picture in between.
        Assert.True(UI3DlcSprite.IsEnabled("d3_skA"));
        Assert.Same(Entry("d3_skA").Atlas, view.Skin.Atlas);
        HeldLoader.AnswerAll();
        Assert.Same(Entry("d3_skB").Atlas, view.Skin.Atlas);
        // Only now that the second skin is shown may the first be closed. Closing it earlier would
        // take the atlas from a widget still using it.
        Assert.False(UI3DlcSprite.IsEnabled("d3_skA"));

        // Applying the current skin again must not start a load, nor close that skin as if it were
        // the old one.
        view.ApplyTopBarSkin(rig.My);
        Assert.Empty(HeldLoader.Pending);
        Assert.True(UI3DlcSprite.IsEnabled("d3_skB"));

        items.EquipStatusBarSkinId = 0;
        view.ApplyTopBarSkin(rig.My);
        // Unequipping records an empty name, as opposed to the null of a bar that never had a
        // skin.
        Assert.Equal(("", false, true), (TopFrameView.TopFrameSkinName, Shown(view.Skin), view.DefaultSkinRoot.ActiveSelf));
        // The last skin remains enabled even though the default one is showing.
        Assert.True(UI3DlcSprite.IsEnabled("d3_skB"));
    }

    [Fact]
    public void Unequipping_while_the_skin_loads_keeps_the_default_skin_when_it_arrives()
    {
        var view = rig.View;
        rig.My.ItemCollection!.EquipStatusBarSkinId = SkinA;
        view.ApplyTopBarSkin(rig.My);
        rig.My.ItemCollection.EquipStatusBarSkinId = 0;
        view.ApplyTopBarSkin(rig.My);
        // The load that was started is still answered, but by then the recorded name is empty, so
        // the arriving atlas must not reach the widget.
        HeldLoader.AnswerAll();
        Assert.Equal((false, true, ""), (Shown(view.Skin!), view.DefaultSkinRoot!.ActiveSelf, TopFrameView.TopFrameSkinName));
        Assert.Null(view.Skin!.Atlas);
    }

    [Fact]
    public void A_skin_change_completes_into_the_bar_that_asked_last_even_after_the_first_is_gone()
    {
        rig.My.ItemCollection!.EquipStatusBarSkinId = SkinA;
        var first = rig.View;
        first.ApplyTopBarSkin(rig.My);
        // The skin's parent is the root of the first bar, so the bar goes while its load is still
        // pending.
        EngineObject.DestroyNow(first.Skin!.Owner.Transform.Parent!.Owner);
        var second = rig.NewView();
        second.ApplyTopBarSkin(rig.My);
        // The atlas is already on its way, so the second request is reported with code -11. The
        // pending load still serves it.
        Assert.Equal(-11, rig.Dlc.Failures[^1].Code);

        HeldLoader.AnswerAll();
        // The static callback now belongs to the second bar, so the answer to the first bar's load
        // fills that one.
        Assert.True(Shown(second.Skin!));
        Assert.Same(Entry("d3_skA").Atlas, second.Skin!.Atlas);
        Assert.True(UI3DlcSprite.IsEnabled("d3_skA"));
    }

    [Fact]
    public void A_skin_bundle_that_fails_shows_the_default_skin_and_an_unknown_atlas_leaves_the_bar_waiting()
    {
        // Registering succeeds although the bundle does not exist. The failure only comes when it
        // is loaded.
        Assert.True(UI3DlcSprite.RegistDlcAtlas("d3_broken", 1, rig.Dlc.Missing("d3_broken.marl3d"), UI3DlcSprite.MANAGE_TYPE.Unmanaged, null));
        rig.My.ItemCollection!.AddItem(301, false).RawData = new Kvw.Data.ItemInfo(new Kvw.Data.Item { ItemId = 301, ItemType = "B", ImgUrl_1 = "sk_broken" });
        rig.My.ItemCollection.AddItem(302, false).RawData = new Kvw.Data.ItemInfo(new Kvw.Data.Item { ItemId = 302, ItemType = "B", ImgUrl_1 = "sk_nowhere" });
        var view = rig.View;
        // The bar starts in the opposite state to the default skin, so a switch to the default can
        // be seen.
        view.Skin!.Owner.SetActive(true);
        view.DefaultSkinRoot!.SetActive(false);

        // This item's image leads to an atlas that was never registered. The request fails with
        // -1, the bar keeps its look and the callback stays set.
        TopFrameView.ApplySkin(302, view.Skin, view.DefaultSkinRoot);
        Assert.Equal(-1, rig.Dlc.Failures[^1].Code);
        Assert.Equal((true, false), (Shown(view.Skin), view.DefaultSkinRoot.ActiveSelf));
        Assert.NotNull(TopFrameView.topFrameSkinChangeCallback);

        // Here the atlas is known but its load fails with -3, so the default skin is shown and the
        // callback is cleared.
        TopFrameView.ApplySkin(301, view.Skin, view.DefaultSkinRoot);
        HeldLoader.AnswerAll();
        Assert.Contains(rig.Dlc.Failures, f => f.Code == -3 && f.Atlas == "d3_broken");
        Assert.Equal((false, true), (Shown(view.Skin), view.DefaultSkinRoot.ActiveSelf));
        Assert.Null(TopFrameView.topFrameSkinChangeCallback);
    }
}
