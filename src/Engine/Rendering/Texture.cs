namespace Kvw.Engine;

/// <summary>Base of every texture: a size, and a life that ends when it is destroyed.</summary>
public abstract class Texture : EngineObject
{
    private int width;
    private int height;

    protected Texture() => LoadedObjects.Track(this);

    public int Width
    {
        get => width;
        protected set => Resize(ref width, value);
    }

    public int Height
    {
        get => height;
        protected set => Resize(ref height, value);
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

    // What is drawn from a texture depends on its size (sprites' texture coordinates).
    private static void Resize(ref int side, int value)
    {
        if (side == value)
            return;
        side = value;
        DrawSources.Changed();
    }
}
