using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

/// <summary>
/// A patch tree of its own under the data folder: points the document sub path at a fresh folder and removes
/// it afterwards. Tests using it belong to the path helper's collection, which runs alone.
/// </summary>
public sealed class LocalTree : IDisposable
{
    private readonly string savedSubPath;

    public LocalTree()
    {
        savedSubPath = PathHelper.DocumentSubPath;
        PathHelper.DocumentSubPath = "/patch-test-" + Guid.NewGuid().ToString("N");
        Root = PathHelper.DocumentRootPath + PathHelper.DocumentSubPath;
        Directory.CreateDirectory(Root);
    }

    /// <summary>The tree's folder, without a final '/'.</summary>
    public string Root { get; }

    public string PathOf(string relative) => PathHelper.GetLocalPathForRemoteFile(relative);

    public string Write(string relative, byte[] bytes)
    {
        var full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public byte[]? Read(string relative) => File.Exists(PathOf(relative)) ? File.ReadAllBytes(PathOf(relative)) : null;

    public void Dispose()
    {
        PathHelper.DocumentSubPath = savedSubPath;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
