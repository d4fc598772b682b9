using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>What the two blurred components share: finding one to start, and fading its picture in.</summary>
internal static class BlurredPicture
{
    public static readonly Color DefaultTint = new(0.25f, 0.25f, 0.25f, 1f);

    private const float FadeDelay = 0.01f;
    private const float FadeDuration = 0.1f;

    /// <summary>Starts the first enabled T on an active object at or below obj; with none, calls action at once.</summary>
    public static void Prepare<T>(SceneObject? obj, Action? action, Action<T, Action?> start) where T : Behaviour
    {
        if (obj != null)
        {
            foreach (var c in obj.GetComponentsInChildren<T>())
            {
                if (c.IsActiveAndEnabled)
                {
                    start(c, action);
                    return;
                }
            }
        }
        action?.Invoke();
    }

    /// <summary>
    /// Asks the service for a blur of the screen (no source) or of a texture, raising the input lock until it
    /// comes back; without a service, or with nothing to blur, the callback runs at once and stays set.
    /// </summary>
    public static void Request(int factor, int radius, int passes, bool screenshot, Texture2D? source, Action<Texture2D?> done, Action? callback, ref int pending)
    {
        var service = SoftwareBlur.Instance;
        if (service == null || (!screenshot && source == null))
        {
            callback?.Invoke();
            return;
        }
        pending++;
        Lock();
        service.RequestBlurTexture(new SoftwareBlur.RequestContext
        {
            DownsamplingFactor = factor,
            BlurRadius = radius,
            IterationCount = passes,
            UseScreenshot = screenshot,
            OriginalTexture = source,
            OnCompleteHandler = done,
        });
    }

    /// <summary>A blur came back: the callback runs once and is cleared, then that blur's lock goes.</summary>
    public static void Finish(ref Action? callback, ref int pending)
    {
        var run = callback;
        callback = null;
        try
        {
            run?.Invoke();
        }
        finally
        {
            pending--;
            Unlock();
        }
    }

    /// <summary>A component going away releases the locks of the blurs it still waits for.</summary>
    public static void ReleaseAll(ref int pending)
    {
        for (; pending > 0; pending--)
            Unlock();
    }

    /// <summary>
    /// Tints the widget: with the fade, transparent first and then tweened to the tint a moment later;
    /// without, at once. With no task host to wait on, the tint is set at once rather than left invisible.
    /// </summary>
    public static void Tint(WidgetTexture widget, bool useTween, Color tint)
    {
        if (!useTween)
        {
            widget.Color = tint;
            return;
        }
        widget.Color = new Color(tint.r, tint.g, tint.b, 0f);
        var started = CoroutineTaskManager.RunDeferred(new WaitSeconds(FadeDelay), () =>
        {
            if (widget != null)
                WidgetColorTween.Begin(widget.Owner, FadeDuration, tint);
        });
        if (started == null)
            widget.Color = tint;
    }

    private static void Lock() => InternalSceneLocker.LockInput(true);

    private static void Unlock() => InternalSceneLocker.LockInput(false);
}
