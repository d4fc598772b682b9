using System.Globalization;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The player's options. A new object has every field zero; opening it sets the defaults.</summary>
public class OptionData
{
    public enum LANGUAGE
    {
        NotSet = 0,
        Korean = 1,
        English = 2,
        Japanese = 3,
        ChineseSimplified = 4,
        ChineseTraditional = 5,
        MaxNum = 6,
    }

    private const string DefaultTiln = "player@example.com";

    public string CacheFilePath = string.Empty;
    public LocalConfig? Config;

    /// <summary>False asks for the earphone variant of a pattern.</summary>
    public bool Speaker;
    public bool Vibration;
    public LANGUAGE Language;

    /// <summary>Kept in the file only.</summary>
    public string Tiln = string.Empty;
    public bool KakaoFeed;
    public bool KakaoMsg;
    public bool Kakao3za;

    /// <summary>Background videos are installed and played.</summary>
    public bool Video;
    public bool KeySound;

    /// <summary>The timing offset handed to the score player, in ms.</summary>
    public int Calibration;
    public bool AdTermsAgree;
    public bool AdNightAgree;
    public bool First;
    public bool FirstTermsView;
    public bool LowResolutionGrap;
    public bool OpenIngameViewOnLoadingTime;

    /// <summary>The in-game view layout: 0 pads from the top, otherwise from the side.</summary>
    public int IngameViewType;

    /// <summary>The in-game note size, an index into the view table's note types.</summary>
    public int IngameNoteSizeType;

    /// <summary>A padding override of the play field, used when 0 or more.</summary>
    public int IngamePatternPadding;

    /// <summary>Full-screen background video.</summary>
    public bool VideoRatioFull;
    public bool MenuBGM;

    /// <summary>Never stored.</summary>
    public bool GameSignout;

    /// <summary>The option value of a language: any language without its own value counts as English.</summary>
    public static LANGUAGE ToOptionLanguage(LanguageDefine.Languages language) => language switch
    {
        LanguageDefine.Languages.kr => LANGUAGE.Korean,
        LanguageDefine.Languages.cn => LANGUAGE.ChineseSimplified,
        LanguageDefine.Languages.tw => LANGUAGE.ChineseTraditional,
        LanguageDefine.Languages.jp => LANGUAGE.Japanese,
        _ => LANGUAGE.English,
    };

    public void Open(string cacheFilePath)
    {
        SetDefault();
        CacheFilePath = cacheFilePath;
        LoadCache();
        OstrafelBgmPlayer.SetBGMVolume(MenuBGM);
    }

    public void SetDefault()
    {
        Speaker = true;
        Vibration = true;
        Language = LANGUAGE.NotSet;
        Tiln = DefaultTiln;
        KakaoFeed = true;
        KakaoMsg = true;
        Kakao3za = true;
        Video = true;
        KeySound = true;
        Calibration = 0;
        AdTermsAgree = true;
        AdNightAgree = true;
        First = true;
        FirstTermsView = true;
        LowResolutionGrap = true;
        OpenIngameViewOnLoadingTime = true;
        IngameViewType = 1;
        IngameNoteSizeType = 0;
        IngamePatternPadding = -1;
        VideoRatioFull = true;
        MenuBGM = true;
        GameSignout = true;
    }

    /// <summary>
    /// Reads the options file over the current values. A value that does not read leaves only its own
    /// option at its default: the others are read on and the file is kept for the next whole save.
    /// </summary>
    public void LoadCache()
    {
        var config = LocalConfig.Load(CacheFilePath);
        Config = config;
        Language = (LANGUAGE)ReadInt(config, "_lan", (int)Language);
        Tiln = config.GetDataSafe("_tiln", Tiln);
        Vibration = ReadBool(config, "_vib", Vibration);
        if (!Handheld.CanVibrate)
            Vibration = false;
        Speaker = ReadBool(config, "_spk", Speaker);
        KakaoFeed = ReadBool(config, "_kf", KakaoFeed);
        KakaoMsg = ReadBool(config, "_km", KakaoMsg);
        Kakao3za = ReadBool(config, "_k3", Kakao3za);
        Video = ReadBool(config, "_vdo", Video);
        KeySound = ReadBool(config, "_keysnd", KeySound);
        AdTermsAgree = ReadBool(config, "_adterms", AdTermsAgree);
        AdNightAgree = ReadBool(config, "_adnight", AdNightAgree);
        First = ReadBool(config, "_first", First);
        FirstTermsView = ReadBool(config, "_firsttermsview", FirstTermsView);
        Calibration = ReadInt(config, "_cali", Calibration);
        LowResolutionGrap = ReadBool(config, "_lowgrap", LowResolutionGrap);
        OpenIngameViewOnLoadingTime = ReadBool(config, "_open_ingame_view_load", OpenIngameViewOnLoadingTime);
        IngameViewType = ReadInt(config, "_ingameview", IngameViewType);
        IngameNoteSizeType = ReadInt(config, "_ingamenote", IngameNoteSizeType);
        IngamePatternPadding = ReadInt(config, "_ingamepadding", IngamePatternPadding);
        VideoRatioFull = ReadBool(config, "_vdo_ratio", VideoRatioFull);
        MenuBGM = ReadBool(config, "_menu_bgm", MenuBGM);
    }

    public void SaveCache()
    {
        var config = Config ??= LocalConfig.LoadEmpty();
        config.Clear();
        config.SetData("_spk", Flag(Speaker));
        config.SetData("_vib", Flag(Vibration));
        config.SetData("_lan", Number((int)Language));
        config.SetData("_tiln", Tiln);
        config.SetData("_kf", Flag(KakaoFeed));
        config.SetData("_km", Flag(KakaoMsg));
        config.SetData("_k3", Flag(Kakao3za));
        config.SetData("_vdo", Flag(Video));
        config.SetData("_keysnd", Flag(KeySound));
        config.SetData("_cali", Number(Calibration));
        config.SetData("_adterms", Flag(AdTermsAgree));
        config.SetData("_adnight", Flag(AdNightAgree));
        config.SetData("_first", Flag(First));
        config.SetData("_firsttermsview", Flag(FirstTermsView));
        config.SetData("_lowgrap", Flag(LowResolutionGrap));
        config.SetData("_open_ingame_view_load", Flag(OpenIngameViewOnLoadingTime));
        config.SetData("_ingameview", Number(IngameViewType));
        config.SetData("_ingamenote", Number(IngameNoteSizeType));
        config.SetData("_ingamepadding", Number(IngamePatternPadding));
        config.SetData("_vdo_ratio", Flag(VideoRatioFull));
        config.SetData("_menu_bgm", Flag(MenuBGM));
        // Options that were never opened have no file of their own to go to.
        if (CacheFilePath.Length == 0)
        {
            Debug.LogWarning("OptionData.SaveCache: the options were not opened on a file; nothing saved.");
            return;
        }
        LocalConfig.Save(CacheFilePath, config);
    }

    /// <summary>Drops the file's contents; the values stay readable.</summary>
    public void Close()
    {
        Config?.Dispose();
        Config = null;
    }

    private static string Flag(bool value) => value ? "1" : "0";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool ReadBool(LocalConfig config, string key, bool current) => ReadInt(config, key, current ? 1 : 0) == 1;

    private static int ReadInt(LocalConfig config, string key, int current)
    {
        var text = config.GetData(key);
        if (text == null)
            return current;
        if (int.TryParse(text, ConverterRegistry.IntegerStyle, CultureInfo.InvariantCulture, out var value))
            return value;
        Debug.LogWarning("OptionData.LoadCache: " + key + " is not a number: \"" + text + "\"");
        return current;
    }
}
