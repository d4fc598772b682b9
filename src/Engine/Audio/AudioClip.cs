namespace Kvw.Engine;

/// <summary>
/// A sound as the scene refers to it: a name and a length. The engine plays no audio itself; the
/// game's sound layer derives its own clips from this and plays them through <see cref="AudioSource.Player"/>.
/// </summary>
public class AudioClip : EngineObject
{
    public AudioClip(string name, float length = 0f)
    {
        Name = name ?? string.Empty;
        Length = length;
        LoadedObjects.Track(this);
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
}
