/*
 * Drives atlas loads that go wrong at different stages: the file is missing, the loader is closed,
 * or an entry inside the bundle is invalid. In each case the failure is reported with a code, a
 * listener passed to SettingAtlas gets null, and the entry returns to an unopened state. Widgets
 * that were waiting lose their register rows, so none is left waiting on a load that has ended.
 * Most tests use the held loader and AnswerAll; the last one runs the real loader and pumps until
 * both callbacks have answered.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.uikit;
using Kvw.Uikit;
using static Kvw.CommonUi.DlcAtlasBinder<Kvw.CommonUi.UIDlcSprite, Kvw.Uikit.Lumo2UISprite, Kvw.Uikit.Lumo2UIAtlas, Kvw.Uikit.Lumo2UIAtlas.Sprite>;
using static Kvw.CommonUi.UIDlcSprite;

namespace Kvw.Game.Tests.common_ui;

/// <summary>Missing and broken bundles: the error is reported, and whoever waits on the atlas hears none.</summary>
[Collection(VirtualScreenCollection.Name)]
public class UIDlcSpriteFailureTests
{
    [Fact]
    public void A_missing_bundle_reports_its_path_and_answers_none()
    {
        using var rig = new DlcRig();
        var sub = rig.Missing("d_i0.marl3d");
        RegistDlcAtlas("d_i0", 1, sub, MANAGE_TYPE.Managed, null);
        var heard = new List<Lumo2UIAtlas?>();
        SettingAtlas("d_i0", SETTING_OPTION.Enable, heard.Add);
        HeldLoader.AnswerAll();
        Assert.Equal([null], heard);
        // Code -3 is the one report here that carries the full path, built from the path type and
        // sub path, so the warning shows exactly where the file was sought.
        Assert.Equal(1, rig.Warnings("errcode = -3, atlasName = d_i0, subPath = " + sub + ", fullPath = " + NFL.MakePath(1, sub)));
        var entry = DlcRig.Entry("d_i0");
        // All three flags must be false after the failure. A leftover IsWait would make later
        // callers join a load that is no longer running.
        Assert.False(entry.IsOpened || entry.IsWait || entry.IsSucceed);
    }

    [Fact]
    public void Widgets_waiting_on_a_bundle_that_failed_lose_their_bindings()
    {
        using var rig = new DlcRig();
        RegistDlcAtlas("d_q0", 1, rig.Missing("d_q0.marl3d"), MANAGE_TYPE.DynamicManaged, null);
        var w = rig.Sprite();
        Assert.Equal(WARN_WAIT, SetSprite("q0_a", w, 0, null));
        HeldLoader.AnswerAll();
        // The bind was counted while waiting, so the failed load has to undo it: the register row
        // and the wait both go.
        Assert.Empty(DlcData.SpriteRegister);
        Assert.Equal(0, DlcRig.Entry("d_q0").Waits.Count);
    }

    [Fact]
    public void A_load_that_cannot_start_reports_and_answers_none()
    {
        using var rig = new DlcRig();
        RegistDlcAtlas("d_i0", 1, "d_i0.marl3d", MANAGE_TYPE.Managed, null);
        RegistDlcAtlas("d_q0", 1, "d_q0.marl3d", MANAGE_TYPE.DynamicManaged, null);
        // With the loader closed, a request fails inside the call that makes it. The null answer
        // is therefore heard without AnswerAll, and the code is -4 rather than -3.
        NFL.Close();
        var heard = new List<Lumo2UIAtlas?>();
        SettingAtlas("d_i0", SETTING_OPTION.Enable, heard.Add);
        Assert.Equal([null], heard);
        Assert.Equal(1, rig.Warnings("errcode = -4, atlasName = d_i0, sprName = ERROR: NFL.Load failed. loader is not open"));
        Assert.False(DlcRig.Entry("d_i0").IsWait);

        // A dynamic bind whose load failed at once does not leave the widget waiting for ever.
        var w = rig.Sprite();
        // A bind normally answers WARN_WAIT for an unloaded dynamic atlas. The load has already
        // failed by the time SetSprite returns, so it answers with an error and leaves no binding.
        Assert.Equal(ERR_ATLAS_NOT_LOADED, SetSprite("q0_a", w, 0, null));
        Assert.Empty(DlcData.SpriteRegister);
    }

    /// <summary>
    /// Each row pairs one bundle entry with a piece of the reason expected in the report. In the
    /// first, the sprite starts at x = 24 and is 16 wide, so it ends at 40, past the texture's
    /// edge. The last row is cut off in the middle of the JSON, so it is refused as a whole and the
    /// report names the object instead of a field.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        { """{"kind":"Lumo2UIAtlas","texture":"d_b0","sprites":[{"name":"b0_a","outer":[24,0,16,16]}]}""", "reaches outside the texture" },
        { """{"kind":"Lumo2UIAtlas","texture":"d_gone","sprites":[]}""", "the texture \"d_gone\" is not in the bundle" },
        { """{"kind":"Lumo2UIScript","code":"rm -rf"}""", "unknown kind \"Lumo2UIScript\"" },
        { """{"kind":"Lumo2UIAtlas","texture":"d_b0","sprites":[{"name":"b0_a","outer":[0,0,"wide",16]}]}""", "not a finite number" },
        { """{"kind":"Lumo2UIAtlas","texture":"d_b0","coordinates":"Inches","sprites":[]}""", "unknown coordinates" },
        { """{"kind":"Lumo2UIAtlas","texture":"d_b0"}""", "no \"sprites\" list" },
        { """{"kind":"Lumo2UIAtlas" """, "ERROR: AssetBundle object entry refused. name = d_b0_atlas" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_bundle_whose_entries_are_not_what_they_claim_fails_with_the_reason(string entry, string reason)
    {
        using var rig = new DlcRig();
        RegistDlcAtlas("d_b0", 1, rig.Write("d_b0.marl3d", AtlasBundles.WithEntry("d_b0", entry)), MANAGE_TYPE.DynamicManaged, null);
        var w = rig.Sprite();
        var heard = new List<Lumo2UIAtlas?>();
        SettingAtlas("d_b0", SETTING_OPTION.Enable, heard.Add);
        HeldLoader.AnswerAll();
        Assert.Equal([null], heard);
        // One broken entry gives one report. For code -6 the reason travels in the sprite argument
        // of the callback, which is why the text is looked for there.
        var failure = Assert.Single(rig.Failures);
        Assert.Equal((-6, "d_b0"), (failure.Code, failure.Atlas));
        Assert.Contains(reason, failure.Sprite, StringComparison.Ordinal);
        Assert.Equal(1, rig.Warnings("errcode = -6, atlasName = d_b0, sprName = "));
        var e = DlcRig.Entry("d_b0");
        Assert.False(e.IsOpened);
        Assert.Null(e.Bundle);
        // The failure is not remembered: the entry stays registered with no bundle, so a new bind
        // starts another load and waits again.
        Assert.Equal(WARN_WAIT, SetSprite("b0_a", w, 0, null));
    }

    [Fact]
    public void Test_mode_atlases_from_the_package_arrive_or_answer_none_through_the_real_loader()
    {
        using var rig = new DlcRig(realLoader: true);
        var nk = rig.Write("r/d_nk00.marl3d", AtlasBundles.Atlas("d_nk00", "nk00_tap", "nk00_hold"), NFLU.PATH_T.StreamingAssets);
        var i0 = rig.Write("r/d_i0.marl3d", AtlasBundles.Atlas("d_i0", "i0_nk00"), NFLU.PATH_T.StreamingAssets);
        Assert.True(RegistDlcAtlas("d_nk00", 0, nk, MANAGE_TYPE.Unmanaged, null));
        Assert.True(RegistDlcAtlas("d_i0", 0, i0, MANAGE_TYPE.Managed, null));
        Lumo2UIAtlas? items = null, skin = null;
        // Separate flags record that an answer came, because null is itself a valid answer and
        // cannot stand for "not yet heard".
        var itemsHeard = false;
        var skinHeard = false;
        SettingAtlas("d_i0", SETTING_OPTION.Enable, a => (items, itemsHeard) = (a, true));
        Assert.True(OpenUnmanagedDlcAtlas("d_nk00", a => (skin, skinHeard) = (a, true)));
        Assert.True(rig.Pump(() => itemsHeard && skinHeard));
        Assert.NotNull(items!.GetSprite("i0_nk00"));
        Assert.Same(skin, GetUnmanagedDlcAtlas("d_nk00"));
        var icon = rig.Sprite();
        Assert.Equal(ERR_NONE, icon.SetDlcSpriteName("i0_nk00"));

        // Without the packaged files both callers still hear an answer.
        Terminate();
        // Registering the same names again works only because Terminate emptied the map; a name
        // still present would be refused.
        RegistDlcAtlas("d_nk00", 0, rig.Missing("gone/d_nk00.marl3d"), MANAGE_TYPE.Unmanaged, null);
        RegistDlcAtlas("d_i0", 0, rig.Missing("gone/d_i0.marl3d"), MANAGE_TYPE.Managed, null);
        itemsHeard = skinHeard = false;
        SettingAtlas("d_i0", SETTING_OPTION.Enable, a => (items, itemsHeard) = (a, true));
        OpenUnmanagedDlcAtlas("d_nk00", a => (skin, skinHeard) = (a, true));
        Assert.True(rig.Pump(() => itemsHeard && skinHeard));
        // Both variables held real atlases from the first half, so null here proves that the new
        // callbacks ran and overwrote them.
        Assert.Null(items);
        Assert.Null(skin);
        Assert.Equal(2, rig.Failures.FindAll(f => f.Code == ERR_ATLAS_OPEN_BUNDLE_ERROR).Count);
    }
}
