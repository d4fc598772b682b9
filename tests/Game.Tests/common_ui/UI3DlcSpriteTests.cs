/*
 * Exercises the sprite binder closed over the newer toolkit's widget types, next to the older
 * toolkit's binder. The static using makes bare calls such as SettingAtlas and Map reach the newer
 * registry, while calls to the older one are spelled with UIDlcSprite. A test writes a bundle and
 * registers it, enables the atlas or binds a widget to start a load, then lets HeldLoader answer
 * and reads the widget, the use counts and the register. The registry is static, so setup and
 * teardown both empty it.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.uikit;
using static Kvw.CommonUi.DlcAtlasBinder<Kvw.CommonUi.UI3DlcSprite, Kvw.Engine.WidgetSprite, Kvw.Engine.WidgetAtlas, Kvw.Engine.WidgetAtlasSprite>;

namespace Kvw.Game.Tests.common_ui;

/// <summary>The newer toolkit's registry: its own prefix, widgets, map and lifetimes beside the older one.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class UI3DlcSpriteTests : IDisposable
{
    private readonly DlcRig rig = new();

    /// <summary>
    /// Terminate runs before the handler is attached, so entries left in the static registry are
    /// gone before this test starts recording failures in the rig.
    /// </summary>
    public UI3DlcSpriteTests()
    {
        Terminate();
        UI3DlcSprite.OnFailed = (code, atlas, sprite) => rig.Failures.Add((code, atlas, sprite));
    }

    /// <summary>
    /// The handler is detached first so that nothing closed during teardown reaches the rig's list.
    /// Terminate empties the map but leaves the dropped entries to the frame step, so Update must
    /// follow it, and the rig goes last because the bundles were written through it.
    /// </summary>
    public void Dispose()
    {
        UI3DlcSprite.OnFailed = null;
        Terminate();
        Update();
        rig.Dispose();
    }

    /// <summary>
    /// Writes a bundle holding the named sprites and registers it without loading it. The assertion
    /// makes a name already in the map fail here, and the returned entry is the live one whose
    /// counts and atlas the tests watch.
    /// </summary>
    private DlcData Register(string atlas, MANAGE_TYPE type, params string[] sprites)
    {
        Assert.True(RegistDlcAtlas(atlas, (int)NFLU.PATH_T.Cache, rig.Write(atlas + ".marl3d", AtlasBundles.WidgetAtlas(atlas, sprites)), type, null));
        return Map[atlas].dlcData!;
    }

    private WidgetSprite Widget(string name = "w")
    {
        return new SceneObject(name).AddComponent<WidgetSprite>();
    }

    /// <summary>
    /// Both registries cut the sprite name at its first underscore and put their own prefix before
    /// the head: a0_g_pt_2line has the head a0, giving d3_a0 here and d_a0 in the older one.
    /// Without an underscore there is no atlas name, so both give null.
    /// </summary>
    [Theory]
    [InlineData("a0_g_pt_2line", "d3_a0", "d_a0")]
    [InlineData("i0_nk00", "d3_i0", "d_i0")]
    [InlineData("nounderscore", null, null)]
    [InlineData("", null, null)]
    public void Sprite_names_give_atlas_names_with_each_toolkit_s_prefix(string sprite, string? newer, string? older)
    {
        Assert.Equal(newer, SpriteNameToAtlasName(sprite));
        Assert.Equal(older, UIDlcSprite.SpriteNameToAtlasName(sprite));
    }

    [Fact]
    public void A_dynamic_atlas_binds_on_arrival_keeping_the_old_look_meanwhile_and_its_bundle_material()
    {
        var old = Register("d3_z0", MANAGE_TYPE.Managed, "z0_old");
        SettingAtlas("d3_z0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        var widget = Widget();
        Assert.Equal(ERR_NONE, widget.SetDlcSpriteName("z0_old"));
        var oldAtlas = old.Atlas;
        Assert.NotNull(oldAtlas);

        var entry = Register("d3_a0", MANAGE_TYPE.DynamicManaged, "a0_other", "a0_g_pt_2line");
        Assert.Equal(WARN_WAIT, widget.SetDlcSpriteName("a0_g_pt_2line"));
        Assert.Same(oldAtlas, widget.Atlas);
        Assert.Equal("z0_old", widget.SpriteName);
        // The binding moves as soon as the wait begins: the old entry's count is already 0
        // although the widget still draws from its atlas.
        Assert.Equal(0, old.UseCount);

        Assert.Equal(1, HeldLoader.AnswerAll());
        Assert.Same(entry.Atlas, widget.Atlas);
        Assert.Equal("a0_g_pt_2line", widget.SpriteName);
        // Sprites sit side by side in cells 16 wide, so the second name in the list starts at x =
        // 16.
        Assert.Equal(new Rect(16, 0, 16, 16), widget.AtlasSprite!.Outer);
        Assert.Equal("Unlit/Transparent Colored", entry.Atlas!.SpriteMaterial!.Shader.Name);
        Assert.Equal(1, entry.UseCount);
        Assert.False(UIDlcSprite.Map.ContainsKey("d3_a0"));
    }

    [Fact]
    public void An_item_icon_before_its_managed_atlas_is_enabled_changes_nothing_and_clearing_leaves_no_atlas()
    {
        var entry = Register("d3_i0", MANAGE_TYPE.Managed, "i0_cat");
        var widget = Widget();
        widget.SpriteName = "before";
        Assert.Equal(ERR_ATLAS_NOT_LOADED, widget.SetDlcSpriteName("i0_cat"));
        Assert.Equal("before", widget.SpriteName);
        Assert.Empty(DlcData.SpriteRegister);
        Assert.Equal((-2, "d3_i0", "i0_cat"), rig.Failures[^1]);

        SettingAtlas("d3_i0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        Assert.Equal(ERR_NONE, widget.SetDlcSpriteName("i0_cat"));
        Assert.Same(entry.Atlas, widget.Atlas);

        // An empty sprite name is a request to clear, so it succeeds, releases the binding and
        // brings the count back to 0.
        Assert.Equal(ERR_NONE, SetSprite("d3_i0", "", widget, 0, null));
        Assert.Null(widget.Atlas);
        Assert.Equal("", widget.SpriteName);
        Assert.Equal(0, entry.UseCount);
    }

    [Fact]
    public void Widgets_destroyed_with_a_scene_keep_their_bindings_and_their_dynamic_atlas_loaded()
    {
        var entry = Register("d3_m0", MANAGE_TYPE.DynamicManaged, "m0_song");
        var a = Widget("a");
        var b = Widget("b");
        a.SetDlcSpriteName("m0_song");
        b.SetDlcSpriteName("m0_song");
        HeldLoader.AnswerAll();
        Assert.Equal(2, entry.UseCount);

        EngineObject.Destroy(a.Owner);
        EngineObject.Destroy(b.Owner);
        for (var i = 0; i < 3; i++)
            rig.Scene.Host.RunFrame();
        // This sweeps the older registry and leaves the newer bindings alone. The use count
        // therefore stays at 2, and DisableIfUnused finds the atlas in use and keeps it.
        UIDlcSprite.Refresh();
        SettingAtlas("d3_m0", SETTING_OPTION.DisableIfUnused, null);

        Assert.NotNull(entry.Atlas);
        Assert.Equal(2, entry.UseCount);
        Assert.Equal(2, DlcData.SpriteRegister.Count);
        Assert.False(RegistDlcAtlas("d3_m0", 0, "elsewhere.marl3d", MANAGE_TYPE.Managed, null));
        Assert.Same(entry, Map["d3_m0"].dlcData);
    }

    [Fact]
    public void The_same_name_lives_apart_in_both_registries()
    {
        Register("d3_q0", MANAGE_TYPE.Unmanaged, "q0_a");
        Assert.True(UIDlcSprite.RegistDlcAtlas("d3_q0", 1, "other.marl3d", UIDlcSprite.MANAGE_TYPE.Managed, null));
        // Terminating the older registry must not touch the entry of the same name here, which can
        // still be opened and answered afterwards.
        UIDlcSprite.Terminate();
        Assert.True(Map.ContainsKey("d3_q0"));
        var heard = new List<WidgetAtlas?>();
        Assert.True(OpenUnmanagedDlcAtlas("d3_q0", heard.Add));
        HeldLoader.AnswerAll();
        Assert.NotNull(Assert.Single(heard)!.GetSprite("q0_a"));
    }
}
