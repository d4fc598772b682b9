using Kvw.Files;
using Kvw.Uikit;
using Kvw.Web;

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

    public const int ENUM_SCENE_EMPTY = 0;
    public const int ENUM_SCENE_ENTRY = 1;
    public const int ENUM_SCENE_INGAME = 6;
    public const int ENUM_SCENE_RESULT = 7;
    public const int ENUM_SCENE_ALBUM = 9;
    public const int ENUM_SCENE_OPTION2 = 17;
    public const int ENUM_SCENE_LOGIN2 = 18;
    public const int ENUM_SCENE_TITLE2 = 19;
    public const int ENUM_SCENE_MAIN_MENU2 = 20;
    public const int ENUM_SCENE_MYPAGE2 = 21;
    public const int ENUM_SCENE_SHOP2 = 22;
    public const int ENUM_SCENE_QUEST2 = 23;
    public const int ENUM_SCENE_MESSAGE2 = 24;
    public const int ENUM_SCENE_ALBUM2 = 25;
    public const int ENUM_SCENE_TOTAL_RANK2 = 26;
    public const int ENUM_SCENE_SONG_RANK2 = 27;
    public const int ENUM_SCENE_MUSIC_SHOP2 = 28;
    public const int ENUM_SCENE_PACKAGE2 = 29;
    public const int ENUM_SCENE_RESULT2 = 30;
    public const int ENUM_SCENE_INGAME2 = 31;
    public const int ENUM_SCENE_DLCMANAGER2 = 32;

    public const int ENUM_MODE_NONE = 0;
    public const int ENUM_MODE_3_1 = 0;
    public const int ENUM_MODE_3_2 = 1;
    public const int ENUM_MODE_3_3 = 2;
    public const int ENUM_MODE_4_1 = 3;
    public const int ENUM_MODE_4_2 = 4;
    public const int ENUM_MODE_4_3 = 5;
    public const int ENUM_MODE_MAX_NUM = 6;

    public const int ENUM_DIFFICULTY_NONE = 0;
    public const int ENUM_DIFFICULTY_EASY = 0;
    public const int ENUM_DIFFICULTY_NORMAL = 1;
    public const int ENUM_DIFFICULTY_HARD = 2;
    public const int ENUM_DIFFICULTY_MAX_NUM = 3;

    public const int ENUM_VEXP_SORT_TYPE_ID = 0;
    public const int ENUM_VEXP_SORT_TYPE_DIFFICULTY = 1;
    public const int ENUM_VEXP_SORT_TYPE_SONG = 2;
    public const int ENUM_VEXP_SORT_TYPE_ARTIST = 3;

    public const int ENUM_KVW_SPECIAL_LUCKYBONUS = 1;

    private static PLATFORM buildPlatform = PLATFORM.Phone;

    // Explicit, so that the login state is read when these constants are first used and not earlier.
    static GameDefine() => FileServerUrl = ClientAuthInfo.Instance.FTPUrl ?? string.Empty;

    /// <summary>The build platform; written once by the start-up object. It picks the screens' scale options and the resource folder.</summary>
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
                    ResourcesLoader.STR_PLATFORM = "Phone/";
                    break;
                case PLATFORM.Tablet:
                    ScreenOption = Lumo2Screen.OPTION.Default;
                    ScreenOptionUsingZ = Lumo2Screen.OPTION.DefaultUsingZWithMiddle;
                    ResourcesLoader.STR_PLATFORM = "Tablet/";
                    break;
            }
        }
    }

    public static Lumo2Screen.OPTION ScreenOption { get; private set; } = Lumo2Screen.OPTION.AspectRatio;

    public static Lumo2Screen.OPTION ScreenOptionUsingZ { get; private set; } = Lumo2Screen.OPTION.AspectRatioUsingZ;

    /// <summary>The file server of the eye-catch images; taken from the login state when these constants are first used.</summary>
    public static string FileServerUrl { get; set; }

    /// <summary>The file loader's root type of patched files (cache, else the packaged assets).</summary>
    public static NFLU.PATH_T PatchStoragePathType => NFLU.PATH_T.CacheOrSA;

    /// <summary>The file loader's root type of song files (cache, else the packaged assets).</summary>
    public static NFLU.PATH_T DiscStoragePathType => NFLU.PATH_T.CacheOrSA;
}
