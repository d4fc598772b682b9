/*
 * Stands between the game loop and the plugin, with ManagedVideoList as the state its steps share.
 * Open comes first; Update then advances the plugin and lets each listed video read its new frame
 * and state, and OnLateUpdate has each one issue its texture upload. ZuzoVideo.CreateVideo adds a
 * video to the list and the video's own disposal removes it. Nothing here locks the list.
 */
using Kvw.Engine;

namespace Vantor.Foundation.Movie;

/// <summary>
/// Opens and closes the native video plugin, drives it once per frame, issues the videos' render events
/// late in the frame, and keeps the live videos. Main thread only.
/// </summary>
public static class ZuzoInterface
{
    public static readonly List<ZuzoVideo> ManagedVideoList = new(4);

    public static bool IsOpen => ZuzoNative.zuzo_is_open();

    public static bool IsUpdating => ZuzoNative.zuzo_is_updating();

    public static bool Open(int capacity)
    {
        // Opening again is harmless here, since Register acts on its first call alone.
        ZuzoVideoQuad.Register();
        if (Application.Platform == RuntimePlatform.Android)
            ZuzoNative.SetAndroidAssetManager();
        // One capacity serves all three limits because each video holds one source, one player and
        // one renderer.
        var result = ZuzoNative.zuzo_open(capacity, capacity, capacity);
        if (result < 0)
        {
            Debug.LogWarning("Zuzo.Open(" + capacity + ") = " + result);
            return false;
        }
        return true;
    }

    public static void Close()
    {
        ZuzoNative.zuzo_close();
        if (Application.Platform == RuntimePlatform.Android)
            ZuzoNative.UnloadAndroidAssetManager();
    }

    public static bool Update(float deltaTime)
    {
        var result = ZuzoNative.zuzo_update(deltaTime);
        if (result < 0)
            Debug.LogWarning("Zuzo.Update(" + deltaTime + ") = " + result);
        // Runs after the plugin's step so the videos read this frame's values. Count is read again
        // on each pass, so a state callback may add or dispose a video without the exception a
        // foreach would throw.
        for (var i = 0; i < ManagedVideoList.Count; i++)
            ManagedVideoList[i].UpdateState();
        return true;
    }

    public static void OnLateUpdate()
    {
        for (var i = 0; i < ManagedVideoList.Count; i++)
            ManagedVideoList[i].OnLateUpdate();
    }

    public static void AddVideo(ZuzoVideo video) => ManagedVideoList.Add(video);

    public static void RemoveVideo(ZuzoVideo video) => ManagedVideoList.Remove(video);

    public static bool IsSourceBackendMounted(int sourceType) => ZuzoNative.zuzo_source_backend_is_mounted(sourceType);

    public static bool IsPlayBackendMounted(int playType) => ZuzoNative.zuzo_player_backend_is_mounted(playType);

    public static bool IsRenderBackendMounted(int renderType) => ZuzoNative.zuzo_renderer_backend_is_mounted(renderType);

    public static void UpdateLock(bool lockUpdates) => ZuzoNative.zuzo_update_lock(lockUpdates);

    public static void PauseAll(bool paused)
    {
        if (paused)
            ZuzoNative.zuzo_player_pause_all();
        else
            ZuzoNative.zuzo_player_resume_all();
    }

    public static void StopAll(bool dispose)
    {
        if (!dispose)
        {
            ZuzoNative.zuzo_player_stop_all();
            return;
        }
        ZuzoNative.zuzo_player_close_all();
        // Dispose removes the video from this list, so the walk goes backwards; the index is
        // tested again because an attacher's detach step may dispose further videos.
        for (var i = ManagedVideoList.Count - 1; i >= 0; i--)
        {
            if (i < ManagedVideoList.Count)
                ManagedVideoList[i].Dispose();
        }
    }
}
