/*
 * Runs one looping or single-play clip behind the title through a controller from MovieFactory.
 * SetCallbacks comes before Open, because the movie starts by itself once prepared and a start
 * with no callback set goes unheard. Close ends it and disposes the controller.
 */
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Movie;

namespace Kvw.Media;

/// <summary>The title screen's background movie, on the camera of the newer scenes' UI camera object.</summary>
public class TitleBackgroundVideo : Singleton<TitleBackgroundVideo>
{
    private IMovieController? video;
    private Action? onPlayStartCallback;
    private Action? onPlayEndCallback;

    public IMovieController? Video => video;

    public void SetCallbacks(Action? playStartCallback, Action? playEndCallback)
    {
        onPlayStartCallback = playStartCallback;
        onPlayEndCallback = playEndCallback;
    }

    /// <summary>Opens a built-in clip; frame skipping and sound are fixed by the title's own setting.</summary>
    public void Open(string clipPath, bool skipOnFrameDrop, bool looping, bool useAudio)
    {
        // Anything that is not a VideoClip becomes null, and the controller is then built without
        // a clip.
        var clip = Resources.Load(clipPath) as VideoClip;
        var setting = new MoviePlayerSetting
        {
            AspectRatio = MovieAspectRatio.FitOutside,
            AutoStart = true,
            SkipOnFrameDrop = false,
            Looping = looping,
        };
        var camera = LumoScreen.Inst?.CameraUI?.GetComponent<Camera>();
        video = MovieFactory.Create(MovieFactory.SelectMode.PREFER_MARL, camera, setting, clip, 0, OnState);
    }

    public void Close()
    {
        // Runs on each Close, even with no movie open, and before the controller is disposed.
        onPlayEndCallback?.Invoke();
        if (video != null)
        {
            video.Dispose();
            video = null;
        }
    }

    private void OnState(IMovieController controller, MoviePlayState state)
    {
        // Only the start is passed on; the end callback comes from Close, not from the movie's END
        // state.
        if (state == MoviePlayState.PLAYING)
            onPlayStartCallback?.Invoke();
    }
}
