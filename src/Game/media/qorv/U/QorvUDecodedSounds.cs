using Qorv.Format;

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

    /// <summary>The sound kept for these bytes and decoder kind; one still decoding ahead is waited for.</summary>
    public static Sound? Find(byte[] source, AudioFormat kind)
    {
        Ahead? decoding = null;
        lock (gate)
        {
            if (Kept(source, kind) is { } kept)
                return kept;
            foreach (var a in ahead)
            {
                if (a.Kind == kind && a.Source.AsSpan().SequenceEqual(source))
                {
                    decoding = a;
                    break;
                }
            }
        }
        if (decoding == null)
            return null;
        decoding.Done.Wait();
        lock (gate)
            return Kept(source, kind);
    }

    private static Sound? Kept(byte[] source, AudioFormat kind)
    {
        foreach (var s in sounds)
        {
            if (s.Kind == kind && s.Source.AsSpan().SequenceEqual(source))
                return s;
        }
        return null;
    }

    /// <summary>
    /// Decodes the files' sounds on workers and keeps those that decode whole, for the loads that will ask for
    /// them soon; a load that comes while its sound decodes waits for it. A file that does not read or decode
    /// is left to its load, which reports what is wrong with it.
    /// </summary>
    public static void DecodeAhead(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            var asset = new QorvUAsset(path);
            IAudioLoader? loader;
            try
            {
                loader = asset.EnsureLoaded() ? asset.CreateAudioLoader() : null;
            }
            catch (Exception)
            {
                continue;
            }
            if (loader == null)
                continue;
            var entry = new Ahead(asset.GetAssetBuffer()!, QorvUAsset.DetermineAudioFormatFromPath(asset.Path));
            lock (gate)
                ahead.Add(entry);
            Task.Run(() => Decode(entry, loader));
        }
    }

    private static void Decode(Ahead entry, IAudioLoader loader)
    {
        try
        {
            // As a load decodes: the lengths read before and after, the PCM only when it arrived whole.
            var loaderSeconds = loader.LengthInSeconds;
            var pcm = QorvUAudioClip.DecodeWhole(loader, static () => false, out int done);
            if (done == loader.LengthInBytes && loader.Format is { } format)
                Keep(new Sound(entry.Source, entry.Kind, format, pcm, done, loader.LengthInSeconds, loaderSeconds));
        }
        catch (Exception)
        {
            // The load decodes for itself and reports it.
        }
        finally
        {
            loader.Close();
            lock (gate)
                ahead.Remove(entry);
            entry.Done.Set();
        }
    }

    private static readonly List<Ahead> ahead = [];

    private sealed class Ahead(byte[] source, AudioFormat kind)
    {
        public readonly byte[] Source = source;
        public readonly AudioFormat Kind = kind;
        public readonly ManualResetEventSlim Done = new();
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
