/*
 * Gives the movie classes typed access to the plugin: each native function has a private binding
 * field and a public method of the same name that forwards to it. Ids returned by the source,
 * player and renderer open calls are passed back to the later calls, and a negative id means
 * failure to ZuzoVideo. ZuzoInterface makes the calls that concern the whole plugin, ZuzoVideo
 * those for one movie. On Android the asset manager is handed over before zuzo_open and released
 * after zuzo_close.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kvw.Engine;

namespace Vantor.Foundation.Movie;

/// <summary>
/// The native video plugin's entry points, bound by name in the library <see cref="PluginName"/> at their
/// first call (a missing library or entry point fails there), and the plugin's Android set-up.
/// </summary>
public static unsafe class ZuzoNative
{
    /// <summary>
    /// Not a constant, so it can be set to another library name before the bindings are first used.
    /// </summary>
    public static string PluginName = "zuzo2";

    public const string AndroidClassName = "com.zuzo.env";

    /// <summary>The renderer's sync callback: the plugin may call it for each buffer; nothing is done with it.</summary>
    public static IntPtr SyncCallback => (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int, IntPtr, int, int, int, int, int, void>)&OnSync;

    /// <summary>Hands the activity's asset manager to the plugin's Android side.</summary>
    public static void SetAndroidAssetManager()
    {
        using var player = new JavaClass(PlayerActivityClass.ClassName);
        // The activity comes from a static Java field, so it must already be set when this runs.
        // The using declarations release the Java references in reverse order, the asset manager
        // before the activity.
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var assets = activity.Call<JavaObject>("getAssets");
        using var env = new JavaClass(AndroidClassName);
        env.CallStatic("loadAssetManager", assets);
    }

    /// <summary>
    /// Counterpart of SetAndroidAssetManager; ZuzoInterface.Close calls it after zuzo_close, once
    /// the plugin has been told to shut down.
    /// </summary>
    public static void UnloadAndroidAssetManager()
    {
        using var env = new JavaClass(AndroidClassName);
        env.CallStatic("unloadAssetManager");
    }

    /// <summary>
    /// Being static and unmanaged-callable, it has a plain address for native code, with no
    /// delegate to keep alive against collection. Its parameters and calling convention must match
    /// the function pointer type in SyncCallback, managed code cannot call it directly, and no
    /// exception may leave it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSync(int playerId, int rendererId, int bufferIdx, IntPtr buffer, int bufferSize, int bufferWidth, int bufferHeight, int bufferStride, int format)
    {
    }

    /// <summary>
    /// The bindings receive this method, not the string, so PluginName is read when the method runs
    /// and not when the fields are initialised.
    /// </summary>
    private static string Library() => PluginName;

    /// <summary>
    /// The type arguments are the parameters in native order with the result last. The compiler
    /// cannot check them or the name against the library, so both must be changed together with the
    /// plugin.
    /// </summary>
    private static readonly InProcessFunction<Func<int, int, int, int>> f_zuzo_open = new(Library, "zuzo_open");

    /// <summary>
    /// ZuzoInterface.Open passes the same number three times and takes a negative result as
    /// failure.
    /// </summary>
    public static int zuzo_open(int sourceMax, int playMax, int renderMax) => f_zuzo_open.Call(sourceMax, playMax, renderMax);

    private static readonly InProcessFunction<Action> f_zuzo_close = new(Library, "zuzo_close");

    public static void zuzo_close() => f_zuzo_close.Call();

    private static readonly InProcessFunction<Func<int, int, int, int>> f_zuzo_reset = new(Library, "zuzo_reset");

    /// <summary>
    /// Takes the same three limits in the same order as zuzo_open.
    /// </summary>
    public static int zuzo_reset(int sourceMax, int playMax, int renderMax) => f_zuzo_reset.Call(sourceMax, playMax, renderMax);

    private static readonly InProcessFunction<Func<double, int>> f_zuzo_update = new(Library, "zuzo_update");

    /// <summary>
    /// The parameter is a double; the float that ZuzoInterface.Update passes is widened on the way.
    /// </summary>
    public static int zuzo_update(double deltaTime) => f_zuzo_update.Call(deltaTime);

    private static readonly InProcessFunction<Func<bool>> f_zuzo_is_open = new(Library, "zuzo_is_open");

    public static bool zuzo_is_open() => f_zuzo_is_open.Call();

    private static readonly InProcessFunction<Func<bool>> f_zuzo_is_updating = new(Library, "zuzo_is_updating");

    public static bool zuzo_is_updating() => f_zuzo_is_updating.Call();

    private static readonly InProcessFunction<Action<bool>> f_zuzo_update_lock = new(Library, "zuzo_update_lock");

    public static void zuzo_update_lock(bool lockUpdates) => f_zuzo_update_lock.Call(lockUpdates);

    private static readonly InProcessFunction<Func<int, bool>> f_zuzo_source_backend_is_mounted = new(Library, "zuzo_source_backend_is_mounted");

    public static bool zuzo_source_backend_is_mounted(int sourceType) => f_zuzo_source_backend_is_mounted.Call(sourceType);

    private static readonly InProcessFunction<Func<int, bool>> f_zuzo_player_backend_is_mounted = new(Library, "zuzo_player_backend_is_mounted");

    public static bool zuzo_player_backend_is_mounted(int playType) => f_zuzo_player_backend_is_mounted.Call(playType);

    private static readonly InProcessFunction<Func<int, bool>> f_zuzo_renderer_backend_is_mounted = new(Library, "zuzo_renderer_backend_is_mounted");

    public static bool zuzo_renderer_backend_is_mounted(int renderType) => f_zuzo_renderer_backend_is_mounted.Call(renderType);

    private static readonly InProcessFunction<Func<string?, int, int, int, int>> f_zuzo_source_open_from_uri = new(Library, "zuzo_source_open_from_uri");

    /// <summary>
    /// CreateVideo passes the string's Length, which counts UTF-16 units, so "a.mp4" gives 5, and
    /// passes 0 for both start and size. A result of 0 or more is the source id.
    /// </summary>
    public static int zuzo_source_open_from_uri(string? uri, int uriLen, int sourceStart, int sourceSize) => f_zuzo_source_open_from_uri.Call(uri, uriLen, sourceStart, sourceSize);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_source_close = new(Library, "zuzo_source_close");

    /// <summary>
    /// Pairs with zuzo_source_open_from_uri; ZuzoVideo calls it after closing the player that was
    /// opened on the source.
    /// </summary>
    public static int zuzo_source_close(int sourceId) => f_zuzo_source_close.Call(sourceId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_source_is_open = new(Library, "zuzo_source_is_open");

    /// <summary>
    /// Hands on the plugin's int unchanged, unlike zuzo_is_open, which is bound as a bool.
    /// </summary>
    public static int zuzo_source_is_open(int sourceId) => f_zuzo_source_is_open.Call(sourceId);

    private static readonly InProcessFunction<Func<int, int, bool, bool, double, int>> f_zuzo_player_open_advanced = new(Library, "zuzo_player_open_advanced");

    /// <summary>
    /// Needs an open source id. CreateVideo passes its start offset as the time, and a result of 0
    /// or more is the player id.
    /// </summary>
    public static int zuzo_player_open_advanced(int sourceId, int playType, bool start, bool loop, double time) => f_zuzo_player_open_advanced.Call(sourceId, playType, start, loop, time);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_close = new(Library, "zuzo_player_close");

    /// <summary>
    /// The renderer opened on this player is closed before it, and the source it reads from after
    /// it.
    /// </summary>
    public static int zuzo_player_close(int playerId) => f_zuzo_player_close.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_is_open = new(Library, "zuzo_player_is_open");

    public static int zuzo_player_is_open(int playerId) => f_zuzo_player_is_open.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_play = new(Library, "zuzo_player_play");

    /// <summary>
    /// Serves both ZuzoVideo.Play, from whatever state, and ZuzoVideo.Resume, from the paused
    /// state.
    /// </summary>
    public static int zuzo_player_play(int playerId) => f_zuzo_player_play.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_pause = new(Library, "zuzo_player_pause");

    public static int zuzo_player_pause(int playerId) => f_zuzo_player_pause.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_stop = new(Library, "zuzo_player_stop");

    /// <summary>
    /// Does not pair with the open call: ZuzoVideo keeps its player id after a stop and gives it up
    /// only through zuzo_player_close.
    /// </summary>
    public static int zuzo_player_stop(int playerId) => f_zuzo_player_stop.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_state = new(Library, "zuzo_player_state");

    /// <summary>
    /// ZuzoVideo compares the result with its ZUZO_PLAY_STATE constants, 101 to 104; a changed
    /// value reaches the state callback as it is, whether or not it is one of those.
    /// </summary>
    public static int zuzo_player_state(int playerId) => f_zuzo_player_state.Call(playerId);

    private static readonly InProcessFunction<Func<int, bool>> f_zuzo_player_is_prepare = new(Library, "zuzo_player_is_prepare");

    public static bool zuzo_player_is_prepare(int playerId) => f_zuzo_player_is_prepare.Call(playerId);

    private static readonly InProcessFunction<Func<int, double, int>> f_zuzo_player_time = new(Library, "zuzo_player_time");

    /// <summary>
    /// Sets the position in spite of its name; zuzo_player_get_time is the one that reads it.
    /// </summary>
    public static int zuzo_player_time(int playerId, double seconds) => f_zuzo_player_time.Call(playerId, seconds);

    private static readonly InProcessFunction<Func<int, double, int>> f_zuzo_player_normalize_time = new(Library, "zuzo_player_normalize_time");

    /// <summary>
    /// Also a setter, taking the position as a fraction where zuzo_player_time takes seconds.
    /// </summary>
    public static int zuzo_player_normalize_time(int playerId, double fraction) => f_zuzo_player_normalize_time.Call(playerId, fraction);

    private static readonly InProcessFunction<Func<int, double>> f_zuzo_player_get_time = new(Library, "zuzo_player_get_time");

    public static double zuzo_player_get_time(int playerId) => f_zuzo_player_get_time.Call(playerId);

    private static readonly InProcessFunction<Func<int, double>> f_zuzo_player_get_normalize_time = new(Library, "zuzo_player_get_normalize_time");

    public static double zuzo_player_get_normalize_time(int playerId) => f_zuzo_player_get_normalize_time.Call(playerId);

    private static readonly InProcessFunction<Func<int, bool, int>> f_zuzo_player_set_loop = new(Library, "zuzo_player_set_loop");

    public static int zuzo_player_set_loop(int playerId, bool loop) => f_zuzo_player_set_loop.Call(playerId, loop);

    private static readonly InProcessFunction<Func<int, double>> f_zuzo_player_get_time_length = new(Library, "zuzo_player_get_time_length");

    /// <summary>
    /// CreateVideo reads this once, when the video is built, and keeps the answer in
    /// LengthInSeconds.
    /// </summary>
    public static double zuzo_player_get_time_length(int playerId) => f_zuzo_player_get_time_length.Call(playerId);

    private static readonly InProcessFunction<Func<int, double>> f_zuzo_player_get_frame_per_second = new(Library, "zuzo_player_get_frame_per_second");

    public static double zuzo_player_get_frame_per_second(int playerId) => f_zuzo_player_get_frame_per_second.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_get_width = new(Library, "zuzo_player_get_width");

    /// <summary>
    /// Signed here, while the buffer sizes below are unsigned; CreateVideo casts the result to
    /// uint.
    /// </summary>
    public static int zuzo_player_get_width(int playerId) => f_zuzo_player_get_width.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_get_height = new(Library, "zuzo_player_get_height");

    public static int zuzo_player_get_height(int playerId) => f_zuzo_player_get_height.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_get_pixel_format = new(Library, "zuzo_player_get_pixel_format");

    public static int zuzo_player_get_pixel_format(int playerId) => f_zuzo_player_get_pixel_format.Call(playerId);

    private static readonly InProcessFunction<Func<int, int, uint>> f_zuzo_player_get_buffer_width = new(Library, "zuzo_player_get_buffer_width");

    /// <summary>
    /// Size of one buffer, not of the picture: MakeTextures asks with index 0, 1 and 2, one for
    /// each plane, as the planes need not be equally large.
    /// </summary>
    public static uint zuzo_player_get_buffer_width(int playerId, int bufferIdx) => f_zuzo_player_get_buffer_width.Call(playerId, bufferIdx);

    private static readonly InProcessFunction<Func<int, int, uint>> f_zuzo_player_get_buffer_height = new(Library, "zuzo_player_get_buffer_height");

    public static uint zuzo_player_get_buffer_height(int playerId, int bufferIdx) => f_zuzo_player_get_buffer_height.Call(playerId, bufferIdx);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_debug_get_io_buffer_in_count = new(Library, "zuzo_player_debug_get_io_buffer_in_count");

    public static int zuzo_player_debug_get_io_buffer_in_count(int playerId) => f_zuzo_player_debug_get_io_buffer_in_count.Call(playerId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_player_debug_get_io_buffer_out_count = new(Library, "zuzo_player_debug_get_io_buffer_out_count");

    public static int zuzo_player_debug_get_io_buffer_out_count(int playerId) => f_zuzo_player_debug_get_io_buffer_out_count.Call(playerId);

    private static readonly InProcessFunction<Func<int>> f_zuzo_player_pause_all = new(Library, "zuzo_player_pause_all");

    /// <summary>
    /// Acts inside the plugin alone; the State of each ZuzoVideo follows at its next UpdateState.
    /// </summary>
    public static int zuzo_player_pause_all() => f_zuzo_player_pause_all.Call();

    private static readonly InProcessFunction<Func<int>> f_zuzo_player_resume_all = new(Library, "zuzo_player_resume_all");

    public static int zuzo_player_resume_all() => f_zuzo_player_resume_all.Call();

    private static readonly InProcessFunction<Func<int>> f_zuzo_player_stop_all = new(Library, "zuzo_player_stop_all");

    /// <summary>
    /// Leaves the managed videos listed and their ids in place, which is the difference from the
    /// disposing path of ZuzoInterface.StopAll.
    /// </summary>
    public static int zuzo_player_stop_all() => f_zuzo_player_stop_all.Call();

    private static readonly InProcessFunction<Func<int>> f_zuzo_player_close_all = new(Library, "zuzo_player_close_all");

    public static int zuzo_player_close_all() => f_zuzo_player_close_all.Call();

    private static readonly InProcessFunction<Func<int, IntPtr, int, uint, int, int[]?, int>> f_zuzo_renderer_open_advanced = new(Library, "zuzo_renderer_open_advanced");

    /// <summary>
    /// A native array carries no length, so paramCount has to state it; CreateVideo has no
    /// parameters and passes 0 with null. The player must be open first, and a result of 0 or more
    /// is the renderer id.
    /// </summary>
    public static int zuzo_renderer_open_advanced(int playerId, IntPtr syncCallback, int renderType, uint option, int paramCount, int[]? param) => f_zuzo_renderer_open_advanced.Call(playerId, syncCallback, renderType, option, paramCount, param);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_renderer_close = new(Library, "zuzo_renderer_close");

    /// <summary>
    /// Comes first when a video is disposed, before its player, its source and the textures the
    /// renderer was given.
    /// </summary>
    public static int zuzo_renderer_close(int rendererId) => f_zuzo_renderer_close.Call(rendererId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_renderer_is_open = new(Library, "zuzo_renderer_is_open");

    public static int zuzo_renderer_is_open(int rendererId) => f_zuzo_renderer_is_open.Call(rendererId);

    private static readonly InProcessFunction<Func<int, int>> f_zuzo_renderer_get_frame = new(Library, "zuzo_renderer_get_frame");

    /// <summary>
    /// ZuzoVideo.UpdateState compares the number with the last one it saw to tell whether a new
    /// frame has come.
    /// </summary>
    public static int zuzo_renderer_get_frame(int rendererId) => f_zuzo_renderer_get_frame.Call(rendererId);

    private static readonly InProcessFunction<Action<int, int, IntPtr, int, int>> f_ZuzoRendererMarl_SetMarlTexture = new(Library, "ZuzoRendererMarl_SetMarlTexture");

    /// <summary>
    /// Called once for each plane after the renderer is opened. The plugin gets a bare pointer,
    /// which does not keep the managed texture alive, so the caller must hold the texture until the
    /// renderer is closed.
    /// </summary>
    public static void ZuzoRendererMarl_SetMarlTexture(int rendererId, int textureIdx, IntPtr nativeTexture, int width, int height) => f_ZuzoRendererMarl_SetMarlTexture.Call(rendererId, textureIdx, nativeTexture, width, height);

    private static readonly InProcessFunction<Func<IntPtr>> f_GetRenderEventFunc = new(Library, "GetRenderEventFunc");

    /// <summary>
    /// Gives the address of a native function, which is not called here: OnLateUpdate passes it to
    /// PluginEvents together with the event id that names the work and the renderer.
    /// </summary>
    public static IntPtr GetRenderEventFunc() => f_GetRenderEventFunc.Call();
}
