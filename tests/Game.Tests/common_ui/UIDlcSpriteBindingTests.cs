/*
 * Checks how the older toolkit's widgets are bound to atlases: name parsing, error reports,
 * waiting, rebinding, clearing and drawing. A test registers a bundle through DlcRig and calls
 * SetSprite or a widget extension, which answers ERR_NONE when the atlas is loaded, WARN_WAIT when
 * a dynamic load is under way, or an error. HeldLoader keeps requests pending until AnswerAll, so
 * the state before and after arrival can be read separately. SpriteRegister maps a widget's
 * instance id to its binding, and an entry's UseCount follows those bindings.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.uikit;
using Kvw.Uikit;
using static Kvw.CommonUi.DlcAtlasBinder<Kvw.CommonUi.UIDlcSprite, Kvw.Uikit.Lumo2UISprite, Kvw.Uikit.Lumo2UIAtlas, Kvw.Uikit.Lumo2UIAtlas.Sprite>;
using static Kvw.CommonUi.UIDlcSprite;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// The registry behind these calls is static. Tests in one xUnit collection do not run in parallel
/// with each other, which keeps one test's entries out of another's counts.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class UIDlcSpriteBindingTests
{
    /// <summary>
    /// The atlas name is d_ plus whatever stands before the first underscore, so i0_nk00 gives
    /// d_i0. An empty head is still accepted, and _x gives d_. Null, empty and underscore-free
    /// names give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("i0_nk00", "d_i0")]
    [InlineData("a0_g_pt_2line", "d_a0")]
    [InlineData("_x", "d_")]
    [InlineData("nounderscore", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Sprite_names_give_their_atlas(string? sprite, string? atlas) => Assert.Equal(atlas, SpriteNameToAtlasName(sprite));

    [Theory]
    [InlineData("nounderscore")]
    [InlineData("")]
    public void A_name_without_an_atlas_is_refused_with_a_warning_naming_none(string name)
    {
        using var rig = new DlcRig();
        rig.Register("d_i0", MANAGE_TYPE.DynamicManaged, "i0_nk00");
        var w = rig.Sprite();
        Assert.Equal(ERR_SPRITE_NAME_IS_INVALID, SetSprite(name, w, 0, null));
        // The warning leaves out the sprName part when the sprite name is empty, while the failure
        // callback still receives the empty string. The atlas name is empty in both cases because
        // none could be derived.
        var expected = name.Length == 0 ? "errcode = -102, atlasName = " : "errcode = -102, atlasName = , sprName = nounderscore";
        Assert.Equal(1, rig.Warnings(expected));
        Assert.Equal([(-102, "", name)], rig.Failures);
        Assert.Empty(HeldLoader.Pending);
    }

    [Fact]
    public void Errors_name_the_atlas_sprite_and_sub_path()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_i0", MANAGE_TYPE.Managed, "i0_nk00");
        var w = rig.Sprite();
        Assert.Equal(ERR_ATLAS_NOT_FOUND, SetSprite("q7_x", w, 0, null));
        // The atlas d_q7 was never registered, so there is no entry to take a sub path from and
        // the message ends at the sprite name. The -2 case below has an entry and adds its path.
        Assert.Equal(1, rig.Warnings("errcode = -1, atlasName = d_q7, sprName = q7_x"));
        Assert.Equal(ERR_ATLAS_NOT_LOADED, SetSprite("i0_nk00", w, 0, null));
        Assert.Equal(1, rig.Warnings("errcode = -2, atlasName = d_i0, sprName = i0_nk00, subPath = " + entry.SubPath));
        Assert.Equal([(-1, "d_q7", "q7_x"), (-2, "d_i0", "i0_nk00")], rig.Failures);
    }

    /// <summary>
    /// A bind does not start the load of a Managed atlas; that takes SettingAtlas with Enable. The
    /// refusal must leave no trace: no register row, no use count, no wait and no request.
    /// </summary>
    [Fact]
    public void A_managed_atlas_never_enabled_binds_nothing()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_i0", MANAGE_TYPE.Managed, "i0_nk00");
        var w = rig.Sprite();
        Assert.Equal(ERR_ATLAS_NOT_LOADED, w.SetDlcSpriteName("i0_nk00"));
        Assert.False(DlcData.SpriteRegister.ContainsKey(w.InstanceId));
        Assert.Equal(0, entry.UseCount);
        Assert.False(entry.IsWait);
        Assert.Empty(HeldLoader.Pending);
        Assert.Null(w.atlas);
    }

    [Fact]
    public void A_dynamic_atlas_loads_once_for_every_widget_waiting_and_sets_them_in_order()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_a", "q0_b");
        var first = rig.Sprite("first");
        var second = rig.Sprite("second");
        var set = new List<(string, int)>();
        OnSetCallback note = (s, tag) => set.Add((s.Owner.Name, tag));

        Assert.Equal(WARN_WAIT, SetSprite("q0_a", first, 7, note));
        Assert.Equal(WARN_WAIT, SetSprite("q0_b", second, 8, note));
        // The second bind joins the load the first one started. Both widgets are counted in
        // UseCount from this moment, before either has an atlas.
        Assert.Single(HeldLoader.Pending);
        Assert.True(entry.IsWait);
        Assert.Equal(2, entry.UseCount);
        Assert.Null(first.atlas);

        HeldLoader.AnswerAll();
        // Callbacks run in the order the widgets began to wait, and each gets the tag given with
        // its own bind.
        Assert.Equal([("first", 7), ("second", 8)], set);
        Assert.True(entry.IsOpened);
        Assert.Same(entry.Atlas, first.atlas);
        Assert.Equal("q0_a", first.spriteName);
        Assert.Equal("q0_b", second.spriteName);
        Assert.Equal(0, entry.Waits.Count);
        Assert.True(IsEnabled("d_q0"));

        // Loaded: a bind is immediate, and moving a widget to another sprite of the same atlas keeps it open.
        var number = entry.AsyncStatusNumber;
        Assert.Equal(ERR_NONE, SetSprite("q0_b", first, 9, note));
        Assert.Equal(("first", 9), set[^1]);
        Assert.Equal("q0_b", first.spriteName);
        // The status number moves when an atlas is opened or closed. An unchanged number shows
        // that rebinding within one atlas did not let the count reach 0 in between and force a
        // reload.
        Assert.Equal(number, entry.AsyncStatusNumber);
        Assert.Equal(2, entry.UseCount);
    }

    [Fact]
    public void The_last_widget_destroyed_closes_a_dynamic_atlas_at_refresh_and_a_later_bind_loads_it_again()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_a");
        var keep = rig.Sprite("keep");
        var gone = rig.Sprite("gone");
        SetSprite("q0_a", keep, 0, null);
        SetSprite("q0_a", gone, 0, null);
        HeldLoader.AnswerAll();
        // The texture is taken now because closing sets entry.Atlas to null, and the test must
        // still be able to see that it was destroyed.
        var texture = entry.Atlas!.texture!;

        EngineObject.DestroyNow(gone.Owner);
        // DestroyNow does not itself release the binding; Refresh finds the dead widget and drops
        // its use. One widget remains, so the count goes from 2 to 1 and the atlas stays open.
        Refresh();
        Assert.Equal(1, entry.UseCount);
        Assert.True(entry.IsOpened);

        // Removing the last binding closes a dynamic atlas at once, with no Refresh needed. The
        // texture is destroyed and the widget's atlas reference is cleared as well.
        Assert.True(keep.RemoveDlcSprite());
        Assert.False(entry.IsOpened);
        Assert.Null(entry.Atlas);
        Assert.True(texture.IsDestroyed);
        Assert.Null(keep.atlas);
        Assert.Empty(DlcData.SpriteRegister);

        var again = rig.Sprite("again");
        Assert.Equal(WARN_WAIT, SetSprite("q0_a", again, 0, null));
        // Here the only user dies while the load is still pending. Refresh must then end the wait
        // and cancel the request, or the bundle would arrive for nobody.
        EngineObject.DestroyNow(again.Owner);
        Refresh();
        Assert.False(entry.IsWait);
        // Canceled requests are filtered out because the check is about live ones; a canceled
        // request may still be in the list.
        Assert.Empty(HeldLoader.Pending.FindAll(r => !r.IsCanceled));

        var last = rig.Sprite("last");
        SetSprite("q0_a", last, 0, null);
        HeldLoader.AnswerAll();
        Assert.Equal("q0_a", last.spriteName);
        Assert.NotNull(last.atlas);
    }

    /// <summary>
    /// A second bind during the wait replaces the sprite name in the existing wait instead of
    /// adding another. The tag and callback of the first bind stay, so q0_b is shown, "first 1" is
    /// heard and the second callback does not run. The widget is counted once.
    /// </summary>
    [Fact]
    public void A_waiting_widget_bound_twice_shows_the_second_name_with_the_first_tag_and_callback()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_a", "q0_b");
        var w = rig.Sprite();
        var heard = new List<string>();
        SetSprite("q0_a", w, 1, (_, tag) => heard.Add("first " + tag));
        SetSprite("q0_b", w, 2, (_, tag) => heard.Add("second " + tag));
        Assert.Equal(1, entry.UseCount);
        HeldLoader.AnswerAll();
        Assert.Equal("q0_b", w.spriteName);
        Assert.Equal(["first 1"], heard);
    }

    [Fact]
    public void Moving_a_widget_to_another_dynamic_atlas_closes_the_one_it_left()
    {
        using var rig = new DlcRig();
        var a = rig.Register("d_a0", MANAGE_TYPE.DynamicManaged, "a0_x");
        var b = rig.Register("d_b0", MANAGE_TYPE.DynamicManaged, "b0_x");
        var w = rig.Sprite();
        SetSprite("a0_x", w, 0, null);
        HeldLoader.AnswerAll();
        SetSprite("b0_x", w, 0, null);
        // The old atlas closes as soon as its last user moves away, without waiting for the new
        // one to arrive. At this point a has no users and b is still loading with one.
        Assert.False(a.IsOpened);
        Assert.Equal(0, a.UseCount);
        Assert.True(b.IsWait);
        Assert.Equal(1, b.UseCount);
    }

    [Fact]
    public void A_missing_sprite_or_an_atlas_less_bundle_leaves_the_widget_and_its_binding()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_i0", MANAGE_TYPE.Managed, "i0_a");
        // This bundle loads but holds no atlas, which is a different failure from a missing file
        // or a bundle that cannot be read.
        Assert.True(UIDlcSprite.RegistDlcAtlas("d_e0", (int)NFLU.PATH_T.Cache, rig.Write("d_e0.marl3d", AtlasBundles.NoAtlas()), MANAGE_TYPE.Managed, null));
        var empty = DlcRig.Entry("d_e0");
        var heard = new List<Lumo2UIAtlas?>();
        SettingAtlas("d_i0", SETTING_OPTION.Enable, null);
        SettingAtlas("d_e0", SETTING_OPTION.Enable, heard.Add);
        HeldLoader.AnswerAll();

        Assert.Equal([null], heard);
        Assert.Equal(1, rig.Warnings("errcode = -7, atlasName = d_e0, subPath = " + empty.SubPath));
        // The entry counts as opened because its bundle was loaded, yet IsEnabled is false because
        // there is no atlas to draw from. Code that needs the atlas must not rely on IsOpened
        // alone.
        Assert.True(empty.IsOpened);
        Assert.False(IsEnabled("d_e0"));

        var w = rig.Sprite();
        Assert.Equal(ERR_NONE, SetSprite("i0_a", w, 0, null));
        // Both failed binds come after a good one, and neither may disturb it: the widget keeps
        // i0_a, its register row and the single use. The target sprite has to be found before the
        // old binding is given up.
        Assert.Equal(ERR_SPRITE_NOT_FOUND, SetSprite("i0_zz", w, 0, null));
        Assert.Equal(ERR_ATLAS_LOAD_FAILED, SetSprite("e0_a", w, 0, null));
        Assert.Equal("i0_a", w.spriteName);
        Assert.Same(entry.Atlas, w.atlas);
        Assert.Same(entry, DlcData.SpriteRegister[w.InstanceId].dlcData);
        Assert.Equal(1, entry.UseCount);
        Assert.Equal(0, empty.UseCount);
        Assert.Equal(1, rig.Warnings("errcode = -101, atlasName = d_i0, sprName = i0_zz"));
    }

    [Fact]
    public void A_waiting_widget_whose_sprite_the_atlas_lacks_keeps_its_look()
    {
        using var rig = new DlcRig();
        rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_a");
        var w = rig.Sprite();
        var called = false;
        // Whether the sprite exists cannot be known before the bundle arrives, so the bind answers
        // WARN_WAIT. The -101 report comes on arrival, and the callback is skipped because nothing
        // was set.
        Assert.Equal(WARN_WAIT, SetSprite("q0_nope", w, 0, (_, _) => called = true));
        HeldLoader.AnswerAll();
        Assert.False(called);
        Assert.Null(w.atlas);
        Assert.Equal(1, rig.Warnings("errcode = -101, atlasName = d_q0, sprName = q0_nope"));
    }

    [Fact]
    public void An_empty_name_clears_the_widget_and_drops_its_binding()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_i0", MANAGE_TYPE.Managed, "i0_a");
        SettingAtlas("d_i0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        var w = rig.Sprite();
        SetSprite("i0_a", w, 0, null);
        // The atlas is named explicitly here, since an empty sprite name has no head to derive it
        // from and the overload without an atlas name refuses it with -102.
        Assert.Equal(ERR_NONE, SetSprite("d_i0", "", w, 0, null));
        Assert.Null(w.atlas);
        Assert.True(string.IsNullOrEmpty(w.spriteName));
        Assert.Equal(0, entry.UseCount);
        Assert.Empty(DlcData.SpriteRegister);
        // The binding is already gone, so there is nothing to remove and the call reports false.
        Assert.False(w.RemoveDlcSprite());
    }

    [Fact]
    public void Auto_visible_hides_a_waiting_widget_until_its_sprite_is_set()
    {
        using var rig = new DlcRig();
        rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_a");
        var w = rig.Sprite();
        Assert.Equal(WARN_WAIT, w.SetDlcSpriteNameAndAutoVisible("q0_a"));
        // The widget is disabled only for the wait and enabled again when its sprite is set. Once
        // the atlas is loaded the bind completes in the call, so the second widget ends up enabled
        // straight away.
        Assert.False(w.Enabled);
        HeldLoader.AnswerAll();
        Assert.True(w.Enabled);

        var now = rig.Sprite("now");
        Assert.Equal(ERR_NONE, now.SetDlcSpriteNameAndAutoVisible("q0_a"));
        Assert.True(now.Enabled);
    }

    [Fact]
    public void A_bound_sprite_draws_its_cell_of_the_bundled_texture()
    {
        using var rig = new DlcRig();
        rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_red", "q0_green");
        var w = rig.Sprite();
        SetSprite("q0_green", w, 0, null);
        HeldLoader.AnswerAll();
        rig.Scene.Frame();
        var uv = w.outerUV;
        // Two cells of 16 make a texture 32 wide. The second sprite covers x from 16 to 32, which
        // is 0.5 to 1 in texture coordinates.
        Assert.Equal(0.5f, uv.XMin, 4);
        Assert.Equal(1f, uv.XMax, 4);
        var texture = (Texture2D)w.mainTexture!;
        // The texel at (24, 8) is the middle of the second cell (16 + 8, 8), well clear of the
        // edge shared with the first one.
        var texel = texture.GetPixel32(24, 8);
        Assert.Equal(((byte)40, (byte)200, (byte)60), (texel.r, texel.g, texel.b));
    }
}
