/*
 * Keeps track of which paths the menus are playing and passes the work to BgmPlayer and LLAudio.
 * Music and preview are separate: each has its own path, where an empty string means none, and
 * starting one does not stop the other. The music volume is stored here, so it applies both to the
 * playing channel and to music started later.
 */
using Kvw.Data;

namespace Kvw.Media;

/// <summary>The menus' music controller: one current music, one current song preview, the music switch.</summary>
public static class OstrafelBgmPlayer
{
    private static string currentBgm = string.Empty;
    private static string currentPreview = string.Empty;
    private static LLAudioInst? bgmInst;
    private static float bgmVolume = 1;
    private static readonly float previewVolume = 1;

    public static string CurrentBgm => currentBgm;

    public static string CurrentPreview => currentPreview;

    public static float BgmVolume => bgmVolume;

    public static void PlayBGM(string path)
    {
        // Another path stops the old music; the same path returns early while it still plays, and
        // is started again if it has ended.
        if (path != currentBgm)
            StopBGM();
        else if (BgmPlayer.IsPlaying(path))
            return;
        currentBgm = path;
        bgmInst = BgmPlayer.Play(path, true, bgmVolume);
        // A failed start clears the path, so later pause, resume and stop calls find no music.
        if (bgmInst == null)
            currentBgm = string.Empty;
    }

    public static void StopBGM()
    {
        if (currentBgm.Length == 0)
            return;
        BgmPlayer.Stop(currentBgm);
        currentBgm = string.Empty;
        bgmInst = null;
    }

    public static void PauseBGM()
    {
        int idx = CurrentIndex();
        if (idx >= 0)
            LLAudio.Pause(BgmPlayer.GetAt(idx));
    }

    public static void ResumeBGM()
    {
        int idx = CurrentIndex();
        if (idx >= 0)
            LLAudio.Resume(BgmPlayer.GetAt(idx));
    }

    public static void SetBGMVolume(bool on)
    {
        // Stored even with no channel to change, because PlayBGM passes it to the next music.
        bgmVolume = on ? 1 : 0;
        var channel = bgmInst?.Channel;
        if (channel != null && channel.IsValid)
        {
            // The channel is changed only under the audio lock.
            lock (LLAudio.SyncRoot)
                channel.SetVolume(bgmVolume);
        }
    }

    public static void PlayPreview(DiscInfo discInfo)
    {
        if (currentPreview.Length > 0)
            StopPreview();
        var path = discInfo.PreviewPath;
        // The path is kept only when playback started, so StopPreview has nothing to stop after a
        // failure.
        currentPreview = BgmPlayer.PlayCustomFolder(path, true, previewVolume) != null ? path : string.Empty;
    }

    public static void StopPreview()
    {
        if (currentPreview.Length > 0)
            BgmPlayer.Stop(currentPreview);
        currentPreview = string.Empty;
    }

    public static void StopAll()
    {
        currentBgm = string.Empty;
        currentPreview = string.Empty;
        BgmPlayer.StopAll();
    }

    /// <summary>
    /// Gives -1 without a search when there is no music; callers act only on 0 or more.
    /// </summary>
    private static int CurrentIndex() => currentBgm.Length == 0 ? -1 : BgmPlayer.FindIndex(currentBgm);
}
