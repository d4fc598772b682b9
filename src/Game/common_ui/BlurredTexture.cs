using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// Replaces the picture of a texture widget by a blurred, tinted copy of it, once in its life unless asked
/// again through <see cref="Prepare(Action)"/>. Scene input stays locked while the blur is pending.
/// </summary>
public class BlurredTexture : Behaviour
{
    public int DownsamplingFactor = 8;
    public int BlurRadius = SoftwareBlur.kBlurRadius;
    public int IterationCount = 2;
    public bool UseTween = true;
    public WidgetTexture? OriginalTexture;
    public Color ColorTint = BlurredPicture.DefaultTint;
    public Action? onPreparedCallback;
    public bool initialized;
    public bool blurred;

    // Blurs asked for whose locks are still held.
    private int pending;

    /// <summary>Starts the component on an active object at or below obj; with none, calls action at once.</summary>
    public static void Prepare(SceneObject? obj, Action? action) => BlurredPicture.Prepare<BlurredTexture>(obj, action, static (c, a) => c.Prepare(a));

    public void Prepare(Action? action)
    {
        onPreparedCallback = action;
        Do();
    }

    protected override void OnEnabled()
    {
        if (!initialized && !blurred)
            Do();
    }

    protected override void OnDisabled() => initialized = false;

    protected override void OnDestroyed() => BlurredPicture.ReleaseAll(ref pending);

    private void Do()
    {
        initialized = true;
        blurred = true;
        // With nothing to blur, the component stands as it is and says so at once, holding no lock.
        var source = OriginalTexture != null ? OriginalTexture.MainTexture as Texture2D : null;
        BlurredPicture.Request(DownsamplingFactor, BlurRadius, IterationCount, false, source, OnBlurred, onPreparedCallback, ref pending);
    }

    private void OnBlurred(Texture2D? result)
    {
        // Destroyed meanwhile: its locks were released then, and nothing of it is touched.
        if (IsDestroyed || pending == 0)
            return;
        if (result != null && OriginalTexture != null)
        {
            OriginalTexture.Enabled = true;
            OriginalTexture.MainTexture = result;
            BlurredPicture.Tint(OriginalTexture, UseTween, ColorTint);
        }
        BlurredPicture.Finish(ref onPreparedCallback, ref pending);
    }
}
