/*
 * Checks how OptionData reads, defaults and saves its options, using LocalConfig to write input
 * files and inspect output. A typical test writes chosen pairs with WriteFile, opens them with
 * OpenOptions and compares the properties, or calls SaveCache and reads the keys back. Each test
 * works on a file name of its own. Opening options also reaches static state, the menu music
 * volume, and depends on Handheld.CanVibrate, so Dispose puts both back. CanVibrate must be set
 * before the options are opened.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Media;
using Kvw.Shell;
using Xunit;

namespace Kvw.Game.Tests.data;

[Collection(nameof(LoaderCollection))]
public sealed class OptionDataTests : IDisposable
{
    /// <summary>
    /// The 21 keys in the order SaveCache writes them; the tests compare position by position.
    /// GameSignout has no key here, which is why it returns to its default after a reload.
    /// </summary>
    private static readonly string[] SaveOrder =
    [
        "_spk", "_vib", "_lan", "_tiln", "_kf", "_km", "_k3", "_vdo", "_keysnd", "_cali", "_adterms", "_adnight",
        "_first", "_firsttermsview", "_lowgrap", "_open_ingame_view_load", "_ingameview", "_ingamenote",
        "_ingamepadding", "_vdo_ratio", "_menu_bgm",
    ];

    private readonly string path = Path.Combine(Application.PersistentDataPath, "opt-" + Guid.NewGuid().ToString("N") + ".bin");
    /// <summary>
    /// Captured when the instance is built, before a test body can change it, so Dispose can
    /// restore it.
    /// </summary>
    private readonly bool couldVibrate = Handheld.CanVibrate;

    public void Dispose()
    {
        Handheld.CanVibrate = couldVibrate;
        // Opening a file with "_menu_bgm" at 0 leaves the static volume at 0, which would carry
        // over into later tests.
        OstrafelBgmPlayer.SetBGMVolume(true);
        File.Delete(path);
    }

    private void WriteFile(params (string Key, string Value)[] pairs)
    {
        var config = LocalConfig.LoadEmpty();
        foreach (var (key, value) in pairs)
            config.SetData(key, value);
        LocalConfig.Save(path, config);
    }

    /// <summary>
    /// Returns a new instance each time, so a value seen after reopening can't be left over in
    /// memory.
    /// </summary>
    private OptionData OpenOptions()
    {
        var options = new OptionData();
        options.Open(path);
        return options;
    }

    [Fact]
    public void Without_a_file_every_default_holds_and_the_first_save_writes_every_key_in_order()
    {
        Handheld.CanVibrate = true;
        var options = OpenOptions();
        Assert.True(options.Speaker && options.Vibration && options.Video && options.KeySound && options.MenuBGM);
        Assert.True(options.First && options.FirstTermsView && options.LowResolutionGrap && options.GameSignout);
        Assert.Equal(OptionData.LANGUAGE.NotSet, options.Language);
        Assert.Equal((0, 1, 0, -1), (options.Calibration, options.IngameViewType, options.IngameNoteSizeType, options.IngamePatternPadding));
        // Opening alone creates no file; it takes the SaveCache below.
        Assert.False(File.Exists(path));

        options.SaveCache();
        var saved = LocalConfig.Load(path);
        Assert.Equal(SaveOrder, saved.Datas.Keys);
        Assert.Equal("1", saved.GetData("_spk"));
        Assert.Equal("0", saved.GetData("_lan"));
        Assert.Equal("-1", saved.GetData("_ingamepadding"));
        Assert.Equal(options.Tiln, saved.GetData("_tiln"));
    }

    [Fact]
    public void Changed_options_round_trip_through_the_file()
    {
        Handheld.CanVibrate = true;
        var options = OpenOptions();
        options.Speaker = false;
        options.Language = OptionData.LANGUAGE.Japanese;
        // The equals sign, comma, quotes, line break and Korean letter would each expose a file
        // format that splits or encodes text wrongly.
        options.Tiln = "a=b, \"c\"\n한";
        options.Calibration = -400;
        options.IngameViewType = 0;
        options.IngameNoteSizeType = 2;
        options.IngamePatternPadding = 12;
        options.VideoRatioFull = false;
        options.First = false;
        // Set to false and yet expected true after reopening, because this option lives just for
        // the session and isn't saved.
        options.GameSignout = false;
        options.SaveCache();

        var back = OpenOptions();
        Assert.False(back.Speaker);
        Assert.Equal(OptionData.LANGUAGE.Japanese, back.Language);
        Assert.Equal("a=b, \"c\"\n한", back.Tiln);
        Assert.Equal((-400, 0, 2, 12), (back.Calibration, back.IngameViewType, back.IngameNoteSizeType, back.IngamePatternPadding));
        Assert.False(back.VideoRatioFull || back.First);
        Assert.True(back.GameSignout && back.Vibration && back.MenuBGM);
    }

    /// <summary>
    /// Both conditions are needed: a stored 1 is off when the device can't vibrate, and a 2 is off
    /// even when it can, so the value isn't treated as "non-zero means on".
    /// </summary>
    [Theory]
    [InlineData("_vib", "2", true, false)]
    [InlineData("_vib", "1", false, false)]
    [InlineData("_vib", "1", true, true)]
    [InlineData("_vib", "0", true, false)]
    public void Vibration_is_on_only_for_1_on_a_device_that_can_vibrate(string key, string value, bool canVibrate, bool expected)
    {
        Handheld.CanVibrate = canVibrate;
        WriteFile((key, value));
        Assert.Equal(expected, OpenOptions().Vibration);
    }

    [Fact]
    public void Numbers_read_signed_and_the_menu_music_follows_its_option()
    {
        WriteFile(("_cali", "-50"), ("_menu_bgm", "0"), ("_lan", "1"));
        var options = OpenOptions();
        Assert.Equal(-50, options.Calibration);
        Assert.Equal(OptionData.LANGUAGE.Korean, options.Language);
        Assert.False(options.MenuBGM);
        Assert.Equal(0f, OstrafelBgmPlayer.BgmVolume);

        File.Delete(path);
        // With the file gone, MenuBGM takes its default of on, and opening pushes the volume from
        // 0 back to 1.
        OpenOptions();
        Assert.Equal(1f, OstrafelBgmPlayer.BgmVolume);
    }

    /// <summary>
    /// Signs and surrounding spaces are accepted, and "-0" reads as 0.
    /// </summary>
    [Theory]
    [InlineData("+5", 5)]
    [InlineData(" 5 ", 5)]
    [InlineData("-0", 0)]
    [InlineData("-7", -7)]
    public void Numbers_read_by_the_framework_s_one_rule(string text, int calibration)
    {
        WriteFile(("_cali", text));
        Assert.Equal(calibration, OpenOptions().Calibration);
    }

    [Fact]
    public void A_value_that_does_not_read_costs_only_its_own_option_and_the_file_stays()
    {
        Handheld.CanVibrate = true;
        using var capture = new LogCapture();
        // Two values are bad: "x" is no number and 99999999999 exceeds the int maximum of
        // 2147483647. They fall back to 1 and -1. The good values before, between and after them
        // differ from the defaults, so they show that reading goes on past a failure.
        WriteFile(("_cali", "30"), ("_open_ingame_view_load", "0"), ("_ingameview", "x"), ("_ingamenote", "3"),
            ("_ingamepadding", "99999999999"), ("_vdo_ratio", "0"), ("_menu_bgm", "0"));
        var options = OpenOptions();
        Assert.Equal(30, options.Calibration);
        Assert.False(options.OpenIngameViewOnLoadingTime);
        Assert.Equal(1, options.IngameViewType);
        Assert.Equal(3, options.IngameNoteSizeType);
        Assert.Equal(-1, options.IngamePatternPadding);
        Assert.False(options.VideoRatioFull || options.MenuBGM);
        Assert.True(File.Exists(path));
        Assert.True(capture.Contains(LogLevel.Warning, "_ingameview"));

        // Saving writes the fallback in place of the "x", so the bad text is gone from the file
        // from then on.
        options.SaveCache();
        Assert.Equal("1", LocalConfig.Load(path).GetData("_ingameview"));
    }

    [Fact]
    public void The_start_up_language_maps_onto_the_option()
    {
        Assert.Equal(OptionData.LANGUAGE.Korean, OptionData.ToOptionLanguage(LanguageDefine.Languages.kr));
        Assert.Equal(OptionData.LANGUAGE.English, OptionData.ToOptionLanguage(LanguageDefine.Languages.us));
        Assert.Equal(OptionData.LANGUAGE.Japanese, OptionData.ToOptionLanguage(LanguageDefine.Languages.jp));
        Assert.Equal(OptionData.LANGUAGE.ChineseSimplified, OptionData.ToOptionLanguage(LanguageDefine.Languages.cn));
        Assert.Equal(OptionData.LANGUAGE.ChineseTraditional, OptionData.ToOptionLanguage(LanguageDefine.Languages.tw));
        // A start-up language that isn't set becomes English, not the option's own NotSet.
        Assert.Equal(OptionData.LANGUAGE.English, OptionData.ToOptionLanguage(LanguageDefine.Languages.NotSet));
    }

    [Fact]
    public void Close_keeps_the_values_and_a_later_save_makes_a_new_file()
    {
        var options = OpenOptions();
        options.Calibration = 7;
        // Close drops the Config object but leaves the properties alone, so SaveCache must be able
        // to build its file without one.
        options.Close();
        Assert.Null(options.Config);
        Assert.Equal(7, options.Calibration);
        options.SaveCache();
        Assert.Equal("7", LocalConfig.Load(path).GetData("_cali"));
    }

    [Fact]
    public void Truncated_and_mutated_files_never_throw()
    {
        var options = OpenOptions();
        options.Calibration = -123;
        options.Tiln = "someone@example.org";
        options.SaveCache();
        var good = File.ReadAllBytes(path);
        foreach (var bytes in DamagedFiles.Of(good, seed: 25))
        {
            File.WriteAllBytes(path, bytes);
            // Whatever could be read, saving must produce the full key list again. Values aren't
            // checked because a changed byte may yield a different valid one.
            var read = OpenOptions();
            read.SaveCache();
            Assert.Equal(SaveOrder, LocalConfig.Load(path).Datas.Keys);
        }
    }
}
