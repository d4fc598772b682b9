/*
 * Checks what the engine offers to native and Android plugins: render events, functions bound by
 * library and entry point name, texture handles, and calls to Java classes. Zuzo2Library and
 * ZuzoEnvClass keep static logs of what they received, so the assertions compare with an earlier
 * length or look at the last two entries instead of expecting a log that starts empty.
 */
namespace Kvw.Engine.Tests.Video;

public sealed class PluginEventTests
{
    [Fact]
    public void Issued_events_run_in_order_in_the_render_step_before_drawing()
    {
        using var host = new HeadlessHost();
        var seenAtRender = Array.Empty<int>();
        host.Render += () => seenAtRender = Zuzo2Library.ReceivedEvents;
        var before = Zuzo2Library.ReceivedEvents.Length;

        PluginEvents.Issue(Zuzo2Library.GetRenderEventFunc(), 0x11);
        PluginEvents.Issue(Zuzo2Library.GetRenderEventFunc(), 0x22);
        // Issue only queues the event: the library's log must not grow until a frame runs.
        Assert.Equal(before, Zuzo2Library.ReceivedEvents.Length);
        host.RunFrame();

        Assert.Equal([0x11, 0x22], seenAtRender[^2..]);
        host.RunFrame();
        Assert.Equal(seenAtRender.Length, Zuzo2Library.ReceivedEvents.Length);
        Assert.Throws<ArgumentException>(() => PluginEvents.Issue(IntPtr.Zero, 1));
    }

    [Fact]
    public void An_unknown_library_entry_point_or_signature_fails_at_the_first_call_only()
    {
        // Constructing these binds nothing, so the wrong names cause no error here. The lookup
        // happens when Call is read, and a signature that does not match is reported with the same
        // exception as a missing entry point.
        var noLibrary = new InProcessFunction<Func<int>>(() => "no-such-library", "zuzo_open");
        var noEntry = new InProcessFunction<Func<int>>(() => Zuzo2Library.Name, "zuzo_missing");
        var wrongType = new InProcessFunction<Func<int>>(() => Zuzo2Library.Name, "zuzo_update");
        var right = new InProcessFunction<Func<bool>>(() => Zuzo2Library.Name, "zuzo_is_open");

        Assert.Throws<DllNotFoundException>(() => noLibrary.Call());
        Assert.Throws<EntryPointNotFoundException>(() => noEntry.Call());
        Assert.Throws<EntryPointNotFoundException>(() => wrongType.Call());
        // The delegate is kept once bound, so both reads must give the same instance.
        Assert.Same(right.Call, right.Call);
    }

    [Fact]
    public void Texture_handles_resolve_to_their_live_texture_only()
    {
        var t = new Texture2D(4, 2, TextureFormat.Alpha8);
        var h = t.GetNativeTexturePtr();

        Assert.Equal(h, t.GetNativeTexturePtr());
        Assert.Same(t, Texture2D.FromNativeHandle(h));
        t.Destroy();
        // A plugin may still hold the old number after the texture is destroyed; it must resolve
        // to null and not to a dead texture.
        Assert.Null(Texture2D.FromNativeHandle(h));
        Assert.Equal(IntPtr.Zero, t.GetNativeTexturePtr());
    }

    [Fact]
    public void The_activity_hands_its_asset_manager_to_the_plugins_android_class()
    {
        using var player = new JavaClass(PlayerActivityClass.ClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var assets = activity.Call<JavaObject>("getAssets");
        using var env = new JavaClass(ZuzoEnvClass.ClassName);

        env.CallStatic("loadAssetManager", assets);
        Assert.Same(assets.Target, ZuzoEnvClass.AssetManager);
        env.CallStatic("unloadAssetManager");

        Assert.Null(ZuzoEnvClass.AssetManager);
        Assert.Equal(["loadAssetManager(android.content.res.AssetManager)", "unloadAssetManager()"], ZuzoEnvClass.Calls[^2..]);
        // The method exists but takes an asset manager, so a string argument must fail just as an
        // unknown field or method does.
        Assert.Throws<JavaException>(() => env.CallStatic("loadAssetManager", "not an asset manager"));
        Assert.Throws<JavaException>(() => player.GetStatic<JavaObject>("noSuchField"));
        Assert.Throws<JavaException>(() => activity.Call("noSuchMethod"));
    }
}
