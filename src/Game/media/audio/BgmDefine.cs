using Kvw.Engine;

namespace Kvw.Media;

/// <summary>The menu music files; one process plays title and main menu in the same encoding.</summary>
public static class BgmDefine
{
    public const string ResultBgmName = "bgm/bgm_result.opus";

    public static readonly int TitleBgmNameRand = WorldRandom.Range(0, 2);

    public static string MainMenuBgmName => TitleBgmNameRand == 0 ? "bgm/bgm_mainmenu.opus" : "bgm/bgm_mainmenu.ogg";

    public static string TitleBgmName => TitleBgmNameRand == 0 ? "bgm/bgm_title.opus" : "bgm/bgm_title.ogg";
}
