namespace Kvw.Engine;

/// <summary>The widget toolkit's widget that shows a whole texture, or the part of it its UV rectangle names.</summary>
public sealed class WidgetTexture : Widget
{
    private Texture? mainTexture;

    public Texture? MainTexture
    {
        get => mainTexture;
        set
        {
            if (ReferenceEquals(mainTexture, value))
                return;
            mainTexture = value;
            MarkAsChanged();
        }
    }

    private Material? material;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>A material of the caller's; its texture is drawn when no main texture is set.</summary>
    public Material? Material
    {
        get => material;
        set => SetDrawn(ref material, value);
    }

    public Rect UvRect
    {
        get => uvRect;
        set => SetDrawn(ref uvRect, value);
    }

    public override Texture? DrawTexture => mainTexture ?? Material?.MainTexture;

    public override Rect DrawUv => UvRect;
}
