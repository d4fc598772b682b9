namespace Kvw.Shell;

/// <summary>The shell's build constants.</summary>
public static class GameDefine
{
    /// <summary>The file loader's root type of song files (cache, else the packaged assets).</summary>
    public const int DiscStoragePathType = 4;
}
