using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kvw.Engine;

/// <summary>
/// The engine's loaded resources (textures, meshes, materials, animation clips, audio clips), held weakly:
/// one that nothing refers to any more leaves with the collector, and a destroyed one no longer counts.
/// What they hold in memory is summed by kind, as a crash report lists it. Safe from any thread.
/// </summary>
public static class LoadedObjects
{
    private static readonly ConditionalWeakTable<EngineObject, object> live = new();
    private static readonly object Seen = new();

    internal static void Track(EngineObject resource) => live.TryAdd(resource, Seen);

    /// <summary>The bytes the live resources of kind <typeparamref name="T"/> hold.</summary>
    public static long MemoryOf<T>()
        where T : EngineObject
    {
        long sum = 0;
        foreach (var (resource, _) in live)
        {
            if (resource is T && !resource.IsDestroyed)
                sum += MemoryOf(resource);
        }
        return sum;
    }

    /// <summary>
    /// The bytes one resource holds: a texture's texels, a mesh's vertex data and triangles, a material's
    /// properties, an animation clip's keys. An audio clip holds none here: its samples are the sound layer's.
    /// </summary>
    public static long MemoryOf(EngineObject resource) => resource switch
    {
        { IsDestroyed: true } => 0,
        Texture2D texture => texture.GetRawTextureData().LongLength,
        Mesh mesh => mesh.StorageBytes,
        Material material => material.StorageBytes,
        AnimationClip clip => clip.StorageBytes,
        _ => 0,
    };

    internal static long Bytes<T>(T[] array)
        where T : struct => (long)array.Length * Unsafe.SizeOf<T>();

    internal static long VectorBytes => Unsafe.SizeOf<Vector4>();
}
