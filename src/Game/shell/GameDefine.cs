using Kvw.Uikit;

namespace Kvw.Shell;

/// <summary>The shell's build constants.</summary>
public static class GameDefine
{
    public enum PLATFORM
    {
        Tablet = 0,
        Phone = 1,
        Desktop = 2,
    }

    private static PLATFORM buildPlatform = PLATFORM.Phone;

    /// <summary>The build platform; written once by the start-up object. It picks the screens' scale options.</summary>
    public static PLATFORM BuildPlatform
    {
        get => buildPlatform;
        set
        {
            buildPlatform = value;
            switch (value)
            {
                case PLATFORM.Phone:
                    ScreenOption = Lumo2Screen.OPTION.AspectRatio;
                    ScreenOptionUsingZ = Lumo2Screen.OPTION.AspectRatioUsingZ;
                    break;
                case PLATFORM.Tablet:
                    ScreenOption = Lumo2Screen.OPTION.Default;
                    ScreenOptionUsingZ = Lumo2Screen.OPTION.DefaultUsingZWithMiddle;
                    break;
            }
        }
    }

    public static Lumo2Screen.OPTION ScreenOption { get; private set; } = Lumo2Screen.OPTION.AspectRatio;

    public static Lumo2Screen.OPTION ScreenOptionUsingZ { get; private set; } = Lumo2Screen.OPTION.AspectRatioUsingZ;

    /// <summary>The file loader's root type of song files (cache, else the packaged assets).</summary>
    public const int DiscStoragePathType = 4;
}
