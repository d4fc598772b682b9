/*
 * Decides which player shows a movie and builds its controller. ArrangePlayerType turns a wish
 * into a mode the Create methods accept, and is meant to run first, because Create throws for
 * AUTO, PREFER_AVPRO and PREFER_EMT. The URI form of Create can build either a ZuzoVideo or a
 * MarlMovieController; the clip form builds only the latter.
 */
using Kvw.Engine;

namespace Vantor.Foundation.Movie;

/// <summary>Chooses the driver of a movie and creates its controller.</summary>
public static class MovieFactory
{
    public enum SelectMode
    {
        AUTO = 0,
        PREFER_MARL = 1,
        PREFER_ZUZO = 2,
        PREFER_AVPRO = 3,
        PREFER_EMT = 4,
    }

    public static IMovieController? Create(SelectMode mode, SceneObject? rendererObj, string uri, bool autoStart, bool loop, double seekOffset, bool useAudio, bool dummy, OnMovieStateCallback? callback) =>
        Create(mode, rendererObj, uri, autoStart, loop, seekOffset, useAudio, callback);

    /// <summary>A ".webm" movie goes to the native plugin (none when it cannot open it), anything else to the engine player.</summary>
    public static IMovieController? Create(SelectMode mode, SceneObject? rendererObj, string uri, bool autoStart, bool loop, double seekOffset, bool useAudio, OnMovieStateCallback? callback)
    {
        // The plugin is kept for ".webm" in any letter case; "a.mp4" goes to the engine player
        // even when the plugin was asked for.
        if (mode == SelectMode.PREFER_ZUZO && !uri.ToLowerInvariant().EndsWith(".webm", StringComparison.Ordinal))
            mode = SelectMode.PREFER_MARL;
        switch (mode)
        {
            case SelectMode.PREFER_ZUZO:
                // The plugin has its own delegate type, so the callback is wrapped and the state
                // cast by number: 102 arrives as PLAYING. A null callback stays null.
                ZuzoVideo.OnStateCallback? relay = callback == null ? null : (video, state) => callback(video, (MoviePlayState)state);
                return ZuzoVideo.CreateVideo(uri, autoStart, loop, seekOffset, relay);
            case SelectMode.PREFER_MARL:
                return MarlMovieController.Create(rendererObj, uri, autoStart, loop, seekOffset, useAudio, callback);
            default:
                throw new NotImplementedException("MovieFactory.Create: " + mode);
        }
    }

    /// <summary>A built-in clip on a camera; only the engine player can do that.</summary>
    public static IMovieController Create(SelectMode mode, Camera? targetCam, MoviePlayerSetting setting, VideoClip? clip, double seekOffset, OnMovieStateCallback? callback)
    {
        if (mode != SelectMode.PREFER_MARL)
            throw new NotSupportedException("MovieFactory.Create: " + mode + " cannot play a clip on a camera");
        return new MarlMovieController(targetCam, setting, clip, seekOffset, callback);
    }

    /// <summary>
    /// AUTO goes by a case-sensitive ending: "a.webm" gives PREFER_ZUZO, "a.mp4" and "a.WEBM" give
    /// PREFER_MARL. Modes without a controller here fall back to PREFER_MARL.
    /// </summary>
    public static SelectMode ArrangePlayerType(SelectMode backendType, string videoSourcePath) => backendType switch
    {
        SelectMode.AUTO => videoSourcePath.EndsWith(".webm", StringComparison.Ordinal) ? SelectMode.PREFER_ZUZO : SelectMode.PREFER_MARL,
        SelectMode.PREFER_AVPRO or SelectMode.PREFER_EMT => SelectMode.PREFER_MARL,
        _ => backendType,
    };
}
