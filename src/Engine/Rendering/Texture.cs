namespace Kvw.Engine;

/// <summary>Base of every texture: a size and a life that ends with <see cref="Destroy"/>.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>Frees the pixels; the texture answers as dead afterwards.</summary>
    public virtual void Destroy() => IsAlive = false;

    /// <summary>True for a texture that exists and was not destroyed.</summary>
    public static bool Alive(Texture? texture) => texture != null && texture.IsAlive;
}
