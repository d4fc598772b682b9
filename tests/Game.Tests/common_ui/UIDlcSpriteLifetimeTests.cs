/*
 * Follows an atlas entry from registration through opening and closing to its removal from the
 * map. AsyncStatusNumber ties these tests together: it moves on with each open or close, so a load
 * answer carrying an older number is ignored. Entries dropped from the map, and handles released
 * on other threads, are queued and closed by Update on the main thread. The rest covers the
 * separate calls for unmanaged atlases, numbered runs of names, shader replacement and bundles
 * handed in at registration.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.uikit;
using Kvw.Uikit;
using static Kvw.CommonUi.DlcAtlasBinder<Kvw.CommonUi.UIDlcSprite, Kvw.Uikit.Lumo2UISprite, Kvw.Uikit.Lumo2UIAtlas, Kvw.Uikit.Lumo2UIAtlas.Sprite>;
using static Kvw.CommonUi.UIDlcSprite;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class UIDlcSpriteLifetimeTests
{
    [Fact]
    public void A_second_registration_is_refused_and_the_first_stays()
    {
        using var rig = new DlcRig();
        Assert.True(RegistDlcAtlas("d_i0", 1, "a/first.marl3d", MANAGE_TYPE.Managed, null));
        // The path, path type and management type all differ from the first call, so the
        // comparison below shows that none of them was overwritten.
        Assert.False(RegistDlcAtlas("d_i0", 0, "b/second.marl3d", MANAGE_TYPE.Unmanaged, null));
        var entry = DlcRig.Entry("d_i0");
        Assert.Equal((1, "a/first.marl3d", MANAGE_TYPE.Managed), (entry.NativePathType, entry.SubPath, entry.ManagedType));

        // The full path is reduced to a sub path by cutting off the root for its path type,
        // leaving x/d_f0.marl3d. A path outside that root cannot be reduced, so it is refused and
        // nothing enters the map.
        Assert.True(RegistDlcAtlasByFullPath("d_f0", 1, NFL.GetRootPath(1) + "x/d_f0.marl3d", MANAGE_TYPE.DynamicManaged, null));
        Assert.Equal("x/d_f0.marl3d", DlcRig.Entry("d_f0").SubPath);
        Assert.False(RegistDlcAtlasByFullPath("d_g0", 1, "/elsewhere/d_g0.marl3d", MANAGE_TYPE.DynamicManaged, null));
        Assert.False(Map.ContainsKey("d_g0"));
    }

    [Fact]
    public void Unmanaged_atlases_open_only_through_their_own_calls()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_nk00", MANAGE_TYPE.Unmanaged, "nk00_note");
        rig.Register("d_i0", MANAGE_TYPE.Managed, "i0_a");
        var heard = new List<Lumo2UIAtlas?>();

        Assert.False(OpenUnmanagedDlcAtlas("d_nk99", heard.Add));
        Assert.False(OpenUnmanagedDlcAtlas("d_i0", heard.Add));
        Assert.False(OpenUnmanagedDlcAtlas("d_nk00", null));
        Assert.True(OpenUnmanagedDlcAtlas("d_nk00", heard.Add));
        Assert.False(OpenUnmanagedDlcAtlas("d_nk00", heard.Add));
        // The codes match the four refusals in order: unknown name (-1), an atlas that is not
        // unmanaged (-9), no callback (-10), and one already opening (-11). The accepted call
        // between the last two adds none.
        Assert.Equal([-1, -9, -10, -11], rig.Failures.ConvertAll(f => f.Code));

        Assert.Null(GetUnmanagedDlcAtlas("d_nk00"));
        Assert.Equal(-2, rig.Failures[^1].Code);
        Assert.False(SettingAtlas("d_nk00", SETTING_OPTION.Enable, heard.Add));
        Assert.Equal(1, rig.Warnings("d_nk00 is a unmanaged-atlas. try OpenUnmanagedDlcAtlas()"));
        Assert.Equal(1, rig.Warnings("errcode = -8, atlasName = d_nk00, subPath = " + entry.SubPath));
        // Refused calls do not invoke their callback; they only return false. The one accepted
        // open is still pending, so nothing has been heard yet.
        Assert.Empty(heard);

        HeldLoader.AnswerAll();
        var atlas = Assert.Single(heard);
        Assert.NotNull(atlas);
        Assert.Same(atlas, GetUnmanagedDlcAtlas("d_nk00"));
        Assert.NotNull(atlas.GetSprite("nk00_note"));
        Assert.Equal(ERR_ATLAS_IS_UNMANAGED, SetSprite("d_nk00", "nk00_note", rig.Sprite(), 0, null));

        // Closing makes the entry openable again, so the same call that was refused with -11 while
        // it was opening is now accepted.
        CloseUnmanagedDlcAtlas("d_nk00");
        Assert.Null(GetUnmanagedDlcAtlas("d_nk00"));
        Assert.True(OpenUnmanagedDlcAtlas("d_nk00", heard.Add));
    }

    [Fact]
    public void Opening_what_is_open_or_loading_answers_at_once_with_the_current_atlas()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_i0", MANAGE_TYPE.Managed, "i0_a");
        var heard = new List<string>();
        SettingAtlas("d_i0", SETTING_OPTION.Enable, a => heard.Add("first " + (a == null ? "none" : "atlas")));
        SettingAtlas("d_i0", SETTING_OPTION.Enable, a => heard.Add("during " + (a == null ? "none" : "atlas")));
        // Enabling an atlas that is still loading does not queue the callback. It is answered at
        // once with the current atlas, which is null, and the first caller is the only one told on
        // arrival.
        Assert.Equal(["during none"], heard);
        Assert.Single(HeldLoader.Pending);
        HeldLoader.AnswerAll();
        SettingAtlas("d_i0", SETTING_OPTION.Enable, a => heard.Add("after " + (a == null ? "none" : "atlas")));
        Assert.Equal(["during none", "first atlas", "after atlas"], heard);
        // Three enables made one load, so the number moved once.
        Assert.Equal(1, entry.AsyncStatusNumber);
    }

    [Fact]
    public void Disable_closes_and_disable_if_unused_spares_an_atlas_in_use()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_m0", MANAGE_TYPE.Managed, "m0_a");
        SettingAtlas("d_m0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        var w = rig.Sprite();
        SetSprite("m0_a", w, 0, null);
        // The call returns true even though the atlas stays open: sparing an atlas in use is a
        // normal outcome, not a refusal.
        Assert.True(SettingAtlas("d_m0", SETTING_OPTION.DisableIfUnused, null));
        Assert.True(entry.IsOpened);
        w.RemoveDlcSprite();
        // A Managed atlas stays open after its last widget leaves, unlike a dynamic one, until it
        // is disabled explicitly.
        Assert.True(entry.IsOpened);
        SettingAtlas("d_m0", SETTING_OPTION.DisableIfUnused, null);
        Assert.False(entry.IsOpened);
        SettingAtlas("d_m0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        SettingAtlas("d_m0", SETTING_OPTION.Disable, null);
        Assert.False(IsEnabled("d_m0"));
        Assert.False(SettingAtlas("d_none", SETTING_OPTION.Disable, null));
        Assert.Equal(1, rig.Warnings("errcode = -1, atlasName = d_none"));
    }

    [Fact]
    public void An_answer_after_a_close_is_dropped_and_the_waiting_widgets_lose_their_bindings()
    {
        using var rig = new DlcRig();
        var entry = rig.Register("d_q0", MANAGE_TYPE.DynamicManaged, "q0_a");
        var w = rig.Sprite();
        var called = false;
        SetSprite("q0_a", w, 0, (_, _) => called = true);
        // The request is kept here so that it can be answered by hand after the close has canceled
        // it.
        var request = HeldLoader.Pending[0];
        SettingAtlas("d_q0", SETTING_OPTION.Disable, null);
        Assert.True(request.IsCanceled);
        Assert.Empty(DlcData.SpriteRegister);
        Assert.Equal(0, entry.Waits.Count);

        // The loader answers anyway: the number it carries is no longer current.
        HeldLoader.Answer(request);
        // Cancelling alone is not enough, since an answer may already be on its way. The close
        // moved the status number on, so the late answer no longer matches and must not open the
        // entry, set the widget or run the callback.
        Assert.False(entry.IsOpened);
        Assert.Null(entry.Atlas);
        Assert.False(called);
        Assert.Null(w.atlas);
        Assert.Equal(0, entry.UseCount);
    }

    [Fact]
    public void Entries_dropped_from_the_map_are_closed_once_more_by_the_frame_step()
    {
        using var rig = new DlcRig();
        var a = rig.Register("d_a0", MANAGE_TYPE.Managed, "a0_x");
        var b = rig.Register("d_b0", MANAGE_TYPE.Managed, "b0_x");
        SettingAtlas("d_a0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        var texture = a.Atlas!.texture!;
        Assert.False(UnregistDlcAtlas("d_zz"));
        Assert.True(UnregistDlcAtlas("d_a0"));
        // UnregistDlcAtlas closes the atlas within the call, so the texture is gone before Update
        // runs. The entry is also queued, which __DeletesSwitch signals.
        Assert.True(texture.IsDestroyed);
        Assert.False(Map.ContainsKey("d_a0"));
        Assert.True(__DeletesSwitch);
        var number = a.AsyncStatusNumber;
        Update();
        // Update closes the queued entry a second time. That moves the number by one more and does
        // no other harm, so closing has to tolerate an entry that is already closed.
        Assert.Equal(number + 1, a.AsyncStatusNumber);
        Assert.False(__DeletesSwitch);

        Terminate();
        Assert.Empty(Map);
        var afterTerminate = b.AsyncStatusNumber;
        Update();
        // Entry b was never opened, yet Terminate queues it as well and the next Update closes it.
        Assert.Equal(afterTerminate + 1, b.AsyncStatusNumber);
        Assert.True(RegistDlcAtlas("d_a0", 1, "again", MANAGE_TYPE.Managed, null));
    }

    [Fact]
    public void Handles_released_on_two_threads_queue_each_entry_once_for_the_main_thread()
    {
        using var rig = new DlcRig();
        const int count = 400;
        var handles = new DlcRefObj[count];
        var entries = new DlcData[count];
        for (var i = 0; i < count; i++)
        {
            // These entries are built directly and never enter the map, so what happens to them
            // comes from their handles alone.
            entries[i] = new DlcData("d_t" + i, 1, "t" + i, MANAGE_TYPE.DynamicManaged, null);
            handles[i] = new DlcRefObj(entries[i]);
        }
        // Three participants: the two releasing threads and this one. None proceeds until all have
        // arrived, which makes the releases overlap with the Update loop.
        using var go = new Barrier(3);
        void Release(int from, int step)
        {
            go.SignalAndWait();
            // Both threads walk every handle: a handle released twice still queues its entry once.
            for (var i = from; i >= 0 && i < count; i += step)
                handles[i].Dispose();
        }
        // The threads walk the handles from opposite ends, so they cross near the middle and may
        // release the same handle at nearly the same time.
        var up = new Thread(() => Release(0, 1));
        var down = new Thread(() => Release(count - 1, -1));
        up.Start();
        down.Start();
        go.SignalAndWait();
        // Draining while the threads are still adding tests the queue under contention, not just
        // its final contents.
        while (up.IsAlive || down.IsAlive)
            Update();
        Assert.True(up.Join(TimeSpan.FromSeconds(60)) && down.Join(TimeSpan.FromSeconds(60)));
        // A last drain is needed because an entry may have been queued after the loop's final
        // Update but before the threads ended.
        Update();
        // One close moves the number from 0 to 1. A lost entry would leave 0, and one queued twice
        // would give 2.
        foreach (var e in entries)
            Assert.Equal(1, e.AsyncStatusNumber);
        Assert.All(handles, h => Assert.Null(h.dlcData));
        Assert.False(__DeletesSwitch);
    }

    [Fact]
    public void Setting_a_numbered_run_stops_at_the_first_refusal()
    {
        using var rig = new DlcRig();
        foreach (var n in new[] { "d_x00", "d_x01", "d_x02" })
            RegistDlcAtlas(n, 1, n, MANAGE_TYPE.Managed, null);
        // The numbers start at 0 and are padded to two digits: d_x00, d_x01 and d_x02 succeed,
        // d_x03 is missing and ends the run. The result is the count of successes, 3.
        Assert.Equal(3, SettingAtlasLoop("d_x", 2, SETTING_OPTION.Disable, null));
        Assert.Equal(1, rig.Warnings("errcode = -1, atlasName = d_x03"));

        RegistDlcAtlas("d_y0", 1, "y0", MANAGE_TYPE.DynamicManaged, null);
        RegistDlcAtlas("d_y1", 1, "y1", MANAGE_TYPE.Unmanaged, null);
        RegistDlcAtlas("d_y2", 1, "y2", MANAGE_TYPE.Managed, null);
        // d_y0 succeeds and d_y1 is refused as unmanaged, so the run ends with 1 and never reaches
        // d_y2, although that one would have been accepted.
        Assert.Equal(1, SettingAtlasLoop("d_y", 1, SETTING_OPTION.Disable, null));

        for (var i = 0; i <= 10; i++)
            RegistDlcAtlas("d_z" + i, 1, "z", MANAGE_TYPE.Managed, null);
        // The digit count is a minimum width, not a limit: after d_z9 the run goes on to d_z10,
        // giving 11 successes from 0 to 10.
        Assert.Equal(11, SettingAtlasLoop("d_z", 1, SETTING_OPTION.Disable, null));
    }

    /// <summary>
    /// Zero counts as one digit, and the cases sit on both sides of each power of ten, where an
    /// estimate would be off by one.
    /// </summary>
    [Theory]
    [InlineData(0, 1u)]
    [InlineData(9, 1u)]
    [InlineData(10, 2u)]
    [InlineData(99, 2u)]
    [InlineData(100, 3u)]
    [InlineData(123456, 6u)]
    public void Digit_counts(int value, uint digits) => Assert.Equal(digits, Lumo2UINumber.CalcDigitCount(value));

    [Theory]
    [InlineData("Unlit/Transparent Colored", true)]
    [InlineData("Lumo2Unlit/Transparent Colored", true)]
    [InlineData("Unlit/Nothing Like It", false)]
    [InlineData("Custom/Glow", false)]
    public void A_loaded_atlas_draws_with_the_application_shaders(string bundled, bool replaced)
    {
        using var rig = new DlcRig();
        RegistDlcAtlas("d_s0", 1, rig.Write("d_s0.marl3d", AtlasBundles.AtlasWithShader("d_s0", bundled, "s0_a")), MANAGE_TYPE.Managed, null);
        SettingAtlas("d_s0", SETTING_OPTION.Enable, null);
        HeldLoader.AnswerAll();
        var shader = DlcRig.Entry("d_s0").Atlas!.spriteMaterial!.Shader;
        // Both the plain name and the prefixed one end up as the application's own shader object.
        // A name with no counterpart there keeps the shader that came in the bundle, recognised by
        // its name and by not being built in.
        if (replaced)
            Assert.Same(Shader.Find("Lumo2Unlit/Transparent Colored"), shader);
        else
            Assert.Equal((bundled, false), (shader.Name, shader.IsBuiltIn));
    }

    [Fact]
    public void A_bundle_handed_in_at_registration_opens_at_once()
    {
        using var rig = new DlcRig();
        var bundle = AssetBundle.LoadFromMemory(AtlasBundles.Atlas("d_h0", "h0_a"));
        // The atlas is opened from the bundle passed in, so the sub path is not loaded and no
        // request appears. This is why the dynamic bind below answers ERR_NONE instead of
        // WARN_WAIT.
        Assert.True(RegistDlcAtlas("d_h0", 1, "unused", MANAGE_TYPE.DynamicManaged, bundle));
        var w = rig.Sprite();
        Assert.Equal(ERR_NONE, SetSprite("h0_a", w, 0, null));
        var entry = DlcRig.Entry("d_h0");
        Assert.True(entry.IsOpened && entry.IsSucceed);
        Assert.Equal("h0_a", w.spriteName);
        Assert.Empty(HeldLoader.Pending);
        var heard = new List<Lumo2UIAtlas?>();
        SettingAtlas("d_h0", SETTING_OPTION.Enable, heard.Add);
        Assert.Same(entry.Atlas, Assert.Single(heard));
        w.RemoveDlcSprite();
        // The entry takes over the bundle it was given: when the last binding of the dynamic atlas
        // goes, the close unloads it, so the caller must not go on using it.
        Assert.True(bundle.IsUnloaded);
    }
}
