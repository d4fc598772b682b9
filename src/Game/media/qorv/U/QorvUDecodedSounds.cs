namespace Qorv.U;

/// <summary>
/// Sounds decoded whole, kept to be uploaded again: the interface sounds are loaded anew every time the sound
/// library is rebuilt (each in-game scene change), and the same bytes through the same decoder give the same
/// PCM. A sound is found by its exact file bytes and decoder kind; only sounds that decoded to their full
/// length are kept, and no more PCM than <see cref="MaxBytes"/> in all.
/// </summary>
internal static class QorvUDecodedSounds
{
    public const int MaxBytes = 16 << 20;

    private static readonly Lock gate = new();
    private static readonly List<Sound> sounds = [];
    private static long keptBytes;

    /// <summary>Sounds kept now.</summary>
    public static int Count
    {
        get
        {
            lock (gate)
                return sounds.Count;
        }
    }

    public static Sound? Find(byte[] source, AudioFormat kind)
    {
        lock (gate)
        {
            foreach (var s in sounds)
            {
                if (s.Kind == kind && s.Source.AsSpan().SequenceEqual(source))
                    return s;
            }
        }
        return null;
    }

    /// <summary>Keeps a decoded sound unless it would pass the bound. Neither array may change afterwards.</summary>
    public static void Keep(Sound sound)
    {
        lock (gate)
        {
            if (keptBytes + sound.Pcm.Length > MaxBytes)
                return;
            keptBytes += sound.Pcm.Length;
            sounds.Add(sound);
        }
    }

    public static void Clear()
    {
        lock (gate)
        {
            sounds.Clear();
            keptBytes = 0;
        }
    }

    /// <summary>One sound: its file bytes and decoder kind, its PCM (the first <c>Count</c> bytes) and its lengths in seconds.</summary>
    internal sealed record Sound(byte[] Source, AudioFormat Kind, QorvFormat Format, byte[] Pcm, int Count, float BufferSeconds, float LoaderSeconds);
}
