/*
 * Measures UIDlcSprite through its static registry, which Setup fills with 24 atlases that have no
 * bundle and one, d_i0, loaded from a bundle built in memory. One benchmark switches a single
 * widget between two names of d_i0, the other calls Update. Because the registry is static, Setup
 * and Cleanup both call Terminate.
 */
using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Bench;

/// <summary>
/// The downloadable-atlas binder's hot calls: a sprite widget switched between two sprites of a loaded
/// atlas by name (the atlas found from the sprite name), and the per-frame step with nothing queued.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class DlcSpriteBench
{
    private static readonly string[] Names = ["i0_nk00", "i0_nk01"];

    private UiScene scene = null!;
    private Lumo2UISprite sprite = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiScene();
        UIDlcSprite.Terminate();
        for (var i = 0; i < 24; i++)
            UIDlcSprite.RegistDlcAtlas("d_o" + i, 1, "o" + i, UIDlcSprite.MANAGE_TYPE.DynamicManaged, null);
        var bundle = AssetBundle.LoadFromMemory(AtlasBundles.Atlas("d_i0", "i0_nk00", "i0_nk01", "i0_nk02", "i0_nk03"));
        UIDlcSprite.RegistDlcAtlas("d_i0", 1, "r/d_i0.marl3d", UIDlcSprite.MANAGE_TYPE.Managed, bundle);
        UIDlcSprite.SettingAtlas("d_i0", UIDlcSprite.SETTING_OPTION.Enable, null);
        var go = UiScene.Child("icon", scene.Panel.cachedTransform);
        sprite = go.AddComponent<Lumo2UISprite>();
        // Binding once here makes an unusable atlas stop the run instead of being timed.
        if (UIDlcSprite.SetSprite(Names[0], sprite, 0, null) != UIDlcSprite.ERR_NONE)
            throw new InvalidOperationException("The atlas did not bind.");
        scene.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIDlcSprite.Terminate();
        UIDlcSprite.Update();
        scene.Dispose();
    }

    /// <summary>
    /// The low bit of turn alternates 0, 1, 0, 1, even after turn overflows to a negative number,
    /// so the index stays within Names.
    /// </summary>
    [Benchmark]
    public int SetSpriteOnLoadedAtlas() => UIDlcSprite.SetSprite(Names[turn++ & 1], sprite, 0, null);

    [Benchmark]
    public void FrameStepNothingQueued() => UIDlcSprite.Update();
}
