using Kvw.Files;
using Kvw.Shell;
using Vantor.Foundation.Patch;

namespace Kvw.Data;

/// <summary>One playable song.</summary>
public class DiscInfo
{
    /// <summary>The kinds of a song's patterns, as the pattern rows' signature column gives them.</summary>
    public enum PATTERN_TYPE_NAME
    {
        Bigener = 0,
        Original = 1,
        Premium = 2,
        Signature = 3,
        MaxNum = 4,
        Invalid = 4,
    }

    /// <summary>The song's table row.</summary>
    public Song song { get; set; } = new();

    /// <summary>The song's resource name, the base name of every file of the song.</summary>
    public string Name => song.Name;

    /// <summary>The file loader's root type of the song's files.</summary>
    public int PathType => (int)GameDefine.DiscStoragePathType;

    /// <summary>The song's preview clip under the song files' root.</summary>
    public string PreviewPath =>
        NFL.MakePath(PathType, PathHelper.DocumentSubPathForCombine + string.Format("preview/{0}.p.opus", Name));
}
