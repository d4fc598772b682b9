namespace Qorv.U.FileSystem;

/// <summary>Where the asset layer reads sound files from; replaced at start-up by one over the game's file system.</summary>
public interface IQorvUFileSystemProvider
{
    bool FileExists(string uri);

    /// <summary>The whole file, or none when it is missing.</summary>
    byte[]? LoadFileBytesFromUri(string uri);
}
