using Qorv.Format;

namespace Qorv.U;

/// <summary>
/// Sounds decoded ahead of their load: a caller that knows a long sound will be loaded whole soon starts its
/// decode here, and the load of the same bytes by the same kind of decoder takes the decoded sound instead of
/// decoding it again. The decode is no background work of a frame (no frame waits for it); a load that finds
/// it still decoding waits for it within its own work, so the frame that sees the load done is the same.
/// </summary>
public static class QorvUPrefetch
{
    private static readonly Lock gate = new();
    private static readonly List<Entry> entries = [];

    /// <summary>Reads the file now and decodes it on a thread of its own; a file that cannot be read or decoded is left to its load.</summary>
    public static void Start(string path)
    {
        var asset = new QorvUAsset(path);
        IAudioLoader? loader;
        try
        {
            loader = asset.CreateAudioLoader();
        }
        catch (Exception)
        {
            // Nothing is decoded ahead; the load reads the file for itself and reports what is wrong with it.
            return;
        }
        if (loader == null)
            return;
        var entry = new Entry(asset.GetAssetBuffer()!, loader.GetType());
        lock (gate)
            entries.Add(entry);
        new Thread(() => Decode(entry, loader)) { IsBackground = true, Name = "QorvUPrefetch" }.Start();
    }

    /// <summary>Forgets every sound decoded ahead and not taken.</summary>
    public static void Clear()
    {
        lock (gate)
            entries.Clear();
    }

    /// <summary>Sounds started and not taken yet.</summary>
    public static int Count
    {
        get
        {
            lock (gate)
                return entries.Count;
        }
    }

    /// <summary>
    /// The sound decoded ahead from exactly these file bytes by a decoder of the loader's kind, once its decode
    /// has ended: its PCM and the bytes of it that were decoded. Each is taken once.
    /// </summary>
    internal static bool TryTake(byte[]? source, IAudioLoader loader, out byte[] pcm, out int length)
    {
        pcm = [];
        length = 0;
        if (source == null)
            return false;
        Entry? found = null;
        lock (gate)
        {
            foreach (var e in entries)
            {
                if (e.LoaderType == loader.GetType() && e.Source.AsSpan().SequenceEqual(source))
                {
                    found = e;
                    break;
                }
            }
            if (found != null)
                entries.Remove(found);
        }
        if (found == null)
            return false;
        found.Done.Wait();
        if (found.Pcm == null)
            return false;
        pcm = found.Pcm;
        length = found.Length;
        return true;
    }

    private static void Decode(Entry entry, IAudioLoader loader)
    {
        try
        {
            entry.Pcm = QorvUAudioClip.DecodeWhole(loader, static () => false, out entry.Length);
        }
        catch (Exception e)
        {
            // The load decodes for itself and reports what went wrong.
            entry.Pcm = null;
            Vantor.Foundation.Debug.Log("QorvUPrefetch: decode ahead failed: " + e.Message);
        }
        finally
        {
            loader.Close();
            entry.Done.Set();
        }
    }

    private sealed class Entry(byte[] source, Type loaderType)
    {
        public readonly byte[] Source = source;
        public readonly Type LoaderType = loaderType;
        public readonly ManualResetEventSlim Done = new();
        public byte[]? Pcm;
        public int Length;
    }
}
