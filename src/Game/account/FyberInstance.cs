/*
 * Connects the game to RewardedVideoAds in two parts. The precaching methods share the static flag
 * startDonwloadVideo, which a VideoCached event clears once a video is available; that event is
 * heard only while the component is enabled. RewardVideoProcess is a separate routine: it requests
 * an ad, waits frame by frame on flags that the callbacks clear, plays the ad and hands one result
 * to the caller.
 */
using System.Collections;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The game's side of the rewarded-video ad service: it starts the SDK with manual precaching, precaches for
/// the advert songs' list, and plays one rewarded video for the advert download page.
/// </summary>
public class FyberInstance : Behaviour
{
    private const string FinishedMessage = "CLOSE_FINISHED";

    /// <summary>Precaching has been started and not yet completed by a cached video.</summary>
    public static bool startDonwloadVideo;

    // Supplied with the build; never logged.
    public string appId = string.Empty;
    public string securityToken = string.Empty;

    private readonly Action<string> onNativeError = OnNativeError;
    private readonly Action<bool> onVideoCached = OnVideoCached;

    /// <summary>
    /// SUCCESS means the video was played to its end, TRY_FALLBACK that none was found or a call
    /// threw, and PLAY_SKIPED that playback ended in some other way.
    /// </summary>
    public enum ProcessResult
    {
        SUCCESS = 0,
        TRY_FALLBACK = 1,
        PLAY_SKIPED = 2,
    }

    protected override void OnStart() => RewardedVideoAds.Start(appId, securityToken, manualPrecaching: true);

    protected override void OnEnabled()
    {
        RewardedVideoAds.NativeError += onNativeError;
        RewardedVideoAds.VideoCached += onVideoCached;
    }

    protected override void OnDisabled()
    {
        RewardedVideoAds.NativeError -= onNativeError;
        RewardedVideoAds.VideoCached -= onVideoCached;
    }

    /// <summary>
    /// Does nothing when a video is cached, resumes when precaching has already begun, and
    /// otherwise starts it and sets the flag.
    /// </summary>
    public static void StartPrecachingVideo() => Guarded(static () =>
    {
        if (RewardedVideoAds.IsVideoCached)
            return;
        if (startDonwloadVideo)
        {
            RewardedVideoAds.ResumePrecaching();
            return;
        }
        startDonwloadVideo = true;
        RewardedVideoAds.StartPrecaching();
    });

    public static void PausePrecachingVideo() => Guarded(static () =>
    {
        if (startDonwloadVideo)
            RewardedVideoAds.PausePrecaching();
    });

    /// <summary>Requests and plays one rewarded video, then reports how it went.</summary>
    public static IEnumerator RewardVideoProcess(Action<ProcessResult> onProcessEnd)
    {
        // In an iterator this check runs at the first step of the routine, not when the method is
        // called.
        ArgumentNullException.ThrowIfNull(onProcessEnd);
        var result = ProcessResult.SUCCESS;
        RewardedVideoAds.Ad? ad = null;
        var requesting = true;
        try
        {
            RewardedVideoAds.RequestRewardedVideo(false,
                found =>
                {
                    // An ad of another format leaves ad null, so the routine ends below with
                    // TRY_FALLBACK and plays nothing.
                    if (found.Format == RewardedVideoAds.AdFormat.RewardedVideo)
                    {
                        ad = found;
                        result = ProcessResult.SUCCESS;
                    }
                    else
                        result = ProcessResult.TRY_FALLBACK;
                    requesting = false;
                },
                _ =>
                {
                    result = ProcessResult.TRY_FALLBACK;
                    requesting = false;
                },
                _ =>
                {
                    result = ProcessResult.TRY_FALLBACK;
                    requesting = false;
                });
        }
        catch (Exception e)
        {
            Debug.LogWarning("Fyber : " + e.Message);
            result = ProcessResult.TRY_FALLBACK;
            requesting = false;
        }
        // The wait stands outside the try because C# forbids yield return in a try block with a
        // catch. If a callback has already run, the loop is skipped.
        while (requesting)
            yield return null;
        if (ad == null)
        {
            onProcessEnd(result);
            yield break;
        }
        var playing = true;
        try
        {
            ad.Start(static _ => { }, finished =>
            {
                // Both conditions must hold for SUCCESS to survive: status OK with a message other
                // than "CLOSE_FINISHED" still counts as skipped.
                if (finished.Status != RewardedVideoAds.AdStatus.OK || finished.Message != FinishedMessage)
                    result = ProcessResult.PLAY_SKIPED;
                playing = false;
            });
        }
        catch (Exception e)
        {
            Debug.LogWarning("Fyber : " + e.Message);
            result = ProcessResult.TRY_FALLBACK;
            playing = false;
        }
        while (playing)
            yield return null;
        ad = null;
        onProcessEnd(result);
    }

    private static void OnNativeError(string message) => Debug.Log("Fyber : " + message);

    private static void OnVideoCached(bool videosAvailable)
    {
        // An event with false leaves the flag set, so the next StartPrecachingVideo resumes
        // instead of starting over.
        if (videosAvailable)
            startDonwloadVideo = false;
    }

    // A broken ad SDK must not take the song list with it.
    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Fyber : " + e.Message);
        }
    }
}
