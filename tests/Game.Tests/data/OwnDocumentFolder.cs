using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.data;

/// <summary>A document sub path of the test's own, so its table folders stay apart from every other test's; removed at the end.</summary>
internal sealed class OwnDocumentFolder : IDisposable
{
    private readonly string saved = PathHelper.DocumentSubPath;

    public OwnDocumentFolder(string prefix) => PathHelper.DocumentSubPath = "/" + prefix + "-" + Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        var folder = Path.Combine(PathHelper.DocumentRootPath, PathHelper.DocumentSubPathForCombine);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        PathHelper.DocumentSubPath = saved;
    }
}
