namespace Kvw.Engine;

/// <summary>Base of every texture: a size, and a life that ends when it is destroyed.</summary>
public abstract class Texture : EngineObject
{
    private int width;
    private int height;

    public int Width
    {
        get => width;
        protected set
        {
            if (width == value)
                return;
            width = value;
            DrawSources.Changed();
        }
    }

    public int Height
    {
        get => height;
        protected set
        {
            if (height == value)
                return;
            height = value;
            DrawSources.Changed();
        }
    }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Frees the pixels at once; the texture answers as dead afterwards.</summary>
    public void Destroy() => DestroyNow(this);

    /// <summary>True for a texture that exists and was not destroyed.</summary>
    public static bool Alive(Texture? texture) => Exists(texture);

    private protected override void DestroyCore()
    {
        ReleasePixels();
        Width = 0;
        Height = 0;
        base.DestroyCore();
    }

    private protected abstract void ReleasePixels();
}
