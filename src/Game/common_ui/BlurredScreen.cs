using Kvw.Engine;

namespace Kvw.CommonUi;

/// <summary>
/// Shows a blurred capture of the screen over the whole screen, behind a popup: requested when its object
/// becomes active, tinted and faded in when the blur service delivers it. Scene input stays locked meanwhile.
/// </summary>
public class BlurredScreen : Behaviour
{
    public int DownsamplingFactor = 8;
    public int BlurRadius = SoftwareBlur.kBlurRadius;
    public int IterationCount = 2;
    public bool UseTween = true;
    public Color ColorTint = BlurredPicture.DefaultTint;
    public Action? onPreparedCallback;
    public WidgetTexture? tex;
    public bool initialized;

    // Blurs asked for whose locks are still held.
    private int pending;

    /// <summary>Starts the component on an active object at or below obj; with none, calls action at once.</summary>
    public static void Prepare(SceneObject? obj, Action? action) => BlurredPicture.Prepare<BlurredScreen>(obj, action, static (c, a) => c.Prepare(a));

    public void Prepare(Action? action)
    {
        onPreparedCallback = action;
        Do();
    }

    protected override void OnEnabled()
    {
        if (!initialized)
            Do();
    }

    protected override void OnDisabled()
    {
        initialized = false;
        if (tex != null)
            tex.Enabled = false;
    }

    protected override void OnDestroyed() => BlurredPicture.ReleaseAll(ref pending);

    private void Do()
    {
        initialized = true;
        var depth = 0;
        var sprite = Owner.GetComponent<WidgetSprite>();
        if (sprite != null)
        {
            depth = sprite.Depth;
            EngineObject.DestroyNow(sprite);
        }
        tex = Owner.GetComponent<WidgetTexture>();
        if (tex == null)
        {
            tex = Owner.AddComponent<WidgetTexture>();
            tex.Depth = depth;
        }
        BlurredPicture.Request(DownsamplingFactor, BlurRadius, IterationCount, true, null, OnBlurred, onPreparedCallback, ref pending);
    }

    private void OnBlurred(Texture2D? result)
    {
        // Destroyed meanwhile: its locks were released then, and nothing of it is touched.
        if (IsDestroyed || pending == 0)
            return;
        if (result != null && tex != null)
        {
            tex.Enabled = true;
            tex.MainTexture = result;
            var root = Owner.GetComponentInParent<WidgetRoot>(true);
            var height = root != null ? root.ActiveHeight : Screen.Height;
            tex.Height = height;
            tex.Width = (int)((long)height * Screen.Width / Screen.Height);
            BlurredPicture.Tint(tex, UseTween, ColorTint);
        }
        BlurredPicture.Finish(ref onPreparedCallback, ref pending);
    }
}
