using Qorv.Format;
using Qorv.U.FileSystem;

namespace Qorv.U;

/// <summary>
/// One sound path: finds the real file (probing extensions, falling back to the ".opus" twin), reads
/// its bytes once and makes decoders over them.
/// </summary>
public sealed class QorvUAsset
{
    private static IQorvUFileSystemProvider fileSystemProvider = new QorvUDefaultFileSystemProvider();

    private static readonly string[] enabledExtensions = [".opus", ".wav", ".ogg"];

    private string path;
    private byte[]? assetBuffer;

    public QorvUAsset(string path) => this.path = path;

    /// <summary>The provider every asset reads through from now on.</summary>
    public static IQorvUFileSystemProvider FileSystemProvider
    {
        get => Volatile.Read(ref fileSystemProvider);
        set => Volatile.Write(ref fileSystemProvider, value);
    }

    /// <summary>The path as given, or the real file's once probing or the fallback found it.</summary>
    public string Path => path;

    public bool IsValid() => true;

    public byte[]? GetAssetBuffer()
    {
        if (assetBuffer != null)
            return assetBuffer;
        var provider = FileSystemProvider;
        if (ExtensionOf(path).Length <= 3)
        {
            string? found = null;
            foreach (var extension in enabledExtensions)
            {
                var candidate = path + extension;
                if (provider.FileExists(candidate))
                {
                    found = candidate;
                    break;
                }
            }
            if (found == null)
                return null;
            path = found;
        }
        assetBuffer = provider.LoadFileBytesFromUri(path);
        return assetBuffer;
    }

    public bool EnsureLoaded()
    {
        if (GetAssetBuffer() != null)
            return true;
        var lower = path.ToLowerInvariant();
        int at = lower.LastIndexOf(".ogg", StringComparison.Ordinal);
        if (at < 0)
            at = lower.LastIndexOf(".wav", StringComparison.Ordinal);
        if (at < 0)
            return false;
        var old = path;
        path = path.Substring(0, at) + ".opus";
        if (GetAssetBuffer() != null)
            return true;
        path = old;
        return false;
    }

    public static AudioFormat DetermineAudioFormatFromPath(string path)
    {
        var lower = path.ToLowerInvariant();
        if (lower.EndsWith(".wav", StringComparison.Ordinal))
            return AudioFormat.Wav;
        if (lower.EndsWith(".ogg", StringComparison.Ordinal))
            return AudioFormat.Ogg;
        if (lower.EndsWith(".opus", StringComparison.Ordinal))
            return AudioFormat.Opus;
        return AudioFormat.Invalid;
    }

    public static IAudioLoader? MakeAudioLoaderFromAudioFormat(AudioFormat format) => format switch
    {
        AudioFormat.Ogg => new NOGG(),
        AudioFormat.Opus => new NOPUS(),
        AudioFormat.Wav => new WAV(),
        _ => null,
    };

    /// <summary>A fresh decoder over the shared bytes; none when the file is missing or has no decoder. Bad data raises.</summary>
    public IAudioLoader? CreateAudioLoader()
    {
        if (!EnsureLoaded())
            return null;
        var loader = MakeAudioLoaderFromAudioFormat(DetermineAudioFormatFromPath(path));
        if (loader == null)
            return null;
        var bytes = assetBuffer!;
        loader.OpenBuffer(bytes, 0, bytes.Length, false);
        if (!loader.IsValid || loader.Format == null)
        {
            // The WAV reader reports bad data instead of raising; both kinds of refusal raise here.
            loader.Close();
            throw new QorvException("Not supported format: " + path);
        }
        return loader;
    }

    // From the last '.' of the file name, the dot included; empty when the name has none.
    private static string ExtensionOf(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        int dot = path.LastIndexOf('.');
        return dot > slash ? path.Substring(dot) : string.Empty;
    }
}
