/*
 * Checks how IngameScene swaps skin atlases by name and when it calls back. DlcRig registers the
 * atlases and HeldLoader keeps their loads pending until AnswerAll, so a test can look at the
 * state between the request and its answer. Each callback appends to heard, whose last entry is
 * the latest answer.
 */
using Kvw.CommonUi;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.uikit;
using Kvw.Play;
using Kvw.Uikit;

namespace Kvw.Game.Tests.play;

/// <summary>The play holds one note-skin atlas open: a new name closes the old one, none closes it.</summary>
[Collection(VirtualScreenCollection.Name)]
public class NoteSkinHoldTests
{
    [Fact]
    public void A_new_skin_closes_the_held_one_a_loaded_one_answers_at_once_and_none_closes_it()
    {
        using var rig = new DlcRig();
        rig.Register("d_nk01", UIDlcSprite.MANAGE_TYPE.Unmanaged, "nk01_note");
        rig.Register("d_nk02", UIDlcSprite.MANAGE_TYPE.Unmanaged, "nk02_note");
        var scene = new IngameScene { LD = new IngameScene.LoadedData() };
        var heard = new List<Lumo2UIAtlas?>();

        using (var log = new Kvw.Engine.LogCapture())
        {
            scene.SetNoteSkinName("d_nk01", heard.Add);
            // Opening a skin that is not loaded yet is no error.
            Assert.Empty(log.Entries);
        }
        // The load is still pending, so no callback has run yet.
        Assert.Empty(heard);
        HeldLoader.AnswerAll();
        var first = Assert.Single(heard);
        Assert.NotNull(first!.GetSprite("nk01_note"));

        scene.SetNoteSkinName("d_nk01", heard.Add);
        // No AnswerAll comes before this check: the atlas already held is handed back within the
        // call.
        Assert.Same(first, heard[^1]);

        scene.SetNoteSkinName("d_nk02", heard.Add);
        // The old atlas is gone before the new one has loaded, so for a while neither is
        // available.
        Assert.Null(UIDlcSprite.GetUnmanagedDlcAtlas("d_nk01"));
        HeldLoader.AnswerAll();
        Assert.NotNull(heard[^1]!.GetSprite("nk02_note"));
        Assert.Equal("d_nk02", scene.LD.LastLoadNoteSkinAtlasName);

        scene.SetNoteSkinName(null, heard.Add);
        Assert.Null(heard[^1]);
        Assert.Null(UIDlcSprite.GetUnmanagedDlcAtlas("d_nk02"));
        Assert.Null(scene.LD.LastLoadNoteSkinAtlasName);
    }

    [Fact]
    public void An_unregistered_skin_is_answered_with_none_at_once()
    {
        using var rig = new DlcRig();
        var scene = new IngameScene { LD = new IngameScene.LoadedData() };
        var heard = new List<Lumo2UIAtlas?>();
        scene.SetSkinName("d_sk99", heard.Add);
        Assert.Equal([null], heard);
        // The name is remembered even though no atlas was found for it.
        Assert.Equal("d_sk99", scene.LD.LastLoadSkinAtlasName);
    }
}
